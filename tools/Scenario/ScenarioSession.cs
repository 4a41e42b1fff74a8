using System.Globalization;
using System.Numerics;
using System.Reflection;
using Strokeguard.Engine;
using Strokeguard.Game;

namespace Strokeguard.Tools.Scenario;

/// <summary>Carries out the steps of one scenario on its host.</summary>
public sealed partial class ScenarioSession(HeadlessHost host)
{
    // Frame budget of a wait in game time, so that a stopped clock fails instead of hanging.
    private const int MaxWaitFrames = 60 * 60 * 10;

    public HeadlessHost Host { get; } = host;

    public void Execute(ScenarioStep step)
    {
        IReadOnlyList<string> w = step.Words;
        switch (step.Command)
        {
            case "set":
                SetKey(w);
                break;
            case "screen":
                Need(w, 3);
                Host.Runtime.Options.Device.ScreenSize = new Vector2(Values.Int(w[1]), Values.Int(w[2]));
                break;
            case "text":
                Need(w, 3);
                LocalizationManager.Instance.textLanguage[w[1]] = w[2];
                break;
            case "load":
                Need(w, 2);
                Host.LoadScene(w[1]);
                break;
            case "frames":
                Need(w, 2);
                Host.Step(Values.Int(w[1]));
                break;
            case "wait":
                Need(w, 2);
                WaitGame(Values.Float(w[1]));
                break;
            case "wait-real":
                Need(w, 2);
                Host.RunFor(Values.Float(w[1]));
                break;
            case "advance-real":
                Need(w, 2);
                Host.AdvanceRealTime(Values.Float(w[1]));
                break;
            case "timescale":
                Need(w, 2);
                Time.TimeScale = Values.Float(w[1]);
                break;
            case "draw":
            case "draw-screen":
                Draw(w, step.Command == "draw-screen");
                break;
            case "press":
            case "drag":
            case "release":
            case "press-screen":
            case "drag-screen":
            case "release-screen":
                Pointer(w);
                break;
            case "tap":
            {
                Need(w, 2);
                Vector2 at = OnScreen(Values.World(w[1]));
                Host.PointerDown(at);
                Host.Step();
                Host.PointerUp(at);
                Host.Step();
                break;
            }
            case "click":
                Need(w, 2);
                if (!Host.ClickButton(w[1]))
                {
                    throw new ScenarioFailure($"no active, interactable button '{w[1]}'");
                }
                break;
            case "back":
                Host.Runtime.Input.PressBack();
                Host.Step();
                break;
            case "reward":
                Need(w, 2);
                AdsManager.Instance.RaiseRewardVideoClosed(w[1], rewarded: true);
                break;
            case "video-closed":
                Need(w, 2);
                AdsManager.Instance.RaiseRewardVideoClosed(w[1], rewarded: false);
                break;
            case "brush":
                Need(w, 2);
                PrefManager.setCurrentBrush(w[1]);
                break;
            case "call":
                Call(w);
                break;
            case "set-field":
                Need(w, 4);
                Values.Write(Values.One(w[1]), w[2], w[3]);
                break;
            case "stub-dialogs":
                StubDialogs();
                break;
            case "close-dialog":
                (DialogController.instance ?? throw new ScenarioFailure("there is no dialog controller")).CloseCurrentDialog();
                break;
            case "expect":
                Expect(w);
                break;
            default:
                throw new FormatException($"unknown command '{step.Command}'");
        }
    }

    private static void Need(IReadOnlyList<string> w, int count)
    {
        if (w.Count < count)
        {
            throw new FormatException($"'{w[0]}' needs {count - 1} argument(s)");
        }
    }

