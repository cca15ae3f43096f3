/*
 * Keeps channels and notifications in plain lists, moving a notification from scheduled to
 * displayed when the caller passes a late enough time to DeliverDue. Schedule keeps its list
 * sorted by fire time, and DeliverDue relies on that by looking only at the front. A channel must
 * be registered before anything is scheduled on it.
 */
namespace Rockguard.Platform;

/// <summary>
/// An in-memory notification service for tests and for runs without a real one. Nothing becomes due by
/// itself: <see cref="DeliverDue"/> moves the notifications whose time has come to the displayed ones.
/// </summary>
public sealed class FakeNotificationService : INotificationService
{
    private readonly List<NotificationChannel> _channels = new();
    private readonly List<ScheduledNotification> _scheduled = new();
    private readonly List<ScheduledNotification> _displayed = new();
    /// <summary>
    /// Ids start at 1 and rise, which keeps them apart from the -1 that Schedule returns for a
    /// dropped notification.
    /// </summary>
    private int _nextId = 1;

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        int at = _channels.FindIndex(c => c.Id == channel.Id);
        if (at >= 0)
        {
            // Replacing in place keeps the channel's position and leaves one entry per id.
            _channels[at] = channel.Clone();
        }
        else
        {
            _channels.Add(channel.Clone());
        }
    }

    public IReadOnlyList<NotificationChannel> GetChannels() => _channels.ToArray();

    public int Schedule(Notification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!_channels.Exists(c => c.Id == channelId))
        {
            Debug.Log($"Notifications: channel '{channelId}' is not registered; the notification was dropped");
            return -1;
        }

        var entry = new ScheduledNotification(_nextId++, channelId, notification.Clone());
        // Finds the first strictly later entry, so equal times keep the order they were scheduled
        // in: with 9:00, 10:00 and 11:00 waiting, a new 10:00 goes in at index 2.
        int at = _scheduled.FindIndex(s => s.Notification.FireTime > notification.FireTime);
        _scheduled.Insert(at < 0 ? _scheduled.Count : at, entry);
        return entry.Id;
    }

    public void Cancel(int id)
    {
        _scheduled.RemoveAll(s => s.Id == id);
        _displayed.RemoveAll(s => s.Id == id);
    }

    public void CancelAllScheduled() => _scheduled.Clear();

    public void CancelAllDisplayed() => _displayed.Clear();

    public void CancelAll()
    {
        CancelAllDisplayed();
        CancelAllScheduled();
    }

    public IReadOnlyList<ScheduledNotification> GetScheduled() => _scheduled.ToArray();

    public IReadOnlyList<ScheduledNotification> GetDisplayed() => _displayed.ToArray();

    /// <summary>Displays every scheduled notification due at <paramref name="now"/>; returns those, earliest first.</summary>
    public IReadOnlyList<ScheduledNotification> DeliverDue(DateTime now)
    {
        var due = new List<ScheduledNotification>();
        // Stops at the first entry still in the future; one due exactly at the given time is
        // included.
        while (_scheduled.Count > 0 && _scheduled[0].Notification.FireTime <= now)
        {
            due.Add(_scheduled[0]);
            _scheduled.RemoveAt(0);
        }

        _displayed.AddRange(due);
        return due;
    }
}
