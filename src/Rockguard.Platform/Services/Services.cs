namespace Rockguard.Platform;

/// <summary>
/// Where the game finds the phone-service stand-ins. The desktop sets its own at start-up; tests set
/// fakes they can inspect. Until then the in-memory fakes answer, so a run without either still works.
/// </summary>
/// <remarks>
/// Owns which advertisement and notification service answers. Promises: there is always one, so
/// game code never checks for a missing service.
/// </remarks>
public static class Services
{
    private static IAdvertisementService _ads = new FakeAdvertisementService();
    private static INotificationService _notifications = new FakeNotificationService();

    /// <summary>The advertisement service the game talks to.</summary>
    public static IAdvertisementService Ads
    {
        get => _ads;
        set => _ads = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The notification service the game talks to.</summary>
    public static INotificationService Notifications
    {
        get => _notifications;
        set => _notifications = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Puts fresh in-memory fakes in place and returns them, so a test starts from a clean state.</summary>
    public static (FakeAdvertisementService Ads, FakeNotificationService Notifications) UseFakes()
    {
        var ads = new FakeAdvertisementService();
        var notifications = new FakeNotificationService();
        _ads = ads;
        _notifications = notifications;
        return (ads, notifications);
    }
}
