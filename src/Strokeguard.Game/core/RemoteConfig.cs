using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// The remote configuration document; its JSON keys are these field names. Absent keys keep the defaults below,
/// unknown keys are ignored.
/// </summary>
public sealed class RemoteConfig
{
    public const string REMOTE_CONFIG_PATH = "/lumatrek/remote/1_0_0/android/remoteconfig.json";
    public const int FETCH_TIMEOUT_SECONDS = 4;

    public static readonly int[] DEFAULT_LEVEL_ORDER =
    [
        48, 3, 2, 19, 4, 5, 7, 16, 18, 44, 21, 6, 28, 8, 22, 15, 36, 30, 37, 1, 38, 46, 45, 11,
        12, 13, 17, 14, 29, 23, 24, 39, 47, 26, 25, 31, 41, 42, 9, 20, 32, 40, 35, 33, 34, 43, 27, 10,
    ];

    public static readonly int[] DEFAULT_BONUS_ORDER = [1, 2, 3, 4, 5, 6, 7, 8, 9];

    public int is_interstitial_open = 1;
    public int is_rewardvideo_open = 1;
    public int interstitial_level_interval = 2;
    public int interstitial_level_show = 2;
    public float interstitial_time_interval = 15;
    public int is_banner_open = 1;
    public int banner_show_level = 3;
    public int is_native_open = 1;
    public int is_promotion_skill;
    public int ads_show_event_count = 3;
    public int ads_show_event2_count = 5;
    public int zhuce_level_count = 2;
    public int[]? levelOrder;
    public int[]? bonusOrder;
    public string[]? fangjia;
    public string[]? shimingCity = ["110000"];
    public int isForceShiming = 1;
    public string? ipAddress;

    // the order last checked against the level scenes, so each order is checked (and reported) once
    private int[]? checkedLevelOrder;

    private static RemoteConfig? instance;

    static RemoteConfig() => StaticState.Register(() => instance = null);

    /// <summary>The live record; the first read loads the cached document or the defaults.</summary>
    public static RemoteConfig Instance
    {
        get => instance ??= init();
        set => instance = value;
    }

    /// <summary>The cached document when there is one that parses, else the defaults.</summary>
    public static RemoteConfig init()
    {
        string? cached = FileHelper.readAllText(PathHelper.CACHE_REMOTE_CONFIG_FILE);
        if (cached is null)
        {
            return new RemoteConfig();
        }
        try
        {
            return parse(cached);
        }
        catch (FormatException e)
        {
            // a damaged cache must not stop the game: play with the defaults until a fetch succeeds
            Log.Error("wfn 缓存的云端配置无法解析, 使用默认配置: " + e.Message);
            return new RemoteConfig();
        }
    }

    /// <summary>A document into a new record; <see cref="FormatException"/> when it is not a valid one.</summary>
    public static RemoteConfig parse(string json)
    {
        RemoteConfig c;
        try
        {
            c = JsonRecord.FromJson<RemoteConfig>(json);
        }
        catch (ArgumentException e)
        {
            // a key given twice surfaces as an ArgumentException; it is a bad document like any other
            throw new FormatException("not a valid document: " + e.Message, e);
        }
        // the region list is read without a null check; an explicit null counts as absent
        c.shimingCity ??= ["110000"];
        return c;
    }

    public int[] getLevelOrder()
    {
        if (levelOrder is not null && ReferenceEquals(levelOrder, checkedLevelOrder))
        {
            return levelOrder;
        }
        levelOrder = levelOrder is null || levelOrder.Length == 0
            ? LevelOrderCheck.Playable(DEFAULT_LEVEL_ORDER.ToArray(), isDefault: true)
            : LevelOrderCheck.Playable(levelOrder, isDefault: false);
        checkedLevelOrder = levelOrder;
        return levelOrder;
    }

    public int[] getBonusOrder()
    {
        if (bonusOrder is null || bonusOrder.Length == 0)
        {
            bonusOrder = DEFAULT_BONUS_ORDER.ToArray();
        }
        return bonusOrder;
    }

    /// <summary>The scene that plays the level with this index: "Level" + levelOrder[index mod length].</summary>
    public string getLevelSceneName(int levelIndex)
    {
        int[] order = getLevelOrder();
        // a negative stored index must not crash the start: wrap it like any other
        int i = ((levelIndex % order.Length) + order.Length) % order.Length;
        return "Level" + order[i];
    }
}
