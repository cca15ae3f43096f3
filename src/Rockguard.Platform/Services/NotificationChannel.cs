namespace Rockguard.Platform;

/// <summary>A channel that notifications are sent on; its settings apply to all of them.</summary>
public sealed class NotificationChannel
{
    public string Id { get; set; } = string.Empty;
    public string Name { get; set; } = string.Empty;
    public string Description { get; set; } = string.Empty;
    public NotificationImportance Importance { get; set; } = NotificationImportance.Default;
    public bool CanBypassDnd { get; set; }
    public bool CanShowBadge { get; set; }
    public bool EnableLights { get; set; }
    public bool EnableVibration { get; set; }

    /// <summary>Vibration timings in milliseconds; null for none.</summary>
    public long[]? VibrationPattern { get; set; }

    public LockScreenVisibility LockScreenVisibility { get; set; } = LockScreenVisibility.Private;

    /// <summary>A copy, so later changes by the caller do not reach a registered channel.</summary>
    public NotificationChannel Clone()
    {
        var copy = (NotificationChannel)MemberwiseClone();
        copy.VibrationPattern = VibrationPattern?.ToArray();
        return copy;
    }
}
