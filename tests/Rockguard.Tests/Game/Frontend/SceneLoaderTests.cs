/*
 * Drives the scene loader and the timed loading bar frame by frame on a simulated clock. The
 * constructor sets up a three-scene list and opens a menu that holds the loader and its slider;
 * the tests then start a load and count frames to see what is shown before and after each wait. At
 * 60 frames a second, the frame counts translate directly into seconds.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Frontend;

public sealed class SceneLoaderTests : HostTest
{
    /// <summary>
    /// Filled by the Menu scene's build action, which runs when the constructor loads that scene;
    /// the list has to be set before that load.
    /// </summary>
    private SceneLoader _loader = null!;
    private Slider _bar = null!;

    public SceneLoaderTests()
    {
        Host.BackgroundLoadSeconds = 0f; // the load itself completes at once
        Host.SetBuildList(new[]
        {
            new SceneDefinition("Menu", _ =>
            {
                var go = new GameObject("SceneLoader");
                _loader = go.AddComponent<SceneLoader>();
                _bar = new GameObject("bar").AddComponent<Slider>();
                _bar.MaxValue = 1f;
                _loader.loadbar = _bar;
            }),
            new SceneDefinition("PassiveTree", _ => new GameObject("tree")),
            new SceneDefinition("Level01", _ => new GameObject("level")),
        });
        SceneManager.LoadScene("Menu");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a paused level still leaves: the waits count real time
    public void A_background_load_samples_then_holds_a_second_before_the_new_scene_shows(float timeScale)
    {
        // Set before the load starts, so at 0 both waits have to pass without any scaled time
        // going by.
        Time.TimeScale = timeScale;
        _loader.LoadAsyncScene("Level01");
        Assert.Equal(0f, _bar.Value);

        // First 100 ms sample: the bar reads the held progress of 0.9.
        Host.Run(7, 1f / 60f);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        Assert.Equal(0.9f, _loader.target, 3);
        Assert.Equal(0.9f, _bar.Value, 3);

        // Still held just short of the one-second wait.
        Host.Run(50, 1f / 60f);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);

        // 77 frames in total, about 1.28 s, which leaves room for the sample and the full second.
        Host.Run(20, 1f / 60f);
        Assert.Equal("Level01", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void A_level_still_loads_after_a_week_of_real_time()
    {
        // A float clock at this value moves in sixteenths of a second, more than a frame: the
        // real-time waits of the load never ended.
        Time.RealClock = 600_000.0;
        _loader.LoadAsyncScene("Level01");
        // 90 frames are 1.5 s, more than the whole load takes on a working clock.
        Host.Run(90, 1f / 60f);
        Assert.Equal("Level01", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void An_unknown_scene_leaves_the_current_one()
    {
        using var log = new LogCapture();
        _loader.LoadAsyncScene("Level99");
        // Two seconds is longer than a successful load needs, so still being in the menu means
        // that no load is pending.
        Host.Run(120, 1f / 60f);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Reload_builds_the_active_scene_again()
    {
        _loader.LoadScene("Level01");
        var first = GameObject.Find("level");
        // The object is looked up again right after the call, with no frame between: the old one
        // must already be destroyed and a new one built. Index 2 is Level01's place in the list.
        _loader.ReloadScene();
        var second = GameObject.Find("level");
        Assert.True(first!.IsDestroyed);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Equal(2, SceneManager.GetActiveScene().BuildIndex);
    }

    [Fact]
    public void Slider_bar_reveals_its_objects_once_after_five_seconds()
    {
        var shown = new GameObject("shown", active: false);
        SliderBar sliderBar;
        Slider slider;
        using (Host.BuildScope())
        {
            var go = new GameObject("loading");
            slider = new GameObject("bar100").AddComponent<Slider>();
            slider.MaxValue = 100f;
            sliderBar = go.AddComponent<SliderBar>();
            sliderBar.sliderBar = slider;
            sliderBar.uiObjects = new GameObject?[] { shown };
            sliderBar.loadingText = new GameObject("loadingText", active: false).AddComponent<Text>();
        }

        Time.TimeScale = 3f; // the bar resets the game speed to 1 on its first frame
        // 295 frames are about 4.92 s and the 10 after them reach 5.08 s, either side of the five
        // seconds. Had the speed stayed at 3, the first run alone would cover almost 15 game
        // seconds.
        Host.Run(295, 1f / 60f);
        Assert.False(shown.ActiveSelf);
        Host.Run(10, 1f / 60f);
        Assert.True(shown.ActiveSelf);
        Assert.False(slider.GameObject.ActiveSelf);
        Assert.True(sliderBar.doOnce);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Slider_bar_with_another_maximum_never_reveals()
    {
        var shown = new GameObject("shown", active: false);
        using (Host.BuildScope())
        {
            var slider = new GameObject("bar").AddComponent<Slider>();
            // The only setting that matters here is a maximum of 50 instead of 100. The 600 frames
            // below last 10 s, twice the time that reveals the objects in the test above.
            slider.MaxValue = 50f;
            var bar = new GameObject("loading").AddComponent<SliderBar>();
            bar.sliderBar = slider;
            bar.uiObjects = new GameObject?[] { shown };
        }

        Host.Run(600, 1f / 60f);
        Assert.False(shown.ActiveSelf);
    }
}
