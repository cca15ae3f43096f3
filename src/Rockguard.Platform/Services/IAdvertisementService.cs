namespace Rockguard.Platform;

/// <summary>
/// The advertisement service: initialise once with the game identifier, register listeners, ask for
/// readiness, show the ad of a placement. Reports reach the listeners on the main thread. Every
/// <see cref="Show"/> ends in exactly one <see cref="IAdvertisementListener.OnAdDidFinish"/>; when
/// nothing could be shown that report carries <see cref="ShowResult.Failed"/>, after an
/// <see cref="IAdvertisementListener.OnAdDidError"/>.
/// </summary>
public interface IAdvertisementService
{
    bool IsInitialized { get; }

    /// <summary>True while an ad is on screen.</summary>
    bool IsShowing { get; }

    /// <summary>Starts the service for the app's game identifier; calling it again keeps the first start.</summary>
    void Initialize(string gameId, bool testMode = false);

    void AddListener(IAdvertisementListener listener);

    void RemoveListener(IAdvertisementListener listener);

    /// <summary>Whether an ad of the placement can be shown now; null asks about the default placement.</summary>
    bool IsReady(string? placementId = null);

    /// <summary>Shows the ad of the placement; the outcome arrives through the listeners.</summary>
    void Show(string placementId);
}
