namespace Strokeguard.Sdk.Notifications;

/// <summary>Where due notifications are shown: the desktop's notification service.</summary>
public interface INotificationSender
{
    /// <summary>Shows one notification; the result is the service's id of it.</summary>
    Task<uint> ShowAsync(RepeatingNotification notification);

    /// <summary>Takes a shown notification away.</summary>
    Task CloseAsync(uint id);
}
