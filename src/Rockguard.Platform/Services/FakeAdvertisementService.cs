namespace Rockguard.Platform;

/// <summary>
/// An in-memory advertisement service for tests and for runs without a real one. It becomes ready at
/// <see cref="Initialize"/>, or <see cref="ReadyDelaySeconds"/> of host real time later, and a shown ad
/// ends with <see cref="Result"/> at once or on the next frame. It records what it was asked.
/// </summary>
public sealed class FakeAdvertisementService : IAdvertisementService
{
    private readonly List<IAdvertisementListener> _listeners = new();
    private readonly List<string> _calls = new();
    private readonly List<string> _shown = new();
    private double _readyAt = double.PositiveInfinity;
    private bool _readyReported;
    private GameHost? _watchedHost;

    /// <summary>Seconds of host real time (<see cref="Time.RealTime"/>) between initialising and being ready; set before Initialize.</summary>
    public float ReadyDelaySeconds { get; set; }

    /// <summary>False simulates a service with no ad to give: it never becomes ready.</summary>
    public bool Available { get; set; } = true;

    /// <summary>How every shown ad ends.</summary>
    public ShowResult Result { get; set; } = ShowResult.Finished;

    /// <summary>True: a shown ad starts at once and finishes at the start of the next frame; false: both at once.</summary>
    public bool FinishOnNextFrame { get; set; }

    /// <summary>The placements announced with <see cref="IAdvertisementListener.OnAdReady"/> when the service becomes ready.</summary>
    public List<string> Placements { get; } = new();

    public bool IsInitialized { get; private set; }

    public bool IsShowing { get; private set; }

    /// <summary>The identifier of the first Initialize call.</summary>
    public string? GameId { get; private set; }

    public bool TestMode { get; private set; }

    public int InitializeCount { get; private set; }

    /// <summary>Every call made, in order: "Initialize", "IsReady", "IsReady Gems_Android", "Show Gems_Android".</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>The placements whose ad was actually shown, in order.</summary>
    public IReadOnlyList<string> Shown => _shown;

    public IReadOnlyList<IAdvertisementListener> Listeners => _listeners;

    public void Initialize(string gameId, bool testMode = false)
    {
        _calls.Add("Initialize");
        InitializeCount++;
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
        _readyAt = Time.RealClock + Math.Max(0f, ReadyDelaySeconds);
        if (ReadyDelaySeconds <= 0f)
        {
            ReportReady();
        }
        else if (GameHost.HasCurrent)
        {
            _watchedHost = GameHost.Current;
            _watchedHost.FrameEnded += CheckReady;
        }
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

    public bool IsReady(string? placementId = null)
    {
        _calls.Add(placementId is null ? "IsReady" : "IsReady " + placementId);
        return ReadyNow();
    }

    public void Show(string placementId)
    {
        ArgumentNullException.ThrowIfNull(placementId);
        _calls.Add("Show " + placementId);
        if (!ReadyNow() || IsShowing)
        {
            var why = !IsInitialized ? "the service is not initialised"
                : IsShowing ? "another ad is showing"
                : "no ad is ready";
            Notify(l => l.OnAdDidError($"Cannot show '{placementId}': {why}"));
            Notify(l => l.OnAdDidFinish(placementId, ShowResult.Failed));
            return;
        }

        _shown.Add(placementId);
        IsShowing = true;
        var result = Result;
        Notify(l => l.OnAdDidStart(placementId));
        if (FinishOnNextFrame)
        {
            MainThread.Post(() => Finish(placementId, result));
        }
        else
        {
            Finish(placementId, result);
        }
    }

    private bool ReadyNow() => IsInitialized && Available && Time.RealClock >= _readyAt;

    private void Finish(string placementId, ShowResult result)
    {
        IsShowing = false;
        Notify(l => l.OnAdDidFinish(placementId, result));
    }

    private void CheckReady()
    {
        if (!ReadyNow())
        {
            return;
        }

        if (_watchedHost is not null)
        {
            _watchedHost.FrameEnded -= CheckReady;
            _watchedHost = null;
        }

        ReportReady();
    }

    private void ReportReady()
    {
        if (_readyReported || !Available)
        {
            return;
        }

        _readyReported = true;
        foreach (var placement in Placements.ToArray())
        {
            Notify(l => l.OnAdReady(placement));
        }
    }

    // A faulty listener is logged and the others still hear the report.
    private void Notify(Action<IAdvertisementListener> report)
    {
        foreach (var listener in _listeners.ToArray())
        {
            Hooks.Guard(() => report(listener), "Advertisement listener");
        }
    }
}
