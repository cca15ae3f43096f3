/*
 * Checks the treasure reminder that opening the menu schedules, read back from the fake
 * notification service. The first test pins the content, channel and fire time; the second opens
 * the menu twice and expects the old reminder to be replaced, not added to.
 */
namespace Rockguard.Tests.Game.Frontend;

public sealed class ReminderTests
{
    [Fact]
    public void The_menu_schedules_one_treasure_reminder_half_a_minute_ahead_on_its_channel()
    {
        // Taken before the menu starts, so the fire time must lie between this moment plus 30
        // seconds and the time of the check plus 30 seconds.
        var before = DateTime.Now;
        using var p = new MenuPlayer();
        var scheduled = Assert.Single(p.Notifications.GetScheduled());
        Assert.Equal("reminder_notif_ch", scheduled.ChannelId);
        var n = scheduled.Notification;
        Assert.Equal("Tesoro listo", n.Title);
        Assert.Equal("Ya puedes reclamar el tesoro de gemas", n.Text);
        Assert.Equal("icon_tesaures", n.SmallIcon);
        Assert.Equal("icon_tesaure", n.LargeIcon);
        Assert.InRange(n.FireTime, before.AddSeconds(30), DateTime.Now.AddSeconds(30));

        var channel = Assert.Single(p.Notifications.GetChannels());
        Assert.Equal(("reminder_notif_ch", "Reminder Notification", "Disturb the User"), (channel.Id, channel.Name, channel.Description));
        Assert.Equal(NotificationImportance.High, channel.Importance);
        Assert.False(channel.CanBypassDnd || channel.CanShowBadge || channel.EnableLights || channel.EnableVibration);
        Assert.Null(channel.VibrationPattern);
        Assert.Equal(LockScreenVisibility.Private, channel.LockScreenVisibility);
    }

    [Fact]
    public void A_second_start_within_half_a_minute_leaves_one_reminder_after_the_second_start()
    {
        using var p = new MenuPlayer();
        var first = Assert.Single(p.Notifications.GetScheduled()).Notification.FireTime;

        // A reminder that came due meanwhile is cleared as well.
        p.Notifications.DeliverDue(DateTime.MaxValue);
        Assert.Single(p.Notifications.GetDisplayed());
        // The pause moves the clock on, so the second fire time is strictly later than the first
        // and the comparison below cannot tie.
        Thread.Sleep(20);
        var second = DateTime.Now;
        // Opening the menu again in the same host stands for the second start; the frame after it
        // lets the new scene run.
        SceneManager.LoadScene("Menu");
        p.Run(1);

        var again = Assert.Single(p.Notifications.GetScheduled()).Notification.FireTime;
        Assert.True(again > first);
        Assert.InRange(again, second.AddSeconds(30), DateTime.Now.AddSeconds(30));
        Assert.Empty(p.Notifications.GetDisplayed());
    }
}
