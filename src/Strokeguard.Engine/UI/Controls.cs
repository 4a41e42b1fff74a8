using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>A control that receives pointer events routed by the UI system.</summary>
public interface IPointerHandler
{
    /// <summary>The pointer went down on this control.</summary>
    void OnPointerDown(Vector2 screen);

    /// <summary>The pointer moved while held after going down here.</summary>
    void OnDrag(Vector2 screen);

    /// <summary>The pointer lifted after going down here; <paramref name="inside"/> when over this control.</summary>
    void OnPointerUp(Vector2 screen, bool inside);
}

/// <summary>A button: a click is a press and a release over it while interactable.</summary>
public sealed class Button : Component, IPointerHandler
{
    /// <summary>Raised on click.</summary>
    public UiEvent OnClick { get; set; } = new();

    /// <summary>Whether it responds.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the pointer is held on it (the renderer darkens it).</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Clicks so far (tests and feedback read it).</summary>
    public int ClickCount { get; private set; }

    /// <summary>Raised for any click of any button (sound feedback hooks here).</summary>
    public static event Action<Button>? AnyClick;

    /// <summary>Interactable, active, and in no canvas group that turns interaction off.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && UiSystem.GroupsAllowInteraction(GameObject);

    /// <summary>Clicks the button as a finger would (nothing happens when it is not interactable).</summary>
    public void Click()
    {
        if (!IsInteractable)
        {
            return;
        }
        ClickCount++;
        try
        {
            AnyClick?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Error($"Button click listener failed: {e}");
        }
        OnClick.Invoke();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => IsPressed = false;

    void IPointerHandler.OnPointerDown(Vector2 screen) => IsPressed = Interactable;

    void IPointerHandler.OnDrag(Vector2 screen)
    {
    }

    void IPointerHandler.OnPointerUp(Vector2 screen, bool inside)
    {
        IsPressed = false;
        if (inside)
        {
            Click();
        }
    }

    internal static void ResetStatics() => AnyClick = null;
}

/// <summary>A surface that passes pointer down, drag and up to its bindings (a full-screen input area).</summary>
public sealed class PointerSurface : Component, IPointerHandler
{
    /// <summary>Pointer down.</summary>
    public UiEvent OnDown { get; set; } = new();

    /// <summary>Every pointer move while held.</summary>
    public UiEvent OnDragged { get; set; } = new();

    /// <summary>Pointer up.</summary>
    public UiEvent OnUp { get; set; } = new();

    void IPointerHandler.OnPointerDown(Vector2 screen) => OnDown.Invoke();

    void IPointerHandler.OnDrag(Vector2 screen) => OnDragged.Invoke();

    void IPointerHandler.OnPointerUp(Vector2 screen, bool inside) => OnUp.Invoke();
}

/// <summary>
/// A single-line text input; focused by a press, fed typed characters at its caret. The caret moves by whole
/// characters (a surrogate pair never splits); <see cref="AllowedCharacters"/> limits what may be typed or pasted.
/// </summary>
public sealed class InputField : Component, IPointerHandler
{
    private string _text = "";
    private int _caret;

