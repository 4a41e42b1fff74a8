using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Economy;

/// <summary>Notes every scene asked for and every scene loaded, from a persistent object.</summary>
public sealed class SceneRequestProbe : Component
{
    public List<string> Requests { get; } = [];

    protected override void Awake() => SceneManager.Instance.SceneLoaded += OnLoaded;

    protected override void OnDestroy() => SceneManager.Instance.SceneLoaded -= OnLoaded;

    private void OnLoaded(string scene)
    {
        if (Requests.Count == 0 || Requests[^1] != scene)
        {
            Requests.Add(scene);
        }
    }

    protected override void Update() => Note();

    protected override void LateUpdate() => Note();

    private void Note()
    {
        if (SceneManager.Instance.PendingScene is { } s && (Requests.Count == 0 || Requests[^1] != s))
        {
            Requests.Add(s);
        }
    }
}

/// <summary>
/// A level screen as the end dialogs see it: the persistent object (dialog controller, cover), the coin corner
/// with its coin manager, and a probe of scene requests.
/// </summary>
public sealed class LevelEndFixture : IDisposable
{
    public LevelEndFixture(int level, float progress = 0f, int progressIndex = 0, Action<HeadlessHost>? before = null)
    {
        Host = GameHost.Create();
        before?.Invoke(Host);
        Vibration.vibrator = new RecordingVibrator();
        PrefManager.setCurrentLevel(level);
        PrefManager.setProgressManValue(progress);
        PrefManager.setProgressManIndex(progressIndex);
        if (Resources.Load<GameObject>("Prefabs/DontDestroy") is { } persistent)
        {
            GameObject.DontDestroyOnLoad(GameObject.Instantiate(persistent));
        }
        Controller = DialogController.instance ?? MakeController();
        // the kinds these dialogs open must have their templates even before the persistent object lists them
        Fill(DialogType.Win, "Dialogs/DialogWin");
        Fill(DialogType.Fail, "Dialogs/DialogFail");
        Fill(DialogType.Bonus, "Dialogs/DialogBonus");
        Fill(DialogType.notificationTip, "Dialogs/DialogNotificationTip");
        Fill(DialogType.unlockMan, "Dialogs/DialogUnlockMan");
        var probeObj = new GameObject("probe");
        GameObject.DontDestroyOnLoad(probeObj);
        Probe = probeObj.AddComponent<SceneRequestProbe>();
        Hud = GameObject.Instantiate(Resources.Load<GameObject>("UI/CoinHud")
            ?? throw new InvalidOperationException("UI/CoinHud: " + Log.Lines.LastOrDefault()), Vector3.Zero, Quaternion.Identity);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public DialogController Controller { get; }

    public SceneRequestProbe Probe { get; }

    public GameObject Hud { get; }

    private static DialogController MakeController()
    {
        var o = new GameObject("DialogController");
        GameObject.DontDestroyOnLoad(o);
        DialogController c = o.AddComponent<DialogController>();
        return c;
    }

    private void Fill(DialogType type, string path)
    {
        if (Controller.baseDialogs.Length <= (int)type)
        {
            Array.Resize(ref Controller.baseDialogs, 14);
        }
        Controller.baseDialogs[(int)type] ??= (Resources.Load<GameObject>(path)
            ?? throw new InvalidOperationException(path + ": " + Log.Lines.LastOrDefault())).GetComponent<Dialog>();
    }

    /// <summary>Opens the win dialog as the level controller does, and lets its start run.</summary>
    public DialogWin OpenWin()
    {
        var dialog = (DialogWin)Controller.GetDialog(DialogType.Win, "")!;
        Controller.ShowDialog(dialog, DialogShow.OVER_CURRENT);
        Host.Step();
        return dialog;
    }

    public T Open<T>(DialogType type)
        where T : Dialog
    {
        Controller.ShowDialog(type, DialogShow.OVER_CURRENT, "");
        Host.Step();
        return (T)Controller.current!;
    }

    /// <summary>Stops the swing and puts the needle at a horizontal offset in the strip.</summary>
    public void PlaceNeedle(DialogWin dialog, float x)
    {
        dialog.pointerAnimator!.Enabled = false;
        RectTransform rt = dialog.pointer!.GameObject.GetComponent<RectTransform>()!;
        rt.AnchoredPosition = rt.AnchoredPosition with { X = x };
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
