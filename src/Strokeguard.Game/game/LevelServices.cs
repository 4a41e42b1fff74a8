using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// What the level play needs from the saved state, configuration, sound, texts, transitions, dialogs and the
/// other level actors, in one place while those pieces are being built. Each member names the call it stands
/// for; switch it to the real class as soon as that lands.
/// </summary>
internal static class LevelServices
{
    // TODO: RemoteConfig.Instance.getLevelOrder() once the remote configuration lands.
    private static readonly int[] DefaultLevelOrder =
    [
        48, 3, 2, 19, 4, 5, 7, 16, 18, 44, 21, 6, 28, 8, 22, 15, 36, 30, 37, 1, 38, 46, 45, 11,
        12, 13, 17, 14, 29, 23, 24, 39, 47, 26, 25, 31, 41, 42, 9, 20, 32, 40, 35, 33, 34, 43, 27, 10,
    ];

    private static readonly List<string> Shown = [];
    private static event Action? BrushChanged;

    static LevelServices() => StaticState.Register(() =>
    {
        Shown.Clear();
        BrushChanged = null;
    });

    /// <summary>Dialogs asked for so far (kind names), until the dialog controller lands.</summary>
    public static IReadOnlyList<string> ShownDialogs => Shown;

    // TODO: PrefManager.getCurrentLevel() / setCurrentLevel(int).
    public static int getCurrentLevel() => Settings.GetInt("current_level", 0);

    public static void setCurrentLevel(int level) => Settings.SetInt("current_level", level);

    // TODO: PrefManager.getCurrentBrush() / setCurrentBrush(string), which publishes BRUSH_CHANGE.
    public static string getCurrentBrush() => Settings.GetString("current_brush", "1");

    public static void setCurrentBrush(string id)
    {
        Settings.SetString("current_brush", id);
        BrushChanged?.Invoke();
    }

    // TODO: MessageManager.Subscribe / Unsubscribe(MessageManager.Event.BRUSH_CHANGE, listener).
    public static void subscribeBrushChange(Action listener) => BrushChanged += listener;

    public static void unsubscribeBrushChange(Action listener) => BrushChanged -= listener;

    // TODO: PrefManager.isVibrateEnable().
    public static bool isVibrateEnable() => Settings.GetInt("VibrateEnable", 1) == 1;

    // TODO: Vibration.vibrate(ms) / Vibration.vibrateShortStrong().
    public static void vibrate(long milliseconds) => _ = milliseconds;

    public static void vibrateShortStrong()
    {
        if (isVibrateEnable())
        {
            vibrate(20);
        }
    }

    public static int[] getLevelOrder() => DefaultLevelOrder;

    // TODO: SoundManager.Instance.playBg() / stopBg().
    public static void playBg()
    {
    }

    public static void stopBg()
    {
    }

    // TODO: LocalizationManager.Instance.getLocalizeStringFormat("level", n).
    public static string getLocalizeStringFormat(string key, int value) =>
        key == "level" ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "Level {0}", value) : "";

    // TODO: SceneAnimCoverManager.Instance.LoadScene(name).
    public static void loadSceneCovered(string name)
    {
        Time.TimeScale = 1f;
        SceneManager.LoadScene(name);
    }

    // TODO: NoAdsTips.Instance.show().
    public static void showNoAdsTips() => Log.Error("wfn no video ready");

    // TODO: DialogController.instance.GetDialog(DialogType.Win, "") + ShowDialog(dialog, DialogShow.OVER_CURRENT).
    public static void showWinDialog() => ShowDialog("Win");

    // TODO: DialogController.instance.ShowDialog(DialogType.Fail, DialogShow.OVER_CURRENT, "").
    public static void showFailDialog() => ShowDialog("Fail");

    // TODO: DialogController.instance.ShowDialog(DialogType.DebugWindow, DialogShow.OVER_CURRENT, "").
    public static void showDebugWindow() => ShowDialog("DebugWindow");

    public static void releaseEnemies()
    {
        foreach (Enemy1 enemy in GameObject.FindObjectsOfType<Enemy1>())
        {
            enemy.runAttack();
        }
        foreach (LaserShooter cannon in GameObject.FindObjectsOfType<LaserShooter>())
        {
            cannon.canShoot = true;
        }
    }

    private static void ShowDialog(string kind)
    {
        Shown.Add(kind);
        Log.Error("wfn dialog " + kind + " (no dialog controller yet)");
    }
}
