namespace Strokeguard.Sdk.Notifications;

/// <summary>A colour of a notification, 0..255 per channel.</summary>
public readonly record struct NotificationColor(byte R, byte G, byte B, byte A);

/// <summary>A notification that shows first after <see cref="Delay"/> and then every <see cref="Interval"/>.</summary>
public sealed record RepeatingNotification
{
    /// <summary>A notification sent again with the same id replaces the earlier one.</summary>
    public int Id { get; init; }

    public TimeSpan Delay { get; init; }

    public TimeSpan Interval { get; init; }

    public string Title { get; init; } = "";

    public string Message { get; init; } = "";

    public NotificationColor BackgroundColor { get; init; }

    public bool Sound { get; init; }

    public bool Vibrate { get; init; }

    public bool Lights { get; init; }

    public string BigIcon { get; init; } = "";

    /// <summary>A sound of the app's own; null for the system's default sound.</summary>
    public string? SoundName { get; init; }

    public string Channel { get; init; } = "default";

    public IReadOnlyList<string> Actions { get; init; } = [];
}

/// <summary>The local-notification service as the game reaches it.</summary>
public interface ILocalNotifications
{
    /// <summary>Schedules a repeating notification (replacing a pending one of the same id).</summary>
    void SendRepeatingNotification(RepeatingNotification notification);

    /// <summary>Drops every pending notification of the app and takes away those already shown.</summary>
    void ClearAllNotifications();
}

/// <summary>Where due notifications are shown: the desktop's notification service.</summary>
public interface INotificationSender
{
    /// <summary>Shows one notification; the result is the service's id of it.</summary>
    Task<uint> ShowAsync(RepeatingNotification notification);

    /// <summary>Takes a shown notification away.</summary>
    Task CloseAsync(uint id);
}
