/*
 * Typed reads and writes of the player's saved state, each going straight to Settings, so the
 * class holds no state of its own and a getter sees the latest write. The second argument of a
 * read decides what a fresh install gets. Sound, music, coin, brush and unlock changes are
 * announced through MessageManager after the write, so listeners can read the new value back; the
 * other setters are silent. The loading scene uses it to stamp the install day on a first start
 * and to pick the first level.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// Every key the game keeps between runs, over the engine's stored settings. Flags are stored as exactly 1 or 0 and
/// read as yes only for 1, except the sound switch, which is on for anything but 0. Setters of what is on screen
/// publish their bus event right after the write.
/// </summary>
public static class PrefManager
{
    /// <summary>
    /// The key texts are the storage format: changing one, even its spelling, orphans values
    /// already saved. LevelServices reads and writes this key, current_brush and VibrateEnable
    /// through its own literals, so those must change together.
    /// </summary>
    public const string KEY_CURRENT_LEVEL = "current_level";
    public const string KEY_COIN = "coin";
    public const string KEY_CURRENT_BRUSH = "current_brush";
    public const string KEY_UNLOCKED_BRUSHES = "unlockedBrushes";
    public const string KEY_UNLOCKED_PROGRESS_BRUSHES = "unlockedProgressBrushes";
    public const string KEY_PROGRESS_MAN_INDEX = "progressManIndex";
    public const string KEY_PROGRESS_MAN_VALUE = "progressManValue";
    public const string KEY_HAND_SCALE_UNLOCKED = "handScaleUnlocked";
    public const string KEY_HAND_ICE_UNLOCKED = "handIceUnlocked";
    public const string KEY_HAND_DRAW_UNLOCKED = "handDrawUnlocked";
    public const string KEY_FREE_GIFT_CLAIM_TIME = "FreeGiftClaimTime";
    public const string KEY_FREE_GIFT_FIRST_CLAIMED = "FreeGiftFirstClaimed";
    public const string KEY_SOUND_ENABLE = "SoundEnable";
    public const string KEY_BG_MUSIC_ENABLE = "BgMusiceEnable";
    public const string KEY_VIBRATE_ENABLE = "VibrateEnable";
    public const string KEY_NOTIFICATION_ENABLE = "NotificationEnable";
    public const string KEY_LOCALIZATION = "Localization_lan";
    public const string KEY_VERSION = "version";
    public const string KEY_USER_INSTALL_TIME = "UserInstallTime";
    public const string KEY_CUSTOM_EVENT1 = "custom_event1";
    public const string KEY_ADS_SHOW_EVENT2 = "adsShowEvent2";
    public const string KEY_ZHUCE_COMPLETE = "zhuceComplete";
    public const string KEY_TRACKING_FIRST_ACTIVE_TIME = "tracking_first_active_time";
    /// <summary>Followed by the day count in decimal.</summary>
    public const string KEY_TRACKING_RETENTION_PREFIX = "tracking_rentention";
    public const string KEY_TRACKING_CACHE_EVENT = "tracking_cache_event";
    public const string KEY_PRIVACY_SHOWED = "privaceShowed";
    public const string KEY_CNAUTH = "cnauth";
    public const string KEY_CNAUTH_BIRTH = "cnauth_birth";

    /// <summary>
    /// Serves both as the brush in use before any choice and as the starting content of both unlock
    /// lists.
    /// </summary>
    private const string DEFAULT_BRUSH = "1";

    /// <summary>
    /// An absent key reads as off, while a stored 2 reads as on, unlike the flags that go through
    /// isFlag.
    /// </summary>
    public static bool isSoundEnable() => Settings.GetInt(KEY_SOUND_ENABLE, 0) != 0;

    public static void setSoundEnable(bool enable)
    {
        Settings.SetInt(KEY_SOUND_ENABLE, enable ? 1 : 0);
        MessageManager.instance.Publish(MessageManager.Event.SOUND_STATUS_CHANGE);
    }

    public static bool isBgMusiceEnable() => isFlag(KEY_BG_MUSIC_ENABLE, 0);

    public static void setBgMusiceEnable(bool on)
    {
        setFlag(KEY_BG_MUSIC_ENABLE, on);
        MessageManager.instance.Publish(MessageManager.Event.MUSIC_STATUS_CHANGE);
    }

    /// <summary>
    /// The default of 1 keeps this on until the player turns it off.
    /// </summary>
    public static bool isVibrateEnable() => isFlag(KEY_VIBRATE_ENABLE, 1);

    public static void setVibrateEnable(bool on) => setFlag(KEY_VIBRATE_ENABLE, on);

    public static bool isNotificationEnable() => isFlag(KEY_NOTIFICATION_ENABLE, 1);

    public static void setNotificationEnable(bool on) => setFlag(KEY_NOTIFICATION_ENABLE, on);

    public static string getLocalizetion() => Settings.GetString(KEY_LOCALIZATION, "");

    public static void setLocalization(string lan) => Settings.SetString(KEY_LOCALIZATION, lan ?? "");

    /// <summary>
    /// An index into the level order, not a scene number: with the default order, 0 leads to
    /// Level48. Values past the end or below zero are stored as they are and wrapped by
    /// RemoteConfig.getLevelSceneName.
    /// </summary>
    public static int getCurrentLevel() => Settings.GetInt(KEY_CURRENT_LEVEL, 0);

    public static void setCurrentLevel(int level) => Settings.SetInt(KEY_CURRENT_LEVEL, level);

    public static bool isHandScaleUnlocked() => isFlag(KEY_HAND_SCALE_UNLOCKED, 0);

    public static void setHandScaleUnlock() => setFlag(KEY_HAND_SCALE_UNLOCKED, true);

    public static bool isHandIceUnlocked() => isFlag(KEY_HAND_ICE_UNLOCKED, 0);

    public static void setHandIceUnlock() => setFlag(KEY_HAND_ICE_UNLOCKED, true);

    public static bool isHandDrawUnlocked() => isFlag(KEY_HAND_DRAW_UNLOCKED, 0);

    public static void setHandDrawUnlock() => setFlag(KEY_HAND_DRAW_UNLOCKED, true);

    public static int getcoin() => Settings.GetInt(KEY_COIN, 0);

    // no clamping: a negative balance is stored as given
    public static void setcoin(int coin)
    {
        Settings.SetInt(KEY_COIN, coin);
        MessageManager.instance.Publish(MessageManager.Event.COIN_UPDATE);
    }

    public static string getCurrentBrush() => Settings.GetString(KEY_CURRENT_BRUSH, DEFAULT_BRUSH);

    public static void setCurrentBrush(string ID)
    {
        // A null ID selects brush 1; whether the brush is unlocked is not checked here.
        Settings.SetString(KEY_CURRENT_BRUSH, ID ?? DEFAULT_BRUSH);
        MessageManager.instance.Publish(MessageManager.Event.BRUSH_CHANGE);
    }

    public static List<string> getUnlockedBrush() => readList(KEY_UNLOCKED_BRUSHES);

    public static void unlockBrush(string id) => appendToList(KEY_UNLOCKED_BRUSHES, id);

    public static List<string> getUnlockedProgressBrush() => readList(KEY_UNLOCKED_PROGRESS_BRUSHES);

    public static void unlockProgressBrush(string id) => appendToList(KEY_UNLOCKED_PROGRESS_BRUSHES, id);

    public static int getProgressManIndex() => Settings.GetInt(KEY_PROGRESS_MAN_INDEX, 0);

    public static void setProgressManIndex(int index) => Settings.SetInt(KEY_PROGRESS_MAN_INDEX, index);

    public static float getProgressManValue() => Settings.GetFloat(KEY_PROGRESS_MAN_VALUE, 0f);

    public static void setProgressManValue(float value) => Settings.SetFloat(KEY_PROGRESS_MAN_VALUE, value);

    public static int getFreeGiftClaimTime() => Settings.GetInt(KEY_FREE_GIFT_CLAIM_TIME, 0);

    /// <summary>
    /// Stamps the current local time in whole seconds; 0 from the getter means no claim has been
    /// recorded.
    /// </summary>
    public static void setFreeGiftClaimTime() => Settings.SetInt(KEY_FREE_GIFT_CLAIM_TIME, Util.GetCurrentTime());

    public static bool isFreeGiftFirstClaimed() => isFlag(KEY_FREE_GIFT_FIRST_CLAIMED, 0);

    public static void setFreeGiftFirstClaimed() => setFlag(KEY_FREE_GIFT_FIRST_CLAIMED, true);

    /// <summary>
    /// Without a stored day this returns today's number and does not save it, so the install age
    /// stays at zero days until setUserInstallTime runs.
    /// </summary>
    public static int getUserInstallTime() => Settings.GetInt(KEY_USER_INSTALL_TIME, Util.GetCurrentTimeInDays());

    /// <summary>
    /// Counts whole local days, fraction dropped: 1970-01-02 06:00 is 1.25 days and stores 1. A
    /// second call overwrites the first, so LoadingController calls it only when no version is
    /// stored yet.
    /// </summary>
    public static void setUserInstallTime() => Settings.SetInt(KEY_USER_INSTALL_TIME, Util.GetCurrentTimeInDays());

    /// <summary>
    /// The default applies just to an absent key; a stored number other than 1 reads as off
    /// whatever the default.
    /// </summary>
    private static bool isFlag(string key, int defaultValue) => Settings.GetInt(key, defaultValue) == 1;

    private static void setFlag(string key, bool on) => Settings.SetInt(key, on ? 1 : 0);

    /// <summary>
    /// Ids are joined by dots, so "1.3" gives "1" and "3", and an absent key gives "1" alone. The
    /// list is built anew per call; editing it changes nothing in storage.
    /// </summary>
    private static List<string> readList(string key) => [.. Settings.GetString(key, DEFAULT_BRUSH).Split('.')];

    /// <summary>
    /// Shared by both unlock lists, which also share one event, so a listener cannot tell from the
    /// event which list grew.
    /// </summary>
    private static void appendToList(string key, string id)
    {
        // an id holding the separator would split into two ids on the next read
        if (string.IsNullOrEmpty(id) || id.Contains('.', StringComparison.Ordinal))
        {
            Log.Error("wfn unlock ignored, not a skin id: " + id);
            return;
        }
        // A repeated unlock neither writes nor publishes, which keeps ids unique in the string.
        if (readList(key).Contains(id, StringComparer.Ordinal))
        {
            return;
        }
        // Reading with the default again keeps brush 1 on the first unlock: id 3 on an absent key
        // stores "1.3".
        Settings.SetString(key, Settings.GetString(key, DEFAULT_BRUSH) + "." + id);
        MessageManager.instance.Publish(MessageManager.Event.BRUSH_UNLOCKED);
    }
}
