/*
 * Keeps no copy of the settings: each click reads the stored value, writes its opposite and calls
 * onLuanguageChanged, which repaints the marks from the preferences. The same method runs at start
 * and whenever the language changes, so it serves as the general refresh. The language event is
 * held from Awake to OnDestroy.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// The settings: music, sound, vibration and the daily reminder switched and stored at once, the language, and the
/// game's version. Each switch with a status mark shows <see cref="openSp"/> when on and <see cref="closeSp"/> when off.
/// </summary>
public sealed class DialogSetting : Dialog
{
    public Image? soundStatusImg;

    public Image? vibrateStatusImg;

    public Image? notificationStatusImg;

    public Text? versionTxt;

    public Sprite? openSp;

    public Sprite? closeSp;

    protected override void Awake()
    {
        base.Awake();
        LocalizationManager.Instance.onLanguageChanged += onLuanguageChanged;
    }

    protected override void OnDestroy() => LocalizationManager.Instance.onLanguageChanged -= onLuanguageChanged;

    protected override void Start()
    {
        base.Start();
        onLuanguageChanged();
    }

    public void onLuanguageChanged()
    {
        Mark(soundStatusImg, PrefManager.isSoundEnable());
        Mark(vibrateStatusImg, PrefManager.isVibrateEnable());
        Mark(notificationStatusImg, PrefManager.isNotificationEnable());
        if (versionTxt is not null)
        {
            // The version sits inside a localized format string, so the whole text is rebuilt
            // after a language change.
            versionTxt.Value = LocalizationManager.Instance.getLocalizeStringFormat("banben", Application.Version);
        }
    }

    public void onClickMusic()
    {
        PrefManager.setBgMusiceEnable(!PrefManager.isBgMusiceEnable());
        onLuanguageChanged();
    }

    public void onClickSound()
    {
        PrefManager.setSoundEnable(!PrefManager.isSoundEnable());
        onLuanguageChanged();
    }

    public void onClickVibrate()
    {
        PrefManager.setVibrateEnable(!PrefManager.isVibrateEnable());
        onLuanguageChanged();
    }

    public void onClickNotification()
    {
        PrefManager.setNotificationEnable(!PrefManager.isNotificationEnable());
        onLuanguageChanged();
    }

    /// <summary>
    /// Does not repaint here; that is left to the onLanguageChanged subscription.
    /// </summary>
    public void onClickLuanguage() => LocalizationManager.Instance.changeLanguage();

    /// <summary>
    /// Dialogs may leave out a mark: a null image is skipped and the setting still switches.
    /// </summary>
    private void Mark(Image? status, bool enabled)
    {
        if (status is not null)
        {
            status.Sprite = enabled ? openSp : closeSp;
        }
    }
}
