namespace Strokeguard.Sdk.Notifications;

/// <summary>The local-notification service as the game reaches it.</summary>
public interface ILocalNotifications
{
    /// <summary>Schedules a repeating notification (replacing a pending one of the same id).</summary>
    void SendRepeatingNotification(RepeatingNotification notification);

    /// <summary>Drops every pending notification of the app and takes away those already shown.</summary>
    void ClearAllNotifications();
}