    // set KEY VALUE (whole number: int, with a point: float, else string) or set KEY int|float|string VALUE
    private static void SetKey(IReadOnlyList<string> w)
    {
        Need(w, 3);
        string key = w[1];
        string kind = w.Count >= 4 ? w[2] : int.TryParse(w[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? "int"
            : float.TryParse(w[2], NumberStyles.Float, CultureInfo.InvariantCulture, out _) ? "float" : "string";
        string value = w.Count >= 4 ? w[3] : w[2];
        switch (kind)
        {
            case "int":
                Settings.SetInt(key, Values.Int(value));
                break;
            case "float":
                Settings.SetFloat(key, Values.Float(value));
                break;
            case "string":
                Settings.SetString(key, value);
                break;
            default:
                throw new FormatException($"'{kind}' is not int, float or string");
        }
    }

    private void WaitGame(float seconds)
    {
        float end = Time.GameTime + seconds;
        for (int i = 0; i < MaxWaitFrames; i++)
        {
            if (Time.GameTime >= end - 1e-4f)
            {
                return;
            }
            Host.Step();
        }
        throw new ScenarioFailure($"game time did not pass {seconds} s (time scale {Time.TimeScale})");
    }

    // draw P P ... [hold]: press at the first point, one frame per further point, release unless "hold"
    private void Draw(IReadOnlyList<string> w, bool screen)
    {
        Need(w, 2);
        bool hold = w[^1] == "hold";
        IEnumerable<string> pts = w.Skip(1).Take(w.Count - 1 - (hold ? 1 : 0));
        List<Vector2> points = [.. pts.Select(p => screen ? Values.Screen(p) : OnScreen(Values.World(p)))];
        Host.DrawScreen(points, release: !hold);
    }

    private void Pointer(IReadOnlyList<string> w)
    {
        bool screen = w[0].EndsWith("-screen", StringComparison.Ordinal);
        string kind = screen ? w[0][..^"-screen".Length] : w[0];
        Vector2 at = w.Count >= 2 ? (screen ? Values.Screen(w[1]) : OnScreen(Values.World(w[1]))) : Host.Runtime.Input.PointerPosition;
        switch (kind)
        {
            case "press":
                Host.PointerDown(at);
                break;
            case "drag":
                Host.PointerMove(at);
                break;
            default:
                Host.PointerUp(at);
                break;
        }
        Host.Step();
    }

    // A world point the main camera sees, as a screen point; a point out of view is a mistake of the scenario.
    private Vector2 OnScreen(Vector3 world)
    {
        Camera cam = Camera.Main ?? throw new ScenarioFailure("the scene has no main camera");
        Vector3 s = cam.WorldToScreenPoint(world);
        Vector2 size = Host.Runtime.Options.Device.ScreenSize;
        if (s.Z <= 0f || s.X < 0f || s.Y < 0f || s.X > size.X || s.Y > size.Y)
        {
            throw new ScenarioFailure($"the point {Values.Show(world)} is out of the camera's view");
        }
        return new Vector2(s.X, s.Y);
    }

    // call OBJECT Component.method [ARG...]
    private static void Call(IReadOnlyList<string> w)
    {
        Need(w, 3);
        GameObject o = Values.One(w[1]);
        int dot = w[2].LastIndexOf('.');
        if (dot < 0)
        {
            throw new FormatException($"'{w[2]}' is not Component.method");
        }
        object target = Values.Read(o, w[2][..dot]) ?? throw new ScenarioFailure($"{w[2][..dot]} is null");
        string name = w[2][(dot + 1)..];
        string[] args = [.. w.Skip(3)];
        MethodInfo m = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(x => x.Name == name && x.GetParameters().Length == args.Length)
            ?? throw new ScenarioFailure($"{target.GetType().Name} has no {name} taking {args.Length} argument(s)");
        object?[] values = [.. m.GetParameters().Select((p, i) => Values.Convert(args[i], p.ParameterType))];
        m.Invoke(target, values);
    }

    // Plain dialog templates for every kind the controller has none for, so the flow shows before the dialogs do.
    private static void StubDialogs()
    {
        DialogController dc = DialogController.instance ?? throw new ScenarioFailure("there is no dialog controller (load a level first)");
        int size = Enum.GetValues<DialogType>().Max(t => (int)t) + 1;
        if (dc.baseDialogs.Length < size)
        {
            Dialog?[] grown = new Dialog?[size];
            Array.Copy(dc.baseDialogs, grown, dc.baseDialogs.Length);
            dc.baseDialogs = grown;
        }
        foreach (DialogType t in Enum.GetValues<DialogType>())
        {
            if (dc.baseDialogs[(int)t] is not null)
            {
                continue;
            }
            var go = new GameObject("Stub" + t);
            GameObject.DontDestroyOnLoad(go);
            go.AddComponent<Canvas>();
            Dialog d = go.AddComponent<Dialog>();
            go.SetActive(false);
            dc.baseDialogs[(int)t] = d;
        }
    }
}
