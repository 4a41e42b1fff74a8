using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Strokeguard.Engine;

namespace Strokeguard.Desktop;

/// <summary>
/// Scripted input for window tests and demonstrations (--script FILE): lines "FRAME STEP ARGS", "#" comments.
/// Steps: "click NAME" (press at the middle of the active UI object NAME, release the next frame), "type TEXT"
/// (typed characters), "press NAME" (as click, but held down: the pressed look, until the next step releases it), "paste TEXT" (through the clipboard, as Ctrl+V does), "key backspace|delete|left|right|home|end",
/// "shot FILE" (a screenshot of that frame; relative to the script's folder), "tap X Y" (press at a point of the
/// 1080 x 1920 reference layout, y down, release the next frame), "back" (the back key). A press goes to an ad on
/// screen first, as the mouse does. "drag X Y X Y ..." presses at the first point, moves through the others one a
/// frame and releases at the last (reference units), as a finger draws. "scene NAME" loads a scene, as a level
/// change does (one run can picture many scenes).
/// </summary>
internal sealed class InputScript
{
    private static readonly Dictionary<string, TextEditKind> Keys = new(StringComparer.Ordinal)
    {
        ["backspace"] = TextEditKind.Backspace,
        ["delete"] = TextEditKind.Delete,
        ["left"] = TextEditKind.Left,
        ["right"] = TextEditKind.Right,
        ["home"] = TextEditKind.Home,
        ["end"] = TextEditKind.End,
    };

    private readonly List<(int Frame, string Step, string Argument)> _steps = [];
    private readonly string _folder;
    private Vector2? _release;
    private Vector2? _held;

    private InputScript(string folder)
    {
        _folder = folder;
    }

    /// <summary>Reads a script; a line it cannot read throws <see cref="ArgumentException"/> naming it.</summary>
    public static InputScript Load(string file)
    {
        var script = new InputScript(Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".");
        int n = 0;
        foreach (string raw in SafeFile.ReadAllText(file, SafeFile.SmallFile).Split('\n'))
        {
            n++;
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            string[] parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
                || parts[1] is not ("click" or "press" or "type" or "paste" or "key" or "shot" or "tap" or "back" or "drag" or "scene")
                || (parts[1] == "scene" && parts.Length < 3)
                || (parts[1] == "drag" && (parts.Length < 3 || ReferencePath(parts[2]) is not { Count: >= 2 }))
                || (parts[1] == "key" && (parts.Length < 3 || !Keys.ContainsKey(parts[2])))
                || (parts[1] == "tap" && (parts.Length < 3 || ReferencePoint(parts[2]) is null)))
            {
                throw new ArgumentException($"{file}:{n}: not a script line (FRAME click|press|type|paste|key|shot|tap|drag|back|scene ARGUMENT): '{line}'");
            }
            if (parts[1] == "drag")
            {
                // one pointer step a frame: down, the moves, and up at the last point
                List<string> path = ReferencePath(parts[2])!;
                for (int k = 0; k < path.Count; k++)
                {
                    script._steps.Add((frame + k, k == 0 ? "down" : "move", path[k]));
                }
                script._steps.Add((frame + path.Count, "up", path[^1]));
                continue;
            }
            script._steps.Add((frame, parts[1], parts.Length > 2 ? parts[2] : ""));
        }
        return script;
    }

    /// <summary>
    /// Feeds this frame's steps into the engine's input, after the devices were read. <paramref name="pressAd"/> gets a
    /// press first (screen point) and takes it when an ad is there; <paramref name="backAd"/> likewise the back key.
    /// </summary>
    public void Apply(int frame, Runtime runtime, InputState input, Func<Vector2, bool>? pressAd = null, Func<bool>? backAd = null)
    {
        if (_held is { } held && _steps.Any(s => s.Frame == frame && s.Step != "shot"))
        {
            input.PointerUp(held);
            _held = null;
        }
        if (_release is { } up)
        {
            input.PointerUp(up);
            _release = null;
        }
        foreach ((int at, string step, string argument) in _steps)
        {
            if (at != frame)
            {
                continue;
            }
            switch (step)
            {
                case "click":
                    Click(runtime, input, argument, pressAd);
                    break;
                case "press":
                    Click(runtime, input, argument, pressAd);
                    _held = _release;
                    _release = null;
                    break;
                case "tap":
                    Press(input, ToScreen(runtime, argument), pressAd);
                    break;
                case "down":
                    input.PointerDown(ToScreen(runtime, argument));
                    break;
                case "move":
                    input.PointerMove(ToScreen(runtime, argument));
                    break;
                case "up":
                    input.PointerUp(ToScreen(runtime, argument));
                    break;
                case "back":
                    if (backAd?.Invoke() != true)
                    {
                        input.PressBack();
                    }
                    break;
                case "type":
                    input.Type(argument);
                    break;
                case "paste":
                    Raylib.SetClipboardText(argument);
                    InputPump.Paste(input);
                    break;
                case "key":
                    input.PressEditKey(Keys[argument]);
                    break;
                case "scene":
                    SceneManager.LoadScene(argument);
                    break;
            }
        }
    }

    /// <summary>Where this frame's screenshot goes, if the script takes one.</summary>
    public string? ShotAt(int frame) =>
        _steps.Where(s => s.Frame == frame && s.Step == "shot").Select(s => Path.GetFullPath(s.Argument, _folder)).FirstOrDefault();

    // reference units (1080 x 1920, y down) to game-view pixels (y up)
    private static Vector2 ToScreen(Runtime runtime, string xy)
    {
        Vector2 p = ReferencePoint(xy)!.Value;
        Vector2 screen = runtime.Options.Device.ScreenSize;
        return new Vector2(p.X * screen.X / 1080f, screen.Y - (p.Y * screen.Y / 1920f));
    }

    private static List<string>? ReferencePath(string xys)
    {
        string[] n = xys.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (n.Length % 2 != 0)
        {
            return null;
        }
        var points = new List<string>();
        for (int i = 0; i < n.Length; i += 2)
        {
            string xy = n[i] + " " + n[i + 1];
            if (ReferencePoint(xy) is null)
            {
                return null;
            }
            points.Add(xy);
        }
        return points;
    }

    private static Vector2? ReferencePoint(string xy)
    {
        string[] p = xy.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return p.Length == 2 && float.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(p[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) && float.IsFinite(x) && float.IsFinite(y)
            ? new Vector2(x, y)
            : null;
    }

    private void Press(InputState input, Vector2 screen, Func<Vector2, bool>? pressAd)
    {
        if (pressAd?.Invoke(screen) == true)
        {
            return;
        }
        input.PointerDown(screen);
        _release = screen;
    }

    private void Click(Runtime runtime, InputState input, string name, Func<Vector2, bool>? pressAd)
    {
        GameObject? target = runtime.Scenes.AllActiveObjects().FirstOrDefault(o => o.Name == name);
        Rect? rect = target is null ? null : runtime.Ui.ScreenRectOf(target);
        if (rect is not { } r)
        {
            Console.Error.WriteLine($"script: no active UI object '{name}' to click");
            return;
        }
        Press(input, new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f)), pressAd);
    }
}