    /// <summary>The text typed; setting it puts the caret at its end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _caret = _text.Length;
        }
    }

    /// <summary>Where typing goes, in UTF-16 units from the start (0 to the text's length).</summary>
    public int CaretPosition
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set => _caret = SnapToCharacter(Math.Clamp(value, 0, _text.Length));
    }

    /// <summary>Hint shown while empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Most characters (0: no limit).</summary>
    public int CharacterLimit { get; set; }

    /// <summary>The only characters that may be entered (empty: any); others are dropped from typing and pastes.</summary>
    public string AllowedCharacters { get; set; } = "";

    /// <summary>Whether to show dots instead of the text.</summary>
    public bool Password { get; set; }

    /// <summary>Whether it has the keyboard.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Raised when the text changes.</summary>
    public UiEvent OnValueChanged { get; set; } = new();

    /// <summary>Raised when editing ends (enter or focus lost).</summary>
    public UiEvent OnEndEdit { get; set; } = new();

    /// <summary>Inserts typed characters at the caret, within the limit and the allowed characters.</summary>
    public void TypeText(string s)
    {
        if (string.IsNullOrEmpty(s))
        {
            return;
        }
        string add = s.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
        if (AllowedCharacters.Length > 0)
        {
            add = string.Concat(add.EnumerateRunes().Where(r => AllowedCharacters.Contains(r.ToString(), StringComparison.Ordinal)).Select(r => r.ToString()));
        }
        int at = CaretPosition;
        if (CharacterLimit > 0 && _text.Length + add.Length > CharacterLimit)
        {
            int room = Math.Max(0, CharacterLimit - _text.Length);
            // never keep half of a surrogate pair
            add = add[..(room > 0 && char.IsHighSurrogate(add[room - 1]) ? room - 1 : room)];
        }
        if (add.Length == 0)
        {
            return;
        }
        _text = _text.Insert(at, add);
        _caret = at + add.Length;
        OnValueChanged.Invoke();
    }

    /// <summary>Removes the character before the caret.</summary>
    public void Backspace()
    {
        int at = CaretPosition;
        if (at == 0)
        {
            return;
        }
        int n = at > 1 && char.IsLowSurrogate(_text[at - 1]) && char.IsHighSurrogate(_text[at - 2]) ? 2 : 1;
        _text = _text.Remove(at - n, n);
        _caret = at - n;
        OnValueChanged.Invoke();
    }

    /// <summary>Removes the character after the caret.</summary>
    public void Delete()
    {
        int at = CaretPosition;
        if (at >= _text.Length)
        {
            return;
        }
        int n = at + 1 < _text.Length && char.IsHighSurrogate(_text[at]) && char.IsLowSurrogate(_text[at + 1]) ? 2 : 1;
        _text = _text.Remove(at, n);
        OnValueChanged.Invoke();
    }

    /// <summary>Moves the caret by whole characters (negative: left).</summary>
    public void MoveCaret(int characters)
    {
        int at = CaretPosition;
        for (; characters < 0 && at > 0; characters++)
        {
            at -= at > 1 && char.IsLowSurrogate(_text[at - 1]) && char.IsHighSurrogate(_text[at - 2]) ? 2 : 1;
        }
        for (; characters > 0 && at < _text.Length; characters--)
        {
            at += at + 1 < _text.Length && char.IsHighSurrogate(_text[at]) && char.IsLowSurrogate(_text[at + 1]) ? 2 : 1;
        }
        _caret = at;
    }

    private int SnapToCharacter(int at) =>
        at > 0 && at < _text.Length && char.IsLowSurrogate(_text[at]) && char.IsHighSurrogate(_text[at - 1]) ? at - 1 : at;

    internal void Apply(TextEdit edit)
    {
        // keys typed before the host placed the caret win over the tap
        CaretRequest = null;
        switch (edit.Kind)
        {
            case TextEditKind.Type:
                TypeText(edit.Text);
                break;
            case TextEditKind.Backspace:
                Backspace();
                break;
            case TextEditKind.Delete:
                Delete();
                break;
            case TextEditKind.Left:
                MoveCaret(-1);
                break;
            case TextEditKind.Right:
                MoveCaret(1);
                break;
            case TextEditKind.Home:
                _caret = 0;
                break;
            case TextEditKind.End:
                _caret = _text.Length;
                break;
        }
    }

    void IPointerHandler.OnPointerDown(Vector2 screen)
    {
    }

    void IPointerHandler.OnDrag(Vector2 screen)
    {
    }

    void IPointerHandler.OnPointerUp(Vector2 screen, bool inside)
    {
        if (inside)
        {
            GameObject.Runtime?.Ui.Focus(this);
            CaretRequest = screen;
        }
    }

    /// <summary>
    /// Where the pointer last let go on the field (screen pixels), for a host that knows where the glyphs are drawn to
    /// put the caret there (<see cref="PlaceCaret"/>); null once placed. Without such a host the caret stays at the end.
    /// </summary>
    public Vector2? CaretRequest { get; private set; }

    /// <summary>Puts the caret at a character boundary the host found for <see cref="CaretRequest"/>, and clears the request.</summary>
    public void PlaceCaret(int position)
    {
        CaretPosition = position;
        CaretRequest = null;
    }
}
