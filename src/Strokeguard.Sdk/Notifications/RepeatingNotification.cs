namespace Strokeguard.Sdk.Notifications;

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
