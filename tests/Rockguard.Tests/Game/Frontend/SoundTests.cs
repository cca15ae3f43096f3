/*
 * Follows the one audio manager that outlives scene changes, checking which track it plays and
 * whether the sound switch agrees with the button on screen. A recording backend takes the place
 * of the sound device, and the track synthesiser can be swapped to delay or fail. Both are static,
 * so a test installs them before it creates its `MenuPlayer`, whose menu starts the music, and
 * `Dispose` puts the usual ones back after each test.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Frontend;

/// <summary>The music and the sound switch across the menu, the tree and the levels.</summary>
public sealed class SoundTests : IDisposable
{
    /// <summary>
    /// Read from the static on each use, and valid only after a menu has created the manager.
    /// </summary>
    private static AudioManager Audio => AudioManager.instance!;

    /// <summary>
    /// Compares by reference with the manager's own off image, so a different sprite that looks
    /// alike does not count.
    /// </summary>
    private static bool ShowsOff(Button button) => ReferenceEquals(button.Image!.Sprite, Audio.soundOffImage);

    // What the engine asks of the sound output, as a device would receive it.
    private sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// One entry per start, such as "menu at 0.55". The other calls record nothing, so a list
        /// that has not grown proves that no track was started again.
        /// </summary>
        public readonly List<string> Plays = new();
        public void Play(AudioSource source) => Plays.Add($"{source.Clip!.Name} at {source.EffectiveVolume:0.00}");
        public void Stop(AudioSource source) { }
        public void Pause(AudioSource source) { }
        public void UnPause(AudioSource source) { }
        public void Seek(AudioSource source) { }
        public void SetPaused(bool paused) { }
        public void Update(float realDeltaSeconds) { }
    }

    private static RecordingBackend Record()
    {
        var backend = new RecordingBackend();
        global::Rockguard.Platform.Audio.Backend = backend;
        return backend;
    }

    /// <summary>
    /// Runs after the test's own `using` objects are gone. Without the restart, a synthesiser that
    /// throws or waits would stay in place for later tests.
    /// </summary>
    public void Dispose()
    {
        global::Rockguard.Platform.Audio.Backend = new SilentAudioBackend();
        GameMusic.RestartForTests(MusicScore.Synthesise);
    }

    [Fact]
    public void The_menu_plays_its_track_and_a_level_its_own_through_the_sound_output()
    {
        // Tracks that are ready when the menu opens play from its first frame.
        var menuTrack = GameMusic.Menu;
        var levelTrack = GameMusic.Level;
        var output = Record();
        using var p = new MenuPlayer();
        var music = Audio.musicAudioSource!;
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Same(menuTrack, music.Clip);
        Assert.Equal(new[] { "menu at 0.55" }, output.Plays);

        SceneManager.LoadScene("PassiveTree");
        p.Run(1);
        // The tree keeps the same clip, and the two entries checked at the end show that it caused
        // no new start.
        Assert.Same(menuTrack, music.Clip);
        Assert.True(music.Time > 0f); // the same track plays on, not from the start

        SceneManager.LoadScene("Level01");
        p.Run(1);
        Assert.Same(levelTrack, music.Clip);
        Assert.True(music.IsPlaying);
        Assert.Equal(new[] { "menu at 0.55", "level at 0.55" }, output.Plays);
    }

    [Theory]
    [InlineData("Menu", "menu")]
    [InlineData("Level01", "level")]
    public void Tracks_still_being_played_when_a_scene_opens_fade_in_when_they_are_ready(string scene, string track)
    {
        using var scores = new ManualResetEventSlim();
        // The synthesiser blocks until the event is set further down by the test's own thread, so
        // it has to run on another one. The clip takes the file name without its extension:
        // "menu.score" gives "menu".
        GameMusic.RestartForTests(file =>
        {
            scores.Wait();
            return AudioClip.Tone(Path.GetFileNameWithoutExtension(file), 220f, 2f);
        });
        var output = Record();
        using var p = new MenuPlayer();
        if (scene != "Menu")
        {
            SceneManager.LoadScene(scene);
            p.Run(1);
        }

        var music = Audio.musicAudioSource!;
        Assert.False(music.IsPlaying);
        Assert.Empty(output.Plays);

        scores.Set();
        // Waits for real work on another thread: the sleep gives it time and the frame lets the
        // manager pick up the result. After 200 rounds, at least a second in all, it gives up and
        // the assertion below fails.
        for (int i = 0; i < 200 && !music.IsPlaying; i++)
        {
            Thread.Sleep(5);
            p.Run(1);
        }

        Assert.True(music.IsPlaying);
        Assert.Equal(track, music.Clip!.Name);
        // A late track starts at volume zero and rises, unlike one that is ready in time, which
        // starts at 0.55.
        Assert.Equal(new[] { $"{track} at 0.00" }, output.Plays);

        // Half the fade should give about 0.275, half of 0.55; the range allows for frame
        // rounding. A further full fade time overshoots the end, so the exact 0.55 shows that the
        // volume stops there.
        p.Run((int)(AudioManager.FadeInSeconds / 2f / MenuPlayer.Frame));
        Assert.InRange(music.Volume, 0.2f, 0.35f);
        p.Run((int)(AudioManager.FadeInSeconds / MenuPlayer.Frame));
        Assert.Equal(0.55f, music.Volume);

        // The other scenes get their track as usual.
        SceneManager.LoadScene(scene == "Menu" ? "Level01" : "Menu");
        p.Run(1);
        Assert.Equal(scene == "Menu" ? "level" : "menu", music.Clip!.Name);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void A_score_that_cannot_be_played_leaves_the_game_silent_with_one_log_line()
    {
        using var log = new LogCapture();
        // Both scores fail, and each must be reported once although frames go on running and a
        // second scene opens. The log capture is opened first so that neither line is missed.
        GameMusic.RestartForTests(file => throw new FormatException($"line 3: unknown sound 'kazoo' in {file}"));
        using var p = new MenuPlayer();
        p.Run(5);
        SceneManager.LoadScene("Level01");
        p.Run(5);

        Assert.False(Audio.musicAudioSource!.IsPlaying);
        Assert.Single(log.Lines, l => l.Contains("Music menu.score could not be used", StringComparison.Ordinal));
        Assert.Single(log.Lines, l => l.Contains("Music level.score could not be used", StringComparison.Ordinal));
    }

    [Fact]
    public void A_later_menu_brings_a_copy_that_removes_itself_and_does_nothing_else()
    {
        using var p = new MenuPlayer();
        var first = Audio;
        // Counted before leaving the menu, so a copy that started its own music on the return
        // would raise the number.
        int playing = global::Rockguard.Platform.Audio.PlayingCount;
        SceneManager.LoadScene("Level01");
        p.Run(1);
        SceneManager.LoadScene("Menu");
        // The frames give the copy time to remove itself before the objects are counted.
        p.Run(2);

        Assert.Same(first, AudioManager.instance);
        Assert.Single(p.Host.AllObjects(), o => o.GetComponent<AudioManager>() is not null);
        Assert.Equal(playing, global::Rockguard.Platform.Audio.PlayingCount);

        // The new menu's button is the persistent manager's: one click, one switch.
        p.Click(p.Menu.SoundButton);
        // If the copy had been wired to the button as well, one click would switch twice and leave
        // the sound on.
        Assert.True(first.pauseAudio);
        Assert.True(AudioListener.Pause);
        Assert.True(ShowsOff(p.Menu.SoundButton));
    }

    [Fact]
    public void The_switch_pressed_twice_returns_to_sound_on_without_touching_the_game_speed()
    {
        using var p = new MenuPlayer();
        var button = p.Menu.SoundButton;
        Assert.False(ShowsOff(button));
        // A speed other than the default, so that a switch which stopped time or reset it to 1
        // would show.
        Time.TimeScale = 2f;

        p.Click(button);
        Assert.True(Audio.pauseAudio);
        Assert.True(AudioListener.Pause);
        Assert.True(ShowsOff(button));
        Assert.Equal(2f, Time.TimeScale);

        p.Click(button);
        Assert.False(Audio.pauseAudio);
        Assert.False(AudioListener.Pause);
        Assert.False(ShowsOff(button));
        Assert.Equal(2f, Time.TimeScale);
    }

    [Fact]
    public void Sound_switched_off_in_a_level_stays_off_in_the_next_scenes()
    {
        using var p = new MenuPlayer();
        SceneManager.LoadScene("Level01");
        p.Run(1);
        var level = LevelBuilder.Last!;
        // The level's opening dialog is closed and the pause menu shown before its sound button is
        // pressed.
        p.Click(level.Ui.GotIt);
        level.Ui.PauseMenu.SetActive(true);
        p.Run(1);
        p.Click(level.Ui.SoundButton);
        Assert.True(AudioListener.Pause);
        Assert.True(ShowsOff(level.Ui.SoundButton));

        SceneManager.LoadScene("Level02");
        p.Run(1);
        var next = LevelBuilder.Last!;
        Assert.True(AudioListener.Pause);
        // The manager must now point at the new level's button, as the one it changed before
        // belonged to the scene just left.
        Assert.Same(next.Ui.SoundButton, Audio.soundCurrentImage);
        Assert.True(ShowsOff(next.Ui.SoundButton));

        SceneManager.LoadScene("Menu");
        p.Run(1);
        Assert.True(ShowsOff(p.Menu.SoundButton));
        // The switch was turned off in a level and is turned on here, so the menu and the levels
        // share one state.
        p.Click(p.Menu.SoundButton);
        Assert.False(AudioListener.Pause);
    }

    [Fact]
    public void The_tree_sound_button_switches_the_same_state()
    {
        using var p = new MenuPlayer();
        SceneManager.LoadScene("PassiveTree");
        p.Run(1);
        // The button is found by its path under the canvas; a renamed or moved object makes the
        // test throw here.
        var button = GameObject.Find("Canvas")!.Transform.Find("SoundButton")!.GameObject.GetComponent<Button>()!;
        p.Click(button);
        Assert.True(Audio.pauseAudio);
        Assert.True(ShowsOff(button));
    }
}
