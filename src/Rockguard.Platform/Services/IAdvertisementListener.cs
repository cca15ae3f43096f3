namespace Rockguard.Platform;

/// <summary>Receives the advertisement service's reports, always on the main thread.</summary>
public interface IAdvertisementListener
{
    /// <summary>An ad of the placement can be shown now.</summary>
    void OnAdReady(string placementId);

    /// <summary>The service failed (initialising, loading or showing); one line for the log.</summary>
    void OnAdDidError(string message);

    /// <summary>The ad of the placement began to show.</summary>
    void OnAdDidStart(string placementId);

    /// <summary>The ad of the placement ended: watched to the end, skipped, or failed to show.</summary>
    void OnAdDidFinish(string placementId, ShowResult result);
}
