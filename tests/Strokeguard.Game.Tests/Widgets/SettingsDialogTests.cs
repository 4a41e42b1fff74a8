/*
 * Drives the settings dialog in a headless host: each test loads Level1, clicks the level's
 * settings button, then clicks switches and compares the dialog's sprites and labels with the
 * stored preferences. The constructor opens a SQLite store in a temporary folder and hands it to
 * Start, which builds the host; OpenFromLevel and SwitchOf then reach the widgets. Preferences,
 * sound, dialogs and the vibrator are reached through static members, so the class belongs to the
 * "engine" collection, whose tests do not run side by side. The store and the host can be
 * reassigned because the restart test closes both and opens the same database again.
 */
using Strokeguard.Engine;
using Strokeguard.Game.Tests.Economy;

namespace Strokeguard.Game.Tests.Widgets;

/// <summary>The settings dialog as the player reaches it: the level screen's settings button, the shipped template.</summary>
[Collection("engine")]
public sealed class SettingsDialogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sg-settings-").FullName;
    private SqliteSettingsStore _store;
    private HeadlessHost _host;

    public SettingsDialogTests()
    {
        _store = new SqliteSettingsStore(Path.Combine(_dir, "settings.db"));
        _host = Start(_store);
    }

    public void Dispose()
    {
        // The host works on the store and the store holds the database file, so they close in that
        // order before the folder is deleted.
        _host.Dispose();
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static HeadlessHost Start(ISettingsStore store)
    {
        HeadlessHost host = GameHost.Create(store);
        // The vibrator is static, so each start replaces it with a recorder that has no pulses
        // yet.
        Vibration.vibrator = new RecordingVibrator();
        host.LoadScene("Level1");
        host.Step();
        return host;
    }

    private DialogSetting OpenFromLevel()
    {
        Assert.True(_host.ClickButton("SettingButton"));
        // The dialog needs some game time to open before the controller's current dialog is read.
        _host.RunFor(0.5f);
        Assert.Equal(DialogType.setting, DialogController.instance!.current?.dialogType);
        return Assert.IsType<DialogSetting>(DialogController.instance.current);
    }

    /// <summary>
    /// The suffix is swapped to get the button's name, so "SoundRow" finds "SoundSwitch"; Single
    /// throws if that name is missing or occurs twice.
    /// </summary>
    private static Button SwitchOf(DialogSetting d, string row) =>
        d.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == row.Replace("Row", "Switch", StringComparison.Ordinal));

    [Fact]
    public void SoundClick_WithSoundOn_StoresOff_AndMarkTurnsToCloseSp_AtOnce()
    {
        // A fresh store has sound off, so it is turned on first to make the click a switch-off.
        PrefManager.setSoundEnable(true);
        DialogSetting d = OpenFromLevel();
        Assert.Same(d.openSp, d.soundStatusImg!.Sprite);

        SwitchOf(d, "SoundRow").Click();

        Assert.False(PrefManager.isSoundEnable());
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Settings.GetInt(PrefManager.KEY_SOUND_ENABLE, -1));
        Assert.Same(d.closeSp, d.soundStatusImg.Sprite);
        Assert.False(SoundManager.Instance.isSoundOn);
    }

    [Fact]
    public void Marks_FollowStoredSettings_AndVersionLineShowsTheGameVersion()
    {
        PrefManager.setVibrateEnable(false);
        DialogSetting d = OpenFromLevel();
        Assert.Same(d.closeSp, d.soundStatusImg!.Sprite);       // sound is off on a fresh install
        Assert.Same(d.closeSp, d.vibrateStatusImg!.Sprite);
        Assert.Same(d.openSp, d.notificationStatusImg!.Sprite);  // the reminder is on by default
        Assert.Equal("版本号：" + Application.Version, d.versionTxt!.Value);

        SwitchOf(d, "VibrateRow").Click();
        SwitchOf(d, "NotificationRow").Click();
        Assert.True(PrefManager.isVibrateEnable());
        Assert.False(PrefManager.isNotificationEnable());
        Assert.Same(d.openSp, d.vibrateStatusImg.Sprite);
        Assert.Same(d.closeSp, d.notificationStatusImg.Sprite);
    }

    [Fact]
    public void MusicSwitch_StartsTheMusicAtOnce_AndEverySwitchHoldsAcrossARestart()
    {
        DialogSetting d = OpenFromLevel();
        ButtonToggleBgMusic music = d.GetComponentInChildren<ButtonToggleBgMusic>()!;
        Assert.False(music.IsOn);
        var audio = (RecordingAudioBackend)_host.Audio;
        // Drops what was recorded while the level and the dialog opened, so a Play found later
        // comes from the clicks.
        audio.Calls.Clear();

        // Music and sound start off and vibration starts on, so one click each leaves on, on, off,
        // the values expected again after the restart.
        SwitchOf(d, "MusicRow").Click();
        SwitchOf(d, "SoundRow").Click();
        SwitchOf(d, "VibrateRow").Click();

        Assert.True(PrefManager.isBgMusiceEnable());
        Assert.Contains("Play Audio/bg_normal", audio.Calls);
        // vibration off at once: a hit no longer shakes
        var shakes = (RecordingVibrator)Vibration.vibrator!;
        Vibration.vibrateShortStrong();
        // The recorder is not cleared after Start, so this also shows that the clicks themselves
        // caused no pulse.
        Assert.Empty(shakes.Pulses);
        Assert.Same(music.on, music.GetComponent<Image>()!.Sprite);

        // Both are closed first, so the second store has to read the values from the file; reusing
        // the fields lets Dispose clean up the new pair.
        _host.Dispose();
        _store.Dispose();
        _store = new SqliteSettingsStore(Path.Combine(_dir, "settings.db"));
        _host = Start(_store);
        DialogSetting again = OpenFromLevel();
        Assert.True(again.GetComponentInChildren<ButtonToggleBgMusic>()!.IsOn);
        Assert.Same(again.openSp, again.soundStatusImg!.Sprite);
        Assert.Same(again.closeSp, again.vibrateStatusImg!.Sprite);
        Assert.True(SoundManager.Instance.isMusicOn);
    }

    [Fact]
    public void LanguageButton_ShowsTheLanguage_AndASecondLanguageSwitchesEveryLabel()
    {
        DialogSetting d = OpenFromLevel();
        ButtonLanguage lang = d.GetComponentInChildren<ButtonLanguage>()!;
        Assert.Equal("中文", lang.language!.Value);
        Text title = d.GetComponentsInChildren<LocalizationText>().First(t => t.key == "setting_title").GetComponent<Text>()!;
        Assert.Equal("设置", title.Value);

        // the game ships one language; a second one with no texts file shows every keyed label empty
        LocalizationManager.Instance.AddLanguage("Other", "Other");
        // With two languages registered, one click moves to the added one and the later click
        // comes back round to the first.
        lang.GetComponent<Button>()!.Click();

        Assert.Equal("Other", PrefManager.getLocalizetion());
        Assert.Equal("Other", lang.language.Value);
        Assert.Equal("", title.Value);
        // The whole version line goes empty, number included, when its keyed text is missing.
        Assert.Equal("", d.versionTxt!.Value);
        Assert.All(GameObject.FindObjectsOfType<LocalizationText>(), t => Assert.Equal("", t.GetComponent<Text>()!.Value));

        lang.GetComponent<Button>()!.Click();
        Assert.Equal("设置", title.Value);
        Assert.Equal("版本号：" + Application.Version, d.versionTxt.Value);
    }

    [Fact]
    public void Switches_PlayTheClickSound_OnlyWhileSoundIsOn()
    {
        DialogSetting d = OpenFromLevel();
        var audio = (RecordingAudioBackend)_host.Audio;
        audio.Calls.Clear();
        SwitchOf(d, "VibrateRow").Click();
        Assert.DoesNotContain("PlayOneShot Audio/button", audio.Calls);
        // The list needs no clearing here, since the assertion above has shown that it holds no
        // click sound yet.
        PrefManager.setSoundEnable(true);
        SwitchOf(d, "VibrateRow").Click();
        Assert.Contains("PlayOneShot Audio/button", audio.Calls);
    }
}
