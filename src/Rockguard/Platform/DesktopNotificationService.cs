using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rockguard.Desktop.Platform;

/// <summary>
/// The desktop's local notifications: channels and scheduled notifications are kept in
/// "notifications.json" in the data folder, so a reminder set in one run still comes due in the
/// next. A notification whose time has come moves to the displayed list and is announced once
/// through <see cref="Delivered"/> (the window shows it as a toast).
/// </summary>
internal sealed partial class DesktopNotificationService : INotificationService
{
    public const string FileName = "notifications.json";

    // A handful of channels and reminders take a few kilobytes.
    private const long MaximumFileBytes = 1024 * 1024;


    private readonly string _path;
    private readonly Func<DateTime> _now;
    private Store _store = new();

    public DesktopNotificationService(string dataFolder, Func<DateTime>? now = null)
    {
        _path = Path.Combine(dataFolder, FileName);
        _now = now ?? (() => DateTime.Now);
        Load();
    }

    /// <summary>Raised on the main thread for each notification as it comes due.</summary>
    public event Action<ScheduledNotification>? Delivered;

    public string FilePath => _path;

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        int at = _store.Channels.FindIndex(c => c.Id == channel.Id);
        if (at >= 0)
        {
            _store.Channels[at] = channel.Clone();
        }
        else
        {
            _store.Channels.Add(channel.Clone());
        }

        Save();
    }

    public IReadOnlyList<NotificationChannel> GetChannels() => _store.Channels.ConvertAll(c => c.Clone());

    public int Schedule(Notification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!_store.Channels.Exists(c => c.Id == channelId))
        {
            Debug.Log($"Notifications: channel '{channelId}' is not registered; the notification was dropped");
            return -1;
        }

        var entry = new StoredNotification { Id = _store.NextId++, ChannelId = channelId, Notification = notification.Clone() };
        int at = _store.Scheduled.FindIndex(s => s.Notification.FireTime > notification.FireTime);
        _store.Scheduled.Insert(at < 0 ? _store.Scheduled.Count : at, entry);
        Save();
        return entry.Id;
    }

    public void Cancel(int id)
    {
        if (_store.Scheduled.RemoveAll(s => s.Id == id) + _store.Displayed.RemoveAll(s => s.Id == id) > 0)
        {
            Save();
        }
    }

    public void CancelAllScheduled()
    {
        if (_store.Scheduled.Count > 0)
        {
            _store.Scheduled.Clear();
            Save();
        }
    }

    public void CancelAllDisplayed()
    {
        if (_store.Displayed.Count > 0)
        {
            _store.Displayed.Clear();
            Save();
        }
    }

    public void CancelAll()
    {
        CancelAllDisplayed();
        CancelAllScheduled();
    }

    public IReadOnlyList<ScheduledNotification> GetScheduled() => _store.Scheduled.ConvertAll(s => s.ToRecord());

    public IReadOnlyList<ScheduledNotification> GetDisplayed() => _store.Displayed.ConvertAll(s => s.ToRecord());

    /// <summary>Once a frame: moves what has come due to the displayed list and announces it.</summary>
    public void Tick()
    {
        if (_store.Scheduled.Count == 0 || _store.Scheduled[0].Notification.FireTime > _now())
        {
            return;
        }

        var now = _now();
        var due = new List<StoredNotification>();
        while (_store.Scheduled.Count > 0 && _store.Scheduled[0].Notification.FireTime <= now)
        {
            due.Add(_store.Scheduled[0]);
            _store.Scheduled.RemoveAt(0);
        }

        _store.Displayed.AddRange(due);
        Save();
        foreach (var entry in due)
        {
            Delivered?.Invoke(entry.ToRecord());
        }
    }

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }

        try
        {
            var store = JsonSerializer.Deserialize(TextFile.ReadAllText(_path, MaximumFileBytes), StoreJson.Default.Store)
                ?? throw new JsonException("the file holds null");
            if (store.Channels is null || store.Scheduled is null || store.Displayed is null)
            {
                throw new JsonException("a list is null");
            }

            store.Channels.RemoveAll(c => c?.Id is null);
            store.Scheduled.RemoveAll(s => s?.Notification is null || s.ChannelId is null);
            store.Displayed.RemoveAll(s => s?.Notification is null || s.ChannelId is null);
            store.Scheduled.Sort((a, b) => a.Notification.FireTime.CompareTo(b.Notification.FireTime));
            int highest = 0;
            foreach (var s in store.Scheduled)
            {
                highest = Math.Max(highest, s.Id);
            }

            foreach (var s in store.Displayed)
            {
                highest = Math.Max(highest, s.Id);
            }

            store.NextId = highest == int.MaxValue ? 1 : Math.Max(store.NextId, highest + 1);
            _store = store;
        }
        catch (Exception e)
        {
            // Whatever is wrong with the file, the game starts with no reminders, and the file is kept
            // for a look instead of being overwritten by the next save.
            _store = new Store();
            try
            {
                var aside = TextFile.KeepCopy(_path, ".bad");
                Debug.Log($"Notifications file {_path} could not be read ({e.Message}); kept as {aside}, starting empty");
            }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
                Debug.Log($"Notifications file {_path} could not be read ({e.Message}) nor set aside ({copy.Message}); starting empty");
            }
        }
    }

    private void Save()
    {
        try
        {
            TextFile.WriteAllText(_path, JsonSerializer.Serialize(_store, StoreJson.Default.Store));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"Notifications could not be saved to {_path}: {e.Message}");
        }
    }

    // Made at build time rather than by reflection at the first read: that first read was a tenth
    // of a second of the start. Same file as before: indented, enums by name.
    [JsonSourceGenerationOptions(WriteIndented = true, UseStringEnumConverter = true)]
    [JsonSerializable(typeof(Store))]
    private sealed partial class StoreJson : JsonSerializerContext
    {
    }

    private sealed class Store
    {
        public int NextId { get; set; } = 1;
        public List<NotificationChannel> Channels { get; set; } = new();
        public List<StoredNotification> Scheduled { get; set; } = new();
        public List<StoredNotification> Displayed { get; set; } = new();
    }

    private sealed class StoredNotification
    {
        public int Id { get; set; }
        public string ChannelId { get; set; } = string.Empty;
        public Notification Notification { get; set; } = new();

        public ScheduledNotification ToRecord() => new(Id, ChannelId, Notification.Clone());
    }
}
