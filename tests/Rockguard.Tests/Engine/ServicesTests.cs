namespace Rockguard.Tests.Engine;

public sealed class ServicesTests : HostTest
{
    private readonly FakeAdvertisementService _ads;
    private readonly FakeNotificationService _notifications;
    private readonly LogCapture _log = new();

    public ServicesTests()
    {
        (_ads, _notifications) = Services.UseFakes();
    }

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
        Services.UseFakes();
    }

    /// <summary>A scene component listening to the ad service, as the game's ad manager does.</summary>
    public sealed class AdListener : Behaviour, IAdvertisementListener
    {
        public readonly List<string> Reports = new();

        public override void Start() => Services.Ads.AddListener(this);

        public void OnAdReady(string placementId) => Reports.Add($"ready {placementId}");

        public void OnAdDidError(string message) => Reports.Add("error");

        public void OnAdDidStart(string placementId) => Reports.Add($"start {placementId}");

        public void OnAdDidFinish(string placementId, ShowResult result) => Reports.Add($"finish {placementId} {result}");
    }

    private sealed class Throwing : IAdvertisementListener
    {
        public void OnAdReady(string placementId) => throw new InvalidOperationException("boom");

        public void OnAdDidError(string message) => throw new InvalidOperationException("boom");

        public void OnAdDidStart(string placementId) => throw new InvalidOperationException("boom");

        public void OnAdDidFinish(string placementId, ShowResult result) => throw new InvalidOperationException("boom");
    }

    private AdListener SceneListener()
    {
        var listener = new GameObject("AdManager").AddComponent<AdListener>();
        Host.Step(0.016f);
        return listener;
    }

    [Theory]
    [InlineData(ShowResult.Finished)]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void A_shown_ad_starts_and_finishes_with_the_configured_result(ShowResult result)
    {
        _ads.Result = result;
        var listener = SceneListener();
        Services.Ads.Initialize("1234567", testMode: true);

        Assert.True(Services.Ads.IsReady());
        Services.Ads.Show("Gems_Android");

        Assert.Equal(new[] { "start Gems_Android", $"finish Gems_Android {result}" }, listener.Reports);
        Assert.Equal(new[] { "Initialize", "IsReady", "Show Gems_Android" }, _ads.Calls);
        Assert.Equal(new[] { "Gems_Android" }, _ads.Shown);
        Assert.Equal("1234567", _ads.GameId);
        Assert.True(_ads.TestMode);
        Assert.False(_ads.IsShowing);
    }

    [Fact]
    public void Readiness_can_wait_for_a_delay_of_host_time_and_is_announced_once()
    {
        _ads.ReadyDelaySeconds = 0.5f;
        _ads.Placements.AddRange(new[] { "Gems_Android", "Interstitial_Android" });
        var listener = SceneListener();
        _ads.Initialize("1");
        _ads.Initialize("2");

        Assert.False(_ads.IsReady());
        Host.Run(20, 0.02f);
        Assert.False(_ads.IsReady("Gems_Android"));
        Assert.Empty(listener.Reports);

        Host.Run(10, 0.02f);
        Assert.True(_ads.IsReady());
        Assert.Equal(new[] { "ready Gems_Android", "ready Interstitial_Android" }, listener.Reports);

        Host.Run(10, 0.02f);
        Assert.Equal(2, listener.Reports.Count);
        Assert.Equal(2, _ads.InitializeCount);
        Assert.Equal("1", _ads.GameId);
    }

    [Fact]
    public void An_ad_can_finish_on_the_next_frame()
    {
        _ads.FinishOnNextFrame = true;
        var listener = SceneListener();
        _ads.Initialize("1");

        _ads.Show("Interstitial_Android");
        Assert.True(_ads.IsShowing);
        Assert.Equal(new[] { "start Interstitial_Android" }, listener.Reports);

        // A second show while one is on screen fails rather than stacking ads.
        _ads.Show("Gems_Android");
        Assert.Equal(new[] { "start Interstitial_Android", "error", "finish Gems_Android Failed" }, listener.Reports);

        Host.Step(0.016f);
        Assert.False(_ads.IsShowing);
        Assert.Equal("finish Interstitial_Android Finished", listener.Reports[^1]);
        Assert.Equal(new[] { "Interstitial_Android" }, _ads.Shown);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Showing_without_a_ready_ad_reports_an_error_and_a_failed_finish(bool initialize, bool available)
    {
        _ads.Available = available;
        var listener = SceneListener();
        if (initialize)
        {
            _ads.Initialize("1");
        }

        Assert.False(_ads.IsReady());
        _ads.Show("Gems_Android");

        Assert.Equal(new[] { "error", "finish Gems_Android Failed" }, listener.Reports);
        Assert.Empty(_ads.Shown);
    }

    [Fact]
    public void A_faulty_listener_is_logged_and_the_others_still_hear_the_report()
    {
        _ads.AddListener(new Throwing());
        var listener = SceneListener();
        _ads.AddListener(listener);
        _ads.Initialize("1");

        _ads.Show("Gems_Android");

        Assert.Equal(new[] { "start Gems_Android", "finish Gems_Android Finished" }, listener.Reports);
        Assert.Equal(2, _log.Lines.Count);
        Assert.All(_log.Lines, line => Assert.Contains("boom", line));

        _ads.RemoveListener(listener);
        _ads.Show("Gems_Android");
        Assert.Equal(2, listener.Reports.Count);
    }

    private static NotificationChannel Reminder() => new()
    {
        Id = "reminder_notif_ch",
        Name = "Reminder Notification",
        Description = "Disturb the User",
        Importance = NotificationImportance.High,
        LockScreenVisibility = LockScreenVisibility.Private,
    };

    private static Notification At(DateTime time, string title = "Tesoro listo") => new()
    {
        Title = title,
        Text = "Ya puedes reclamar el tesoro de gemas",
        FireTime = time,
        SmallIcon = "icon_tesaures",
        LargeIcon = "icon_tesaure",
    };

    [Fact]
    public void Notifications_are_scheduled_on_registered_channels_in_time_order()
    {
        var now = new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Local);
        var channel = Reminder();
        _notifications.RegisterChannel(channel);
        channel.Name = "changed later";

        var late = At(now.AddSeconds(60), "late");
        int a = _notifications.Schedule(late, "reminder_notif_ch");
        int b = _notifications.Schedule(At(now.AddSeconds(30), "early"), "reminder_notif_ch");
        late.Title = "changed later";

        Assert.True(a > 0);
        Assert.NotEqual(a, b);
        Assert.Equal(new[] { "early", "late" }, _notifications.GetScheduled().Select(s => s.Notification.Title));
        Assert.Equal("Reminder Notification", _notifications.GetChannels().Single().Name);
        Assert.Equal(NotificationImportance.High, _notifications.GetChannels().Single().Importance);

        // Registering the same id again updates the channel instead of adding one.
        var updated = Reminder();
        updated.Description = "Updated";
        _notifications.RegisterChannel(updated);
        Assert.Equal("Updated", _notifications.GetChannels().Single().Description);

        Assert.Equal(new[] { b }, _notifications.DeliverDue(now.AddSeconds(45)).Select(s => s.Id));
        Assert.Equal(new[] { b }, _notifications.GetDisplayed().Select(s => s.Id));
        Assert.Equal(new[] { a }, _notifications.GetScheduled().Select(s => s.Id));

        _notifications.Cancel(a);
        Assert.Empty(_notifications.GetScheduled());
        _notifications.Cancel(12345);
        _notifications.Cancel(b);
        Assert.Empty(_notifications.GetDisplayed());
    }

    [Fact]
    public void Clearing_and_rescheduling_leaves_a_single_reminder()
    {
        var now = DateTime.Now;
        _notifications.RegisterChannel(Reminder());
        _notifications.Schedule(At(now.AddSeconds(-1)), "reminder_notif_ch");
        _notifications.DeliverDue(now);
        _notifications.Schedule(At(now.AddSeconds(30)), "reminder_notif_ch");

        for (int start = 0; start < 2; start++)
        {
            _notifications.CancelAllDisplayed();
            _notifications.CancelAllScheduled();
            _notifications.RegisterChannel(Reminder());
            _notifications.Schedule(At(now.AddSeconds(30 + start * 10)), "reminder_notif_ch");
        }

        Assert.Empty(_notifications.GetDisplayed());
        var only = Assert.Single(_notifications.GetScheduled());
        Assert.Equal(now.AddSeconds(40), only.Notification.FireTime);

        _notifications.CancelAll();
        Assert.Empty(_notifications.GetScheduled());
    }

    [Fact]
    public void A_notification_on_an_unknown_channel_is_dropped_with_one_log_line()
    {
        Assert.Equal(-1, _notifications.Schedule(At(DateTime.Now), "nobody"));
        Assert.Empty(_notifications.GetScheduled());
        Assert.Single(_log.Lines);
        Assert.Contains("nobody", _log.Lines[0]);
    }

    [Fact]
    public void The_locator_hands_out_what_was_set_and_refuses_null()
    {
        Assert.Same(_ads, Services.Ads);
        Assert.Same(_notifications, Services.Notifications);

        var other = new FakeNotificationService();
        Services.Notifications = other;
        Assert.Same(other, Services.Notifications);

        Assert.Throws<ArgumentNullException>(() => Services.Ads = null!);
        Assert.Same(_ads, Services.Ads);
    }
}
