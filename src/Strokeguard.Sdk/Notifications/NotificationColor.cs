namespace Strokeguard.Sdk.Notifications;

/// <summary>A colour of a notification, 0..255 per channel.</summary>
public readonly record struct NotificationColor(byte R, byte G, byte B, byte A);
