using Strokeguard.Engine;
using Strokeguard.Sdk.Notifications;

namespace Strokeguard.Game;

/// <summary>
/// The daily reminder that a free gift is waiting: scheduled for 21:00 whenever the game loses focus (if the player
/// wants it), and every notification of the game cleared whenever it comes back.
/// </summary>
public sealed class LocalNotificationManager : Component
{
    public static LocalNotificationManager? Instance { get; private set; }

    private const int REMINDER_ID = 1;

    static LocalNotificationManager() => StaticState.Register(() => Instance = null);

    protected override void Awake()
    {
        Instance = this;
        SetNotificationInfo();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            LocalNotifications.Current.ClearAllNotifications();
        }
        else
        {
            SetNotificationInfo();
        }
    }

    public void SetNotificationInfo()
    {
        if (!PrefManager.isNotificationEnable())
        {
            return;
        }
        LocalNotifications.Current.ClearAllNotifications();
        LocalNotifications.Current.SendRepeatingNotification(Reminder());
    }

    public void UpdateNoficication(bool value)
    {
        LocalNotifications.Current.ClearAllNotifications();
        if (value)
        {
            SetNotificationInfo();
        }
    }

    /// <summary>The reminder as it would be scheduled now: first at 21:00 of tomorrow, then daily.</summary>
    internal static RepeatingNotification Reminder()
    {
        return new RepeatingNotification
        {
            Id = REMINDER_ID,
            Delay = UntilTomorrowAt21(),
            Interval = TimeSpan.FromDays(1),
            Title = Application.ProductName,
            Message = LocalizationManager.Instance.getLocalizeString("notificationFreeGift"),
            BackgroundColor = new NotificationColor(0, 0, 0, 255),
            Sound = true,
            Vibrate = true,
            Lights = true,
            BigIcon = "",
            SoundName = null,
            Channel = "default",
            Actions = [],
        };
    }

    // after the next local midnight, so leaving at 20:00 still means tomorrow evening
#pragma warning disable RS0030 // the engine clock hands out the local date; only the arithmetic happens here
    private static TimeSpan UntilTomorrowAt21()
    {
        DateTime now = Clock.LocalNow;
        return now.Date.AddDays(1).AddHours(21) - now;
    }
#pragma warning restore RS0030
}
