/*
 * Carries out scenario steps against a headless game host. Execute finds a step's first word in a
 * static table, checks that enough words follow it and runs the handler, which turns the words
 * into values through Values and then acts on Host, on the game's static state or on the
 * scenario's web server. Taps, pointer moves and the back key also run frames, so the next step
 * meets a game that has had time to react. Badly written words raise FormatException, while a step
 * the running game cannot fulfil raises ScenarioFailure.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Strokeguard.Engine;
using Strokeguard.Game;

namespace Strokeguard.Tools.Scenario;

/// <summary>Carries out the steps of one scenario on its host.</summary>
public sealed partial class ScenarioSession
{
    // Frame budget of a wait in game time, so that a stopped clock fails instead of hanging.
    private const int MaxWaitFrames = 60 * 60 * 10;

    public ScenarioSession(HeadlessHost host)
    {
        Host = host;
        WatchBus();
        // The callback list is static and outlives a session, so it is emptied here to make
        // callback:0 the first call noted in this one. The lock is the one Note takes when it
        // adds.
        lock (Values.Callbacks)
        {
            Values.Callbacks.Clear();
        }
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// The session comes in as a parameter because the table is static; w is the whole step, so
    /// w[0] is the command and w[1] its first argument.
    /// </summary>
    private delegate void Command(ScenarioSession s, IReadOnlyList<string> w);

    // command -> (arguments it needs at least, what it does); words[0] is the command itself
    private static readonly Dictionary<string, (int Args, Command Run)> Commands = new(StringComparer.Ordinal)
    {
        ["set"] = (2, static (_, w) => SetKey(w)),
        ["screen"] = (2, static (s, w) => s.Host.Runtime.Options.Device.ScreenSize = new Vector2(Values.Int(w[1]), Values.Int(w[2]))),
        ["text"] = (2, static (_, w) => LocalizationManager.Instance.textLanguage[w[1]] = w[2]),
        ["load"] = (1, static (s, w) => s.Host.LoadScene(w[1])),
        ["frames"] = (1, static (s, w) => s.Host.Step(Values.Int(w[1]))),
        ["wait"] = (1, static (s, w) => s.WaitGame(Values.Float(w[1]))),
        ["wait-real"] = (1, static (s, w) => s.Host.RunFor(Values.Float(w[1]))),
        ["advance-real"] = (1, static (s, w) => s.Host.AdvanceRealTime(Values.Float(w[1]))),
        ["timescale"] = (1, static (_, w) => Time.TimeScale = Values.Float(w[1])),
        ["draw"] = (1, static (s, w) => s.Draw(w, screen: false)),
        ["draw-screen"] = (1, static (s, w) => s.Draw(w, screen: true)),
        ["press"] = (0, static (s, w) => s.Pointer(w)),
        ["drag"] = (0, static (s, w) => s.Pointer(w)),
        ["release"] = (0, static (s, w) => s.Pointer(w)),
        ["press-screen"] = (0, static (s, w) => s.Pointer(w)),
        ["drag-screen"] = (0, static (s, w) => s.Pointer(w)),
        ["release-screen"] = (0, static (s, w) => s.Pointer(w)),
        ["tap"] = (1, static (s, w) => s.Tap(Values.World(w[1]))),
        ["click"] = (1, static (s, w) => s.Click(w[1])),
        ["back"] = (0, static (s, _) => s.Back()),
        ["reward"] = (1, static (_, w) => AdsManager.Instance.RaiseRewardVideoClosed(w[1], rewarded: true)),
        ["video-closed"] = (1, static (_, w) => AdsManager.Instance.RaiseRewardVideoClosed(w[1], rewarded: false)),
        ["brush"] = (1, static (_, w) => PrefManager.setCurrentBrush(w[1])),
        ["call"] = (2, static (_, w) => Call(w)),
        ["set-field"] = (3, static (_, w) => SetField(w)),
        ["stub-dialogs"] = (0, static (_, _) => StubDialogs()),
        ["close-dialog"] = (0, static (_, _) => (DialogController.instance ?? throw new ScenarioFailure("there is no dialog controller")).CloseCurrentDialog()),
        ["clock"] = (2, static (s, w) => s.SetClock(w)),
        ["advance-clock"] = (1, static (s, w) => s.Host.Clock.Advance(TimeSpan.FromSeconds(Values.Double(w[1])))),
        ["focus"] = (1, static (s, w) => s.Focus(w[1])),
        ["pause"] = (0, static (s, _) => s.Host.Runtime.SendApplicationPause(true)),
        ["resume"] = (0, static (s, _) => s.Host.Runtime.SendApplicationPause(false)),
        ["network"] = (1, static (s, w) => s.Network(w[1])),
        ["server"] = (0, static (s, _) => s.EnsureServer()),
        ["answer"] = (2, static (s, w) => s.QueueAnswer(w)),
        ["release-held"] = (1, static (s, w) => s.Server.Release(w[1])),
        ["serve-config"] = (1, static (s, w) => s.ServeConfig(w[1])),
        ["cache-config"] = (1, static (_, w) => FileHelper.WriteAllText(PathHelper.CACHE_REMOTE_CONFIG_FILE, w[1])),
        ["config"] = (2, static (_, w) => Values.WriteMember(RemoteConfig.Instance, w[1], w[2])),
        ["analytics-delivery"] = (0, static (s, _) =>
        {
            // The server has to exist first: starting it puts its address into GameConfig, and the
            // delivery reads its base URL from there.
            s.EnsureServer();
            StartDelivery();
        }),
        ["flush-analytics"] = (0, static (_, _) => FlushAnalytics()),
        ["ads"] = (0, static (s, _) => s.StartAds()),
        ["ad-fill"] = (1, static (s, w) => s.QueueFill(w)),
        ["ad-no-fill"] = (1, static (s, w) => s.QueueFill(w)),
        ["ad-fail"] = (1, static (s, w) => s.QueueFill(w)),
        ["ad-watch"] = (0, static (s, _) => s.WatchAd()),
        ["ad-close"] = (0, static (s, _) => s.CloseAd()),
        ["ad-click"] = (0, static (s, w) => s.ClickAd(w)),
        ["ad-report"] = (2, static (s, w) => s.Report(w)),
        ["expect"] = (1, static (s, w) => s.Expect(w)),
    };

    public void Execute(ScenarioStep step)
    {
        if (!Commands.TryGetValue(step.Command, out (int Args, Command Run) command))
        {
            throw new FormatException($"unknown command '{step.Command}'");
        }
        // Args leaves out the command word, hence the one added: "set" is listed with 2 and needs
        // 3 words. The short handlers index w without a check of their own, so Args has to cover
        // each word they read.
        Need(step.Words, command.Args + 1);
        command.Run(this, step.Words);
    }

    /// <summary>
    /// Press and release get a frame each, so the game can see the pointer down before it goes up.
    /// The point is projected once, before the press, so a camera that moves in the first frame
    /// does not turn the tap into a drag.
    /// </summary>
    private void Tap(Vector3 world)
    {
        Vector2 at = OnScreen(world);
        Host.PointerDown(at);
        Host.Step();
        Host.PointerUp(at);
        Host.Step();
    }

    /// <summary>
    /// A click that finds no usable button ends the scenario here, or later steps would run as if
    /// it had been pressed.
    /// </summary>
    private void Click(string button)
    {
        if (!Host.ClickButton(button))
        {
            throw new ScenarioFailure($"no active, interactable button '{button}'");
        }
    }

    /// <summary>
    /// The frame after the press lets the game handle the key before the next step runs.
    /// </summary>
    private void Back()
    {
        Host.Runtime.Input.PressBack();
        Host.Step();
    }

    /// <summary>
    /// The count includes the command word and the message leaves it out: a count of 3 reports
    /// "needs 2 argument(s)". It is only a minimum, so extra words pass.
    /// </summary>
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
        // With four words or more the kind is given, otherwise it is guessed. Int is tried before
        // float because "7" parses as both: "7" is stored as int, "7.5" as float, "7x" as string,
        // and 3000000000, too big for an int, as float. Storing the text "7" takes the long form,
        // set KEY string 7.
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

    /// <summary>
    /// The time is tested before each step, so a wait of 0 runs no frame. With a time scale of 0
    /// the end is never reached, and the wait fails after 36000 frames.
    /// </summary>
    private void WaitGame(float seconds)
    {
        float end = Time.GameTime + seconds;
        for (int i = 0; i < MaxWaitFrames; i++)
        {
            // Summed frame times carry rounding errors; without the small allowance a wait could
            // run one frame too many. With an end of 2, a game time of 1.99995 already counts as
            // reached.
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
        // Leaves out the command and a closing "hold": "draw A B hold" has 4 words, so 4 - 1 - 1 =
        // 2 points are taken.
        IEnumerable<string> pts = w.Skip(1).Take(w.Count - 1 - (hold ? 1 : 0));
        // The list is filled before the press, so the whole stroke is projected with the camera as
        // it stands now, even if the camera moves while drawing.
        List<Vector2> points = [.. pts.Select(p => screen ? Values.Screen(p) : OnScreen(Values.World(p)))];
        Host.DrawScreen(points, release: !hold);
    }

    private void Pointer(IReadOnlyList<string> w)
    {
        // The suffix only decides how the point is read: "drag-screen" becomes the kind "drag"
        // with a point in screen coordinates, while plain "drag" takes a world point.
        bool screen = w[0].EndsWith("-screen", StringComparison.Ordinal);
        string kind = screen ? w[0][..^"-screen".Length] : w[0];
        // Without a point the pointer stays where it is, so a bare "release" lets go at the end of
        // the last drag.
        Vector2 at = w.Count >= 2 ? (screen ? Values.Screen(w[1]) : OnScreen(Values.World(w[1]))) : Host.Runtime.Input.PointerPosition;
        switch (kind)
        {
            case "press":
                Host.PointerDown(at);
                break;
            case "drag":
                Host.PointerMove(at);
                break;
            // The command table sends only press, drag and release here, with or without the
            // suffix, so what is left is a release.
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
        // The depth test is needed because a point behind the camera can still project to
        // coordinates inside the screen. Points exactly on the screen's edge are accepted.
        if (s.Z <= 0f || s.X < 0f || s.Y < 0f || s.X > size.X || s.Y > size.Y)
        {
            throw new ScenarioFailure($"the point {Values.Show(world)} is out of the camera's view");
        }
        return new Vector2(s.X, s.Y);
    }

    // call OBJECT Component.method [ARG...]
    // or call static:TYPE [member.member.]method [ARG...]
    private static void Call(IReadOnlyList<string> w)
    {
        Need(w, 3);
        bool isStatic = w[1].StartsWith("static:", StringComparison.Ordinal);
        // The last dot parts the path from the method: "Board.grid.Reset" calls Reset on what
        // "Board.grid" yields. Only a static call may do without a dot, as the type then comes
        // from the first word.
        int dot = w[2].LastIndexOf('.');
        if (dot < 0 && !isStatic)
        {
            throw new FormatException($"'{w[2]}' is not Component.method");
        }
        string typeName = isStatic ? w[1]["static:".Length..] : "";
        // The target stays null in one case only, a static call without a dot, which means a
        // static method of the named type itself. A path that leads to null fails here, so it
        // cannot be mistaken for that case.
        object? target = isStatic
            ? (dot < 0 ? null : Values.Static(typeName, w[2][..dot]) ?? throw new ScenarioFailure($"{w[2][..dot]} is null"))
            : Values.Read(Values.One(w[1]), w[2][..dot]) ?? throw new ScenarioFailure($"{w[2][..dot]} is null");
        Type type = target?.GetType() ?? Values.TypeNamed(typeName);
        // FlattenHierarchy adds the public and protected static methods of base types, which a
        // static lookup otherwise leaves out.
        BindingFlags flags = (target is null ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance) | BindingFlags.Public | BindingFlags.NonPublic;
        string name = w[2][(dot + 1)..];
        string[] args = [.. w.Skip(3)];
        // Overloads are told apart by their number of parameters alone, and the first match wins.
        // Optional parameters count too, so a scenario has to write them out.
        MethodInfo m = type.GetMethods(flags).FirstOrDefault(x => x.Name == name && x.GetParameters().Length == args.Length)
            ?? throw new ScenarioFailure($"{type.Name} has no {name} taking {args.Length} argument(s)");
        object?[] values = [.. m.GetParameters().Select((p, i) => Values.Convert(args[i], p.ParameterType))];
        // The method's result is dropped, and an exception it throws arrives wrapped in a
        // TargetInvocationException.
        m.Invoke(target, values);
    }

    // set-field OBJECT Component.member VALUE, or static:TYPE member.member VALUE
    private static void SetField(IReadOnlyList<string> w)
    {
        if (!w[1].StartsWith("static:", StringComparison.Ordinal))
        {
            Values.Write(Values.One(w[1]), w[2], w[3]);
            return;
        }
        int dot = w[2].LastIndexOf('.');
        if (dot < 0)
        {
            Values.WriteStatic(w[1]["static:".Length..], w[2], w[3]);
            return;
        }
        // For "a.b.c" the static path "a.b" is read first, and then c is written on the object
        // found there.
        object target = Values.Static(w[1]["static:".Length..], w[2][..dot]) ?? throw new ScenarioFailure($"{w[2][..dot]} is null");
        Values.WriteMember(target, w[2][(dot + 1)..], w[3]);
    }

    // Plain dialog templates for every kind the controller has none for, so the flow shows before the dialogs do.
    private static void StubDialogs()
    {
        DialogController dc = DialogController.instance ?? throw new ScenarioFailure("there is no dialog controller (load a level first)");
        // The templates are indexed by the enum's numeric value, so the highest value sets the
        // length, not the number of kinds: values 0, 1 and 5 need 6 slots.
        int size = Enum.GetValues<DialogType>().Max(t => (int)t) + 1;
        if (dc.baseDialogs.Length < size)
        {
            Dialog?[] grown = new Dialog?[size];
            Array.Copy(dc.baseDialogs, grown, dc.baseDialogs.Length);
            dc.baseDialogs = grown;
        }
        foreach (DialogType t in Enum.GetValues<DialogType>())
        {
            // Templates already in place are kept, so running the command again adds nothing.
            if (dc.baseDialogs[(int)t] is not null)
            {
                continue;
            }
            var go = new GameObject("Stub" + t);
            // The templates have to outlive scene loads, since the controller's array goes on
            // referring to them.
            GameObject.DontDestroyOnLoad(go);
            go.AddComponent<Canvas>();
            Dialog d = go.AddComponent<Dialog>();
            // A template is only a pattern for dialogs, so it is kept inactive.
            go.SetActive(false);
            dc.baseDialogs[(int)t] = d;
        }
    }
}
