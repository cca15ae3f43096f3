namespace Rockguard.Platform;

/// <summary>
/// The local notification service: channels, notifications scheduled for a time, and cancelling.
/// Scheduled notifications outlive the scenes that sent them; a due one is displayed until cancelled.
/// </summary>
public interface INotificationService
{
    /// <summary>Registers a channel, or updates the one with the same id.</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>The channels registered so far.</summary>
    IReadOnlyList<NotificationChannel> GetChannels();

    /// <summary>
    /// Schedules a notification on a registered channel and returns its id (positive). A channel that
    /// was never registered drops the notification, logs one line and gives -1.
    /// </summary>
    int Schedule(Notification notification, string channelId);

    /// <summary>Cancels the notification with this id, scheduled or displayed; an unknown id does nothing.</summary>
    void Cancel(int id);

    /// <summary>Cancels every notification of the app that has not been shown yet.</summary>
    void CancelAllScheduled();

    /// <summary>Removes every notification of the app that is being displayed.</summary>
    void CancelAllDisplayed();

    /// <summary>Both of the above.</summary>
    void CancelAll();

    /// <summary>The notifications waiting for their time, earliest first.</summary>
    IReadOnlyList<ScheduledNotification> GetScheduled();

    /// <summary>The notifications whose time has come and that are being displayed.</summary>
    IReadOnlyList<ScheduledNotification> GetDisplayed();
}
