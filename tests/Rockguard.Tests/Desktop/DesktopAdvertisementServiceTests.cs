/*
 * Drives the advertisement service through its life: starting up, becoming ready, showing a
 * placement, and ending it by countdown, skip or failure. Time comes from a field that the tests
 * move by hand, so countdowns pass without waiting. A recording listener turns each callback into
 * a line of text, and the tests compare those lines and their order. After calling the service, a
 * test advances the clock, even by zero, before it reads what was reported.
 */
using Rockguard.Desktop.Platform;

namespace Rockguard.Tests.Desktop;

/// <summary>The desktop's advertisement card, driven by a hand-set clock inside a real host.</summary>
public sealed class DesktopAdvertisementServiceTests : HostTest
{
    private readonly Listener _listener = new();
    private double _now;
    private readonly DesktopAdvertisementService _ads;

    public DesktopAdvertisementServiceTests()
    {
        // The lambda reads the field at each call, so the service sees later changes to it;
        // passing the current value would freeze its clock at zero.
        _ads = new DesktopAdvertisementService(() => _now);
        _ads.AddListener(_listener);
    }

    /// <summary>
    /// The clock moves before the tick so that the tick sees the new time. The host frame that
    /// follows does not add its sixtieth of a second to this clock, so Advance(0) gives a tick and
    /// a frame with no time passing.
    /// </summary>
    private void Advance(double seconds)
    {
        _now += seconds;
        _ads.Tick();
        Host.Step(1f / 60f);
    }

    [Fact]
    public void BecomesReadyAboutASecondAfterStarting()
    {
        Assert.False(_ads.IsReady());
        _ads.Initialize("1234");
        Advance(0.5);
        Assert.False(_ads.IsReady());
        Advance(0.6);
        Assert.True(_ads.IsReady());
        Assert.Contains("ready", _listener.Log);
    }

    [Fact]
    public void ShowingBeforeReadyFailsWithAnError()
    {
        _ads.Initialize("1234");
        _ads.Show("Gems_Android");
        Advance(0);
        // The whole log is compared, so the error must come before the failed finish and no start
        // may be reported.
        Assert.Equal(new[] { "error", "finish Gems_Android Failed" }, _listener.Log);
        Assert.False(_ads.IsShowing);
    }

    [Theory]
    [InlineData("Gems_Android", DesktopAdvertisementService.RewardedSeconds)]
    [InlineData("Interstitial_Android", DesktopAdvertisementService.InterstitialSeconds)]
    public void AWatchedAdFinishesAfterItsCountdown(string placement, float seconds)
    {
        Ready();
        _ads.Show(placement);
        Advance(0);
        Assert.True(_ads.IsShowing);
        Assert.Equal(placement, _ads.Current);
        Assert.Equal($"start {placement}", _listener.Log[^1]);

        // The countdown is bracketed from both sides: 0.2 seconds before its end the ad is still
        // up, and the next 0.3 bring the clock to 0.1 past it.
        Advance(seconds - 0.2);
        Assert.True(_ads.IsShowing);
        Assert.DoesNotContain(_listener.Log, l => l.StartsWith("finish", StringComparison.Ordinal));

        Advance(0.3);
        Assert.False(_ads.IsShowing);
        Assert.Equal($"finish {placement} Finished", _listener.Log[^1]);
        // The cast pins the number behind Finished, which the name in the log line would not.
        Assert.Equal(2, (int)_listener.LastResult);
    }

    [Fact]
    public void SkippingReportsSkippedOnce()
    {
        Ready();
        _ads.Show("Gems_Android");
        Advance(1);
        _ads.Skip();
        // Time runs on after the skip, so a countdown left alive could log a second finish, which
        // Assert.Single would reject.
        Advance(10);
        Assert.Single(_listener.Log, l => l.StartsWith("finish", StringComparison.Ordinal));
        Assert.Equal("finish Gems_Android Skipped", _listener.Log[^1]);
        Assert.True(_ads.IsReady());
    }

    [Fact]
    public void ASecondShowWhileOneIsOnScreenFails()
    {
        Ready();
        _ads.Show("Gems_Android");
        _ads.Show("Interstitial_Android");
        Advance(0);
        Assert.Contains("finish Interstitial_Android Failed", _listener.Log);
        Assert.Equal("Gems_Android", _ads.Current);
    }

    [Fact]
    public void AFaultyListenerDoesNotSilenceTheOthers()
    {
        var second = new Listener();
        // Removing the recorder leaves the throwing listener registered ahead of the second one.
        // Ready clears only the removed recorder's log, so the second still holds its "ready" line
        // and the test looks at the last entry.
        _ads.RemoveListener(_listener);
        _ads.AddListener(new Throwing());
        _ads.AddListener(second);
        using var log = new LogCapture();
        Ready();
        _ads.Show("Interstitial_Android");
        Advance(5);
        Assert.Equal("finish Interstitial_Android Finished", second.Log[^1]);
    }

    /// <summary>
    /// Passes the one-second start-up with 0.1 to spare, then empties the log so that tests see
    /// only what their own calls cause.
    /// </summary>
    private void Ready()
    {
        _ads.Initialize("1234");
        Advance(1.1);
        _listener.Log.Clear();
    }

    private sealed class Listener : IAdvertisementListener
    {
        public List<string> Log { get; } = new();
        /// <summary>
        /// Starts at -1 so that a result of 2 can only have come from a finish callback.
        /// </summary>
        public ShowResult LastResult { get; private set; } = (ShowResult)(-1);

        public void OnAdReady(string placementId) => Log.Add("ready");
        public void OnAdDidError(string message) => Log.Add("error");
        public void OnAdDidStart(string placementId) => Log.Add("start " + placementId);

        public void OnAdDidFinish(string placementId, ShowResult result)
        {
            LastResult = result;
            Log.Add($"finish {placementId} {result}");
        }
    }

    private sealed class Throwing : IAdvertisementListener
    {
        public void OnAdReady(string placementId) => throw new InvalidOperationException("ready");
        public void OnAdDidError(string message) => throw new InvalidOperationException("error");
        public void OnAdDidStart(string placementId) => throw new InvalidOperationException("start");
        public void OnAdDidFinish(string placementId, ShowResult result) => throw new InvalidOperationException("finish");
    }
}
