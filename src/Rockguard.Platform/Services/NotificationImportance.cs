namespace Rockguard.Platform;

/// <summary>How insistently a channel's notifications are shown; the numbers follow the phone's own scale.</summary>
public enum NotificationImportance
{
    None = 0,
    Min = 1,
    Low = 2,
    Default = 3,
    High = 4,
}
