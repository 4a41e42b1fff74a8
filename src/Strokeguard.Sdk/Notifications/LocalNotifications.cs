using Strokeguard.Engine;

namespace Strokeguard.Sdk.Notifications;

/// <summary>The local-notification service of this run; a schedule kept in memory until the host sets its own.</summary>
public static class LocalNotifications
{
    private static ILocalNotifications? _current;

    static LocalNotifications() => StaticState.Register(() => _current = null);

    public static ILocalNotifications Current
    {
        get => _current ??= new NotificationSchedule();
        set => _current = value;
    }
}
