namespace Rockguard.Desktop.Platform;

/// <summary>
/// The desktop's advertisement service: ready about a second after it starts; showing a placement
/// puts a full-window card over the game for a few seconds of real time (the game keeps running
/// behind it), then reports finished, or skipped when the player skips, or failed when nothing was
/// ready. Reports reach the listeners at the start of the next frame, on the main thread.
/// </summary>
internal sealed class DesktopAdvertisementService : IAdvertisementService
{
    public const float ReadyDelaySeconds = 1f;
    public const float InterstitialSeconds = 3f;
    public const float RewardedSeconds = 5f;

    private readonly Func<double> _clock;
    private readonly List<IAdvertisementListener> _listeners = new();
    private double _readyAt = double.PositiveInfinity;
    private double _shownAt;
    private bool _readyReported;

    /// <param name="clock">Real seconds since some fixed start: the window's clock, or a test's.</param>
    public DesktopAdvertisementService(Func<double> clock)
    {
        _clock = clock;
    }

    public bool IsInitialized { get; private set; }

    public bool IsShowing => Current is not null;

    public string? GameId { get; private set; }

    /// <summary>The placement on screen, or null.</summary>
    public string? Current { get; private set; }

    /// <summary>Length of the ad on screen, in real seconds.</summary>
    public float Duration { get; private set; }

    /// <summary>Real seconds until the ad on screen ends by itself.</summary>
    public float Remaining => Current is null ? 0f : Math.Max(0f, (float)(_shownAt + Duration - _clock()));

    /// <summary>Rewarded placements are the ones whose name says so or that hand out something (gems, coins).</summary>
    public bool CurrentIsRewarded => Current is not null && IsRewarded(Current);

    public void Initialize(string gameId, bool testMode = false)
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        GameId = gameId;
        _readyAt = _clock() + ReadyDelaySeconds;
    }

    public void AddListener(IAdvertisementListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    public void RemoveListener(IAdvertisementListener listener) => _listeners.Remove(listener);

    public bool IsReady(string? placementId = null) => IsInitialized && !IsShowing && _clock() >= _readyAt;

    public void Show(string placementId)
    {
        ArgumentNullException.ThrowIfNull(placementId);
        if (!IsReady())
        {
            var why = !IsInitialized ? "the service is not initialised" : IsShowing ? "another ad is showing" : "no ad is ready yet";
            Report(l => l.OnAdDidError($"Cannot show '{placementId}': {why}"));
            Report(l => l.OnAdDidFinish(placementId, ShowResult.Failed));
            return;
        }

        Current = placementId;
        Duration = IsRewarded(placementId) ? RewardedSeconds : InterstitialSeconds;
        _shownAt = _clock();
        Report(l => l.OnAdDidStart(placementId));
    }

    /// <summary>The player closed the ad before its end.</summary>
    public void Skip() => End(ShowResult.Skipped);

    /// <summary>Once a frame: becomes ready, and ends the ad on screen when its time is up.</summary>
    public void Tick()
    {
        if (IsInitialized && !_readyReported && _clock() >= _readyAt)
        {
            _readyReported = true;
            Report(l => l.OnAdReady("video"));
        }

        if (Current is not null && Remaining <= 0f)
        {
            End(ShowResult.Finished);
        }
    }

    public static bool IsRewarded(string placementId) =>
        placementId.Contains("reward", StringComparison.OrdinalIgnoreCase)
        || placementId.Contains("gem", StringComparison.OrdinalIgnoreCase)
        || placementId.Contains("coin", StringComparison.OrdinalIgnoreCase);

    private void End(ShowResult result)
    {
        if (Current is not { } placement)
        {
            return;
        }

        Current = null;
        Report(l => l.OnAdDidFinish(placement, result));
    }

    private void Report(Action<IAdvertisementListener> report)
    {
        // Listeners run inside the next frame, where the engine logs a faulty one and goes on.
        var listeners = _listeners.ToArray();
        MainThread.Post(() =>
        {
            foreach (var listener in listeners)
            {
                try
                {
                    report(listener);
                }
                catch (Exception e)
                {
                    Debug.LogException(e, "Advertisement listener");
                }
            }
        });
    }
}
