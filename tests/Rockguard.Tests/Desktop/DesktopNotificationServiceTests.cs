/*
 * Tests a reminder service through the file it writes: a test acts on one service, then often
 * opens another on the same folder to see what reached the disk. Time comes from the _now field,
 * so a test moves the clock by assigning it and then calls Tick to have due reminders delivered.
 * The later tests plant broken text in the file before opening, because the constructor reads it,
 * and check that the text is kept aside while new reminders still work.
 */
using Rockguard.Desktop.Platform;

namespace Rockguard.Tests.Desktop;

/// <summary>Reminders kept in the data folder's notifications.json across runs, shown when due.</summary>
public sealed class DesktopNotificationServiceTests : IDisposable
{
    private readonly GameHost _host;
    /// <summary>
    /// TempFolder deletes what an earlier test left and makes the folder anew. The path differs
    /// only by process, so the tests here share it and rely on xUnit running the tests of one class
    /// one after another.
    /// </summary>
    private readonly string _folder = DesktopProcess.TempFolder("notifications");
    private DateTime _now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);

    public DesktopNotificationServiceTests()
    {
        _host = new GameHost(new HostOptions { Seed = 1, DataPath = _folder });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The lambda reads _now on every call, so a service that is already open sees a clock moved
    /// later. Passing the value itself would freeze its time.
    /// </summary>
    private DesktopNotificationService Open() => new(_folder, () => _now);

    private static NotificationChannel Channel(string id = "reminder_notif_ch") => new() { Id = id, Name = "Reminder Notification", Importance = NotificationImportance.High };

    /// <summary>
    /// The due time is counted from _now at the moment of this call; moving the clock afterwards
    /// does not shift it.
    /// </summary>
    private Notification Note(string title, double inSeconds) => new() { Title = title, Text = "Ya puedes reclamar el tesoro de gemas", FireTime = _now.AddSeconds(inSeconds) };

    [Fact]
    public void ChannelsAndScheduledRemindersSurviveARestart()
    {
        var first = Open();
        first.RegisterChannel(Channel());
        int id = first.Schedule(Note("Tesoro listo", 30), "reminder_notif_ch");
        Assert.True(id > 0);

        // The first service is never closed or flushed, so what the second one finds must have
        // been written by RegisterChannel and Schedule themselves.
        var second = Open();
        Assert.Equal("Reminder Notification", Assert.Single(second.GetChannels()).Name);
        var kept = Assert.Single(second.GetScheduled());
        Assert.Equal((id, "Tesoro listo"), (kept.Id, kept.Notification.Title));
        Assert.Equal(_now.AddSeconds(30), kept.Notification.FireTime);

        // Ids keep counting after a restart, so an old id never cancels a new reminder.
        Assert.True(second.Schedule(Note("Otro", 60), "reminder_notif_ch") > id);
    }

    [Fact]
    public void ADueReminderIsDisplayedAndAnnouncedOnce()
    {
        var service = Open();
        service.RegisterChannel(Channel());
        // The later reminder goes in first, so a service that delivered in order of scheduling
        // rather than by due time would be caught.
        service.Schedule(Note("Later", 60), "reminder_notif_ch");
        service.Schedule(Note("Soon", 30), "reminder_notif_ch");
        var shown = new List<string>();
        service.Delivered += n => shown.Add(n.Notification.Title);

        // One second short of the 30 at which "Soon" falls due.
        _now = _now.AddSeconds(29);
        service.Tick();
        Assert.Empty(shown);

        // Now 31 seconds after the start: "Soon" (30) is due and "Later" (60) is not. The second
        // Tick at the same time must announce nothing more.
        _now = _now.AddSeconds(2);
        service.Tick();
        service.Tick();
        Assert.Equal(new[] { "Soon" }, shown);
        Assert.Equal("Soon", Assert.Single(service.GetDisplayed()).Notification.Title);
        // Read through a new service: the delivered reminder has left the scheduled list on disk
        // too, so a restart would not show it again.
        Assert.Equal("Later", Assert.Single(Open().GetScheduled()).Notification.Title);
    }

    [Fact]
    public void CancellingIsWrittenThrough()
    {
        var service = Open();
        service.RegisterChannel(Channel());
        int a = service.Schedule(Note("A", 30), "reminder_notif_ch");
        service.Schedule(Note("B", 40), "reminder_notif_ch");
        service.Cancel(a);
        Assert.Equal("B", Assert.Single(Open().GetScheduled()).Notification.Title);

        // Passes B's 40 seconds, so Tick moves B to the displayed list and CancelAllDisplayed has
        // something to remove.
        _now = _now.AddMinutes(1);
        service.Tick();
        service.CancelAllScheduled();
        service.CancelAllDisplayed();
        var reopened = Open();
        Assert.Empty(reopened.GetScheduled());
        Assert.Empty(reopened.GetDisplayed());
    }

    [Fact]
    public void AnUnknownChannelDropsTheReminderWithOneLine()
    {
        using var log = new LogCapture();
        var service = Open();
        // An unknown channel is reported by the return value -1 and a log line naming it, not by
        // an exception.
        Assert.Equal(-1, service.Schedule(Note("Lost", 30), "nowhere"));
        Assert.Empty(service.GetScheduled());
        Assert.Contains(log.Lines, l => l.Contains("nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnreadableFileIsKeptAsideAndTheServiceStillWorks()
    {
        var path = Path.Combine(_folder, DesktopNotificationService.FileName);
        File.WriteAllText(path, "{ this is not json");
        using var log = new LogCapture();
        var service = Open();
        Assert.Single(log.Lines);
        Assert.Equal("{ this is not json", File.ReadAllText(path + ".bad"));

        service.RegisterChannel(Channel());
        Assert.True(service.Schedule(Note("Fresh", 30), "reminder_notif_ch") > 0);
        // Reading the reminder back shows that the broken file was replaced by a readable one.
        Assert.Single(Open().GetScheduled());
    }

    /// <summary>
    /// Mostly valid JSON of the wrong shape: null lists, null entries, a wrong root or a wrong
    /// type. The last case holds the largest int as an id, where counting on by one would overflow
    /// to a negative number, yet the next id must still be positive.
    /// </summary>
    [Theory]
    [InlineData("{\"Channels\":null}")]
    [InlineData("{\"Displayed\":null}")]
    [InlineData("{\"Scheduled\":null}")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"Channels\":[null,{\"Id\":null}],\"Scheduled\":[null]}")]
    [InlineData("{\"NextId\":\"many\"}")]
    [InlineData("{\"Scheduled\":[{\"Id\":2147483647,\"ChannelId\":\"c\",\"Notification\":{}}]}")]
    public void ABadFileNeverStopsTheServiceAndIsKept(string text)
    {
        // Null lists used to end every start with an unhandled exception.
        var path = Path.Combine(_folder, DesktopNotificationService.FileName);
        File.WriteAllText(path, text);
        using var log = new LogCapture();
        var service = Open();
        // A file may be accepted silently or reported once. Only when it is reported must its
        // exact text be found in the side copy.
        Assert.True(log.Lines.Count <= 1);
        if (log.Lines.Count == 1)
        {
            Assert.Equal(text, File.ReadAllText(path + ".bad"));
        }

        service.RegisterChannel(Channel());
        Assert.True(service.Schedule(Note("Fresh", 30), "reminder_notif_ch") > 0);
        // Entries taken over from the file go through delivery here, so one with an empty
        // notification must not make Tick throw.
        service.Tick();
        // Looks for "Fresh" among the reminders instead of expecting it alone, since an entry from
        // the planted file may still be there.
        Assert.Contains(Open().GetScheduled(), s => s.Notification.Title == "Fresh");
    }

    [Fact]
    public void TheSideCopyNeverWritesThroughALinkNorOverAnEarlierCopy()
    {
        // A link at the side copy's name once let whoever wrote the notifications file choose the
        // content of any file of the player's.
        var path = Path.Combine(_folder, DesktopNotificationService.FileName);
        var victim = Path.Combine(_folder, "victim.txt");
        File.WriteAllText(victim, "the player's own file");
        // The link occupies the first side name, so the copy has to go to .bad1, and the next one,
        // finding that taken as well, to .bad2. On Windows, creating a link needs a special right
        // or developer mode.
        File.CreateSymbolicLink(path + ".bad", victim);
        File.WriteAllText(path, "{ first bad text");

        Open();
        Assert.Equal("the player's own file", File.ReadAllText(victim));
        Assert.Equal("{ first bad text", File.ReadAllText(path + ".bad1"));

        File.WriteAllText(path, "{ second bad text");
        Open();
        Assert.Equal("{ first bad text", File.ReadAllText(path + ".bad1"));
        Assert.Equal("{ second bad text", File.ReadAllText(path + ".bad2"));
        Assert.Equal("the player's own file", File.ReadAllText(victim));
    }
}
