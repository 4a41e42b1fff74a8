using System.Globalization;
using Strokeguard.Engine;

namespace Strokeguard.Desktop;

/// <summary>
/// With STROKEGUARD_INPUT_TRACE=1, a line on standard error whenever the text field with the keyboard, its length or
/// its caret changes ("input: NameInput 3 characters, caret 3"; "input: no field"), so a driver of the real keyboard
/// can wait for each key to land. Counts only: what a player types is never written out.
/// </summary>
internal sealed class FieldTrace
{
    private string? _last;

    public static FieldTrace? FromEnvironment() =>
        Environment.GetEnvironmentVariable("STROKEGUARD_INPUT_TRACE") == "1" ? new FieldTrace() : null;

    public void Frame(InputField? focused)
    {
        string line = focused is null
            ? "input: no field"
            : string.Create(CultureInfo.InvariantCulture,
                $"input: {focused.GameObject.Name} {Characters(focused.Text)} characters, caret {Characters(focused.Text[..focused.CaretPosition])}");
        if (line != _last)
        {
            _last = line;
            Console.Error.WriteLine(line);
        }
    }

    private static int Characters(string s) => s.EnumerateRunes().Count();
}
