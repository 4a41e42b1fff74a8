namespace Strokeguard.Sdk.Notifications;

/// <summary>A scheduled notification: what to show and when it is next due (local wall time).</summary>
public sealed record PendingNotification(RepeatingNotification Notification, DateTime Due, DateTime ScheduledAt, bool ShownEarly = false);
