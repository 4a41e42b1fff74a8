/*
 * Drives a text input through a headless host as a user would. The constructor builds a canvas
 * with one 400 by 100 field and clicks it for focus; the tests then send key strings through Keys
 * and check text and caret. xUnit builds a new instance for each case, so no text or caret carries
 * over. Caret positions count UTF-16 units, so an emoji moves them by two.
 */
using System.Numerics;

namespace Strokeguard.Engine.Tests;

/// <summary>Editing a focused text input at its caret, key by key, as the host feeds the keys.</summary>
[Collection("engine")]
public sealed class InputFieldEditTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions());
    private readonly InputField _field;

    public InputFieldEditTests()
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var o = new GameObject("field");
        o.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(400, 100);
        o.AddComponent<Image>();
        _field = o.AddComponent<InputField>();
        _host.Step();
        // Press and release share this point, with a step after each so the host handles them
        // separately.
        var middle = new Vector2(540, 960);
        _host.PointerDown(middle);
        _host.Step();
        _host.PointerUp(middle);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    // keys: "<" left, ">" right, "^" home, "$" end, "#" backspace, "~" delete; any other run of characters is typed
    private void Keys(string keys)
    {
        InputState input = _host.Runtime.Input;
        // The capture group makes Split return the separators too: "ab<张" gives "ab", "<", "张".
        // Neighbouring separators leave empty pieces, which are dropped.
        foreach (string k in System.Text.RegularExpressions.Regex.Split(keys, "([<>^$#~])").Where(k => k.Length > 0))
        {
            switch (k)
            {
                case "<": input.PressEditKey(TextEditKind.Left); break;
                case ">": input.PressEditKey(TextEditKind.Right); break;
                case "^": input.PressEditKey(TextEditKind.Home); break;
                case "$": input.PressEditKey(TextEditKind.End); break;
                case "#": input.PressBackspace(); break;
                case "~": input.PressEditKey(TextEditKind.Delete); break;
                default: input.Type(k); break;
            }
        }
        // A single step covers the whole string, so typed text and edit keys must keep their order
        // within it.
        _host.Step();
    }

    [Theory]
    [InlineData("", "ab<张", "a张b", 2)]
    [InlineData("", "张三^李$四", "李张三四", 4)]
    [InlineData("", "abc^~", "bc", 0)]
    [InlineData("", "abc<<#", "bc", 0)]
    [InlineData("", "😀x^>#", "x", 0)]         // a surrogate pair goes as one character
    [InlineData("", "x😀<~", "x", 1)]
    [InlineData("", "a😀b<<<<<>>", "a😀b", 3)]  // the caret stops at the ends and never splits the pair
    [InlineData("0123456789Xx", "1a2 X-x张", "12Xx", 4)]
    [InlineData("0123456789Xx", "11010519491231002X#x", "11010519491231002x", 18)]
    public void Keys_EditAtTheCaret(string allowed, string keys, string text, int caret)
    {
        _field.AllowedCharacters = allowed;
        Keys(keys);
        Assert.Equal(text, _field.Text);
        Assert.Equal(caret, _field.CaretPosition);
    }

    [Fact]
    public void Limit_HoldsWhereverTheCaretIs_AndSettingTheTextPutsTheCaretAtItsEnd()
    {
        _field.CharacterLimit = 4;
        // The text is already full, so "z" at the start is refused rather than pushing "d" out.
        Keys("abcd^z");
        Assert.Equal("abcd", _field.Text);
        // The caret is still at 0: deleting "a" makes room for "z".
        Keys("~z");
        Assert.Equal("zbcd", _field.Text);
        Assert.Equal(1, _field.CaretPosition);

        _field.Text = "张三";
        Assert.Equal(2, _field.CaretPosition);
        _field.CaretPosition = 99;
        Assert.Equal(2, _field.CaretPosition);
    }
}
