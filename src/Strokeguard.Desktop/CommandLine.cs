/*
 * Turns the program's arguments into an immutable record of options. Parse starts from the
 * defaults and walks the arguments once, replacing the record with a changed copy for each option;
 * its local function Value takes the argument after an option, and ParseClick and ParseSize split
 * the compound ones. Rules that tie options together are checked after the walk, so the order of
 * options does not matter. Bad input leaves as an ArgumentException whose message names the
 * option.
 */
using System.Globalization;

namespace Strokeguard.Desktop;

/// <summary>What the desktop executable was asked to do.</summary>
internal sealed record CommandLine
{
    /// <summary>
    /// Usage spells this size out as 540x960, so a change here needs one there too.
    /// </summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string? Scene { get; init; }

    public string? ScreenshotFile { get; init; }

    /// <summary>
    /// DesktopHost takes the picture in the frame numbered Frames - 1, counting from 0, so 1
    /// captures the first frame its loop runs.
    /// </summary>
    public int Frames { get; init; } = 1;

    public string? DataDir { get; init; }

    public string? ConfigFile { get; init; }

    public string? ScriptFile { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    public bool Help { get; init; }

    /// <summary>Builds and runs every shipped scene and template headless, prints what each did, and exits (not in the usage: a build check).</summary>
    public bool CheckContent { get; init; }

    /// <summary>Buttons to click by object name, each before the frame of its number (0 = the first), in a screenshot run.</summary>
    public IReadOnlyList<(string Name, int Frame)> Clicks { get; init; } = [];

    /// <summary>Show a newly scheduled notification after this many seconds instead of at its time (to check them).</summary>
    public int? NotifyAfterSeconds { get; init; }

    public const string Usage = """
        Strokeguard — draw one stroke, save the man.

        usage: Strokeguard [options]
          --scene NAME          start in a scene (default: Splash, else Sandbox)
          --screenshot FILE     render --frames frames at 1/60 s, save a PNG to FILE and exit
          --frames N            frames to render before the screenshot (default 1)
          --data-dir DIR        where saves and caches live
          --config FILE         JSON file with server addresses and account settings
          --size WxH            window size (default 540x960)
          --click NAME@N        with --screenshot: click the button on object NAME before frame N (repeatable)
          --notify-after S      show a scheduled reminder S seconds after it is set, not a day later (to check it)
          --script FILE         scripted clicks, typing and screenshots by frame (see InputScript)
          --help                this text
        """;

    /// <summary>Parses the arguments; a wrong one throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        // Needed because Frames is 1 by default: the number alone cannot show that "--frames 1"
        // was given.
        bool framesGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Returns the next argument and moves i past it, so the loop does not read it as an
            // option; call it just once per value. A following "--" option is not taken as a
            // value: "--scene --help" throws "--scene needs a value".
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new ArgumentException($"{a} needs a value");
                }
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h":
                    c = c with { Help = true };
                    break;
                case "--check-content":
                    c = c with { CheckContent = true };
                    break;
                case "--scene":
                    c = c with { Scene = Value() };
                    break;
                case "--screenshot":
                    // Made absolute at once, so a later change of the working directory does not
                    // move the file.
                    c = c with { ScreenshotFile = Path.GetFullPath(Value()) };
                    break;
                case "--frames":
                    string f = Value();
                    // NumberStyles.None admits digits only, so "-3", "+3" and " 3" fail to parse
                    // whatever the user's culture; the n < 1 test is left to catch 0.
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        throw new ArgumentException($"--frames wants a whole number of at least 1, not '{f}'");
                    }
                    c = c with { Frames = n };
                    framesGiven = true;
                    break;
                case "--data-dir":
                    c = c with { DataDir = Path.GetFullPath(Value()) };
                    break;
                case "--config":
                    c = c with { ConfigFile = Path.GetFullPath(Value()) };
                    break;
                case "--click":
                    // Adds to the clicks so far, in the order given, where a repeated option of
                    // another kind replaces its earlier value.
                    c = c with { Clicks = [.. c.Clicks, ParseClick(Value())] };
                    break;
                case "--notify-after":
                    string na = Value();
                    // No lower bound is tested because a sign already fails to parse. 0 is
                    // accepted and differs from null, which leaves a notification at its own time.
                    if (!int.TryParse(na, NumberStyles.None, CultureInfo.InvariantCulture, out int secs) || secs > 86400)
                    {
                        throw new ArgumentException($"--notify-after wants whole seconds from 0 to 86400, not '{na}'");
                    }
                    c = c with { NotifyAfterSeconds = secs };
                    break;
                case "--script":
                    c = c with { ScriptFile = Path.GetFullPath(Value()) };
                    break;
                case "--size":
                    (int w, int h) = ParseSize(Value());
                    c = c with { Width = w, Height = h };
                    break;
                default:
                    throw new ArgumentException($"unknown option '{a}' (see --help)");
            }
        }
        // Has to wait for the end of the walk, as --screenshot may come after --frames; the same
        // holds for --click below.
        if (framesGiven && c.ScreenshotFile is null)
        {
            throw new ArgumentException("--frames goes with --screenshot FILE");
        }
        if (c.Clicks.Count > 0 && c.ScreenshotFile is null)
        {
            throw new ArgumentException("--click goes with --screenshot FILE");
        }
        return c;
    }

    private static (string, int) ParseClick(string s)
    {
        // Splits at the last @, so a name may contain one: "A@B@3" gives the name "A@B" and frame
        // 3. The test at > 0 refuses both a missing @ (-1) and an empty name (0), and "Play@"
        // fails because its number is empty.
        int at = s.LastIndexOf('@');
        if (at > 0 && int.TryParse(s.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
        {
            return (s[..at], frame);
        }
        throw new ArgumentException($"--click wants NAME@FRAME, like SkinButton@20, not '{s}'");
    }

    private static (int, int) ParseSize(string s)
    {
        string[] p = s.Split('x', 'X');
        // "540x960" splits into "540" and "960". The length test comes first, so "540" or
        // "540x960x2" is refused before p[1] is read; both bounds are inclusive, so 120x8192
        // passes and 119x960 does not.
        if (p.Length == 2
            && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 120 and <= 8192 && h is >= 120 and <= 8192)
        {
            return (w, h);
        }
        throw new ArgumentException($"--size wants WIDTHxHEIGHT between 120 and 8192, like 540x960, not '{s}'");
    }
}
