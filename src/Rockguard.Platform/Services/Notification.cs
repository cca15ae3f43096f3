namespace Rockguard.Platform;

/// <summary>A local notification to be shown at <see cref="FireTime"/>.</summary>
public sealed class Notification
{
    public string Title { get; set; } = string.Empty;
    public string Text { get; set; } = string.Empty;

    /// <summary>When to show it, in local time.</summary>
    public DateTime FireTime { get; set; }

    /// <summary>Names of icons in the app's notification resources.</summary>
    public string SmallIcon { get; set; } = string.Empty;
    public string LargeIcon { get; set; } = string.Empty;

    /// <summary>A copy, so later changes by the caller do not reach a scheduled notification.</summary>
    public Notification Clone() => (Notification)MemberwiseClone();
}
