/*
 * Runs the desktop shell inside the test process without a window, then reads the frame count,
 * game time and active scene it ended with. Fast runs skip the pacing and so prove only counted
 * time; the last test leaves Fast off and measures the wall clock. Time and SceneManager are
 * static, so Dispose ends any host still current before the next test starts one.
 */
using System.Diagnostics;
using Rockguard.Desktop;
using Rockguard.Desktop.Launch;

namespace Rockguard.Tests.Desktop;

/// <summary>The headless loop: fixed steps, paced in real time unless told to run flat out.</summary>
public sealed class HeadlessLoopTests : IDisposable
{
    private readonly string _data = DesktopProcess.TempFolder("loop");

    public void Dispose()
    {
        // There may be no host to end, as when a test returns before making a shell.
        if (GameHost.HasCurrent)
        {
            GameHost.Current.Dispose();
        }
    }

    [Fact]
    public void RunsTheAskedFramesAtTheFixedStep()
    {
        using var shell = new DesktopShell(new LaunchOptions { Headless = true, Fast = true, Frames = 30, Scene = "RenderTest", DataDir = _data });
        Assert.Equal(0, shell.Run());
        Assert.Equal(30, shell.FramesRun);
        Assert.Equal(30, Time.FrameCount);
        // 30 frames of 1/60 s make 0.5 s, compared to three decimals. Game time follows the steps,
        // however quickly a fast run finishes.
        Assert.Equal(0.5f, Time.RealTime, 3);
        Assert.Equal("RenderTest", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void WithoutASceneTheGameStartsAtTheFirstOfItsList()
    {
        var scenes = Rockguard.Desktop.Scenes.SceneCatalog.GameScenes();
        using var shell = new DesktopShell(new LaunchOptions { Headless = true, Fast = true, Frames = 5, DataDir = _data });
        Assert.Equal(0, shell.Run());
        // The expected name follows the catalogue, so the test holds with an empty scene list too.
        Assert.Equal(scenes.Count == 0 ? "Untitled" : scenes[0].Name, SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void AGameSceneAskedForByNameIsReachedThroughTheGamesOwnStart()
    {
        var scenes = Rockguard.Desktop.Scenes.SceneCatalog.GameScenes();
        // With no game scenes there is nothing to reach, and the test passes without running the
        // shell.
        if (scenes.Count == 0)
        {
            return;
        }

        var last = scenes[^1].Name;
        using var shell = new DesktopShell(new LaunchOptions { Headless = true, Fast = true, Frames = 10, Scene = last, DataDir = _data });
        Assert.Equal(0, shell.Run());
        Assert.Equal(last, SceneManager.GetActiveScene().Name);
        // The whole list must be registered, not just the scene asked for.
        Assert.Equal(scenes.Count, SceneManager.SceneCountInBuildSettings);
    }

    [Fact]
    public void PacedRunsTakeRealTime()
    {
        // Timers, real-time waits and fetches rely on the headless clock keeping up with the wall clock.
        using var shell = new DesktopShell(new LaunchOptions { Headless = true, Frames = 30, DataDir = _data });
        var clock = Stopwatch.StartNew();
        Assert.Equal(0, shell.Run());
        // 30 frames should last about 0.5 s; 0.45 leaves a little slack. There is no upper limit,
        // because a slow machine may take longer.
        Assert.True(clock.Elapsed.TotalSeconds >= 0.45, $"30 paced frames took only {clock.Elapsed.TotalSeconds:0.000} s");
    }
}
