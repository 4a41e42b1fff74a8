/*
 * Checks PrefManager's static getters and setters against an in-memory store with the clock set to
 * a fixed morning. The constructor builds a StateHost over the store and subscribes a recorder to
 * the message events, so a test can compare what was written with what was published. Some tests
 * seed raw keys and read them through PrefManager, others set values and read the raw keys back,
 * which pins both the key names and the stored form.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests;

/// <summary>
/// PrefManager and MessageManager are reached through statics, and xUnit does not run tests of one
/// collection side by side, so they do not disturb each other's state.
/// </summary>
[Collection("engine")]
public sealed class PrefManagerTests : IDisposable
{
    private readonly MemorySettingsStore _store = new();
    private readonly StateHost _state;
    private readonly List<MessageManager.Event> _published = [];

    public PrefManagerTests()
    {
        _state = new StateHost(_store, start: new DateTime(2024, 1, 2, 9, 30, 0));
        // The loop variable is new in each round, so each handler records its own event.
        foreach (MessageManager.Event e in Enum.GetValues<MessageManager.Event>().Where(e => e != MessageManager.Event.MAX))
        {
            MessageManager.instance.Subscribe(e, () => _published.Add(e));
        }
    }

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Values are compared as boxed objects, so their type counts: 0f and 0 are different
    /// expectations.
    /// </summary>
    public static TheoryData<string, object> FreshInstall => new()
    {
        { "getCurrentLevel", 0 },
        { "getcoin", 0 },
        { "getCurrentBrush", "1" },
        { "getUnlockedBrush", "1" },
        { "getUnlockedProgressBrush", "1" },
        { "getProgressManIndex", 0 },
        { "getProgressManValue", 0f },
        { "isHandScaleUnlocked", false },
        { "isHandIceUnlocked", false },
        { "isHandDrawUnlocked", false },
        { "getFreeGiftClaimTime", 0 },
        { "isFreeGiftFirstClaimed", false },
        { "isSoundEnable", false },
        { "isBgMusiceEnable", false },
        { "isVibrateEnable", true },
        { "isNotificationEnable", true },
        { "getLocalizetion", "" },
        // 2024-01-02 is local day 19724: an unrecorded install reads as today
        { "getUserInstallTime", 19724 },
    };

    [Theory]
    [MemberData(nameof(FreshInstall))]
    public void FreshInstall_ReadsTheDefault(string getter, object expected)
    {
        object? value = typeof(PrefManager).GetMethod(getter)!.Invoke(null, null);
        if (value is List<string> list)
        {
            // Joined with the dot that the store uses, so a list's default can stand in the table
            // as plain text.
            value = string.Join(".", list);
        }
        Assert.Equal(expected, value);
        // Reading a default must not write it: the store stays empty.
        Assert.Empty(_store.Snapshot());
    }

    [Fact]
    public void UnlockBrush_AppendsNewIdsOnly_AndPublishesOnlyThen()
    {
        // "1" is unlocked by default, so this call has nothing to append.
        PrefManager.unlockBrush("1");
        Assert.Empty(_store.Snapshot());
        Assert.Empty(_published);

        PrefManager.unlockBrush("5");
        PrefManager.unlockBrush("5");
        PrefManager.unlockProgressBrush("12");
        // The dot separates ids in the stored text, so "a.b" would read back as two; the call
        // leaves the list as it was.
        PrefManager.unlockBrush("a.b");

        Assert.Equal("1.5", _store.GetString("unlockedBrushes"));
        Assert.Equal("1.12", _store.GetString("unlockedProgressBrushes"));
        Assert.Equal(["1", "5"], PrefManager.getUnlockedBrush());
        // Two events for two real additions, "5" and the progress brush "12"; the repeat and the
        // refused id publish nothing.
        Assert.Equal([MessageManager.Event.BRUSH_UNLOCKED, MessageManager.Event.BRUSH_UNLOCKED], _published);
        // a fresh list each call: changing one does not change the store
        PrefManager.getUnlockedBrush().Add("x");
        Assert.Equal(["1", "5"], PrefManager.getUnlockedBrush());
    }

    /// <summary>
    /// Sound is on for any value but 0, music and vibration only for exactly 1, so a stored 2 or -1
    /// turns on sound alone.
    /// </summary>
    [Theory]
    [InlineData(2, true, false)]
    [InlineData(1, true, true)]
    [InlineData(0, false, false)]
    [InlineData(-1, true, false)]
    public void StoredSwitchValues_ReadByTheirOwnRules(int stored, bool sound, bool music)
    {
        _store.SetInt("SoundEnable", stored);
        _store.SetInt("BgMusiceEnable", stored);
        _store.SetInt("VibrateEnable", stored);

        Assert.Equal(sound, PrefManager.isSoundEnable());
        Assert.Equal(music, PrefManager.isBgMusiceEnable());
        Assert.Equal(music, PrefManager.isVibrateEnable());
    }

    [Fact]
    public void Setters_WriteFlagsAsOneOrZero_AndPublishAfterTheWrite()
    {
        var seen = new List<string>();
        // The handlers read the value back while the event is being delivered; publishing before
        // the write would show the old one, such as "coin 0".
        MessageManager.instance.Subscribe(MessageManager.Event.COIN_UPDATE, () => seen.Add("coin " + PrefManager.getcoin()));
        MessageManager.instance.Subscribe(MessageManager.Event.BRUSH_CHANGE, () => seen.Add("brush " + PrefManager.getCurrentBrush()));

        PrefManager.setcoin(-20);
        PrefManager.setCurrentBrush("7");
        PrefManager.setSoundEnable(true);
        PrefManager.setBgMusiceEnable(false);
        PrefManager.setVibrateEnable(false);
        PrefManager.setNotificationEnable(true);
        PrefManager.setHandIceUnlock();
        PrefManager.setFreeGiftClaimTime();
        PrefManager.setUserInstallTime();
        PrefManager.setProgressManValue(0.25f);

        Assert.Equal(["coin -20", "brush 7"], seen);
        // Vibration, reminders, the hand unlock, the two times and the progress value are written
        // without an event.
        Assert.Equal(
            [MessageManager.Event.COIN_UPDATE, MessageManager.Event.BRUSH_CHANGE, MessageManager.Event.SOUND_STATUS_CHANGE, MessageManager.Event.MUSIC_STATUS_CHANGE],
            _published);
        Assert.Equal(-20, _store.GetInt("coin"));
        // The fallback -1 tells a key that was never written from a stored 0.
        Assert.Equal(1, _store.GetInt("SoundEnable", -1));
        Assert.Equal(0, _store.GetInt("BgMusiceEnable", -1));
        Assert.Equal(0, _store.GetInt("VibrateEnable", -1));
        Assert.Equal(1, _store.GetInt("NotificationEnable", -1));
        Assert.Equal(1, _store.GetInt("handIceUnlocked", -1));
        // Seconds of local time: day 19724 gives 1704153600, and 9:30 adds 34200, making
        // 1704187800. The install time below keeps the day number only.
        Assert.Equal((19724 * 86400) + (9 * 3600) + (30 * 60), _store.GetInt("FreeGiftClaimTime"));
        Assert.Equal(19724, _store.GetInt("UserInstallTime"));
        Assert.Equal(0.25f, _store.GetFloat("progressManValue"));
    }
}
