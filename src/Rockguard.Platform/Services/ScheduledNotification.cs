namespace Rockguard.Platform;

/// <summary>A notification held by the service, with the id it was given and its channel.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, Notification Notification);
