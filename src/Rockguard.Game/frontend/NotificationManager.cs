namespace Rockguard.Game;

/// <summary>
/// Reminds the player of the gem treasure: each time its scene starts, the reminders sent before are
/// cleared and one new reminder is scheduled 30 seconds ahead on the game's own channel.
/// </summary>
public class NotificationManager : Behaviour
{
    public const string ChannelId = "reminder_notif_ch";
    public const string Title = "Tesoro listo";
    public const string Body = "Ya puedes reclamar el tesoro de gemas";
    public const float DelaySeconds = 30f;

    public override void Start()
    {
        var service = Services.Notifications;
        service.CancelAllDisplayed();
        service.CancelAllScheduled();
        service.RegisterChannel(new NotificationChannel
        {
            Id = ChannelId,
            Name = "Reminder Notification",
            Description = "Disturb the User",
            Importance = NotificationImportance.High,
            CanBypassDnd = false,
            CanShowBadge = false,
            EnableLights = false,
            EnableVibration = false,
            VibrationPattern = null,
            LockScreenVisibility = LockScreenVisibility.Private,
        });

        // Fixed Spanish texts: the reminder is shown by the system, outside the translated interface.
        var reminder = new Notification
        {
            Title = Title,
            Text = Body,
            SmallIcon = "icon_tesaures",
            LargeIcon = "icon_tesaure",
            FireTime = DateTime.Now.AddSeconds(DelaySeconds),
        };
        service.Schedule(reminder, ChannelId);
    }
}
