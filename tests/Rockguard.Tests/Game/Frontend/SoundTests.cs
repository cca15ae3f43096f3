using Rockguard.Game;

namespace Rockguard.Tests.Game.Frontend;

/// <summary>The music and the sound switch across the menu, the tree and the levels.</summary>
public sealed class SoundTests
{
    private static AudioManager Audio => AudioManager.instance!;

    private static bool ShowsOff(Button button) => ReferenceEquals(button.Image!.Sprite, Audio.soundOffImage);

    [Fact]
    public void The_menu_plays_its_track_from_the_first_frame_and_a_level_its_own()
    {
        using var p = new MenuPlayer();
        var music = Audio.musicAudioSource!;
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Same(GameMusic.Menu, music.Clip);

        SceneManager.LoadScene("PassiveTree");
        p.Run(1);
        Assert.Same(GameMusic.Menu, music.Clip);
        Assert.True(music.Time > 0f); // the same track plays on, not from the start

        SceneManager.LoadScene("Level01");
        p.Run(1);
        Assert.Same(GameMusic.Level, music.Clip);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void A_later_menu_brings_a_copy_that_removes_itself_and_does_nothing_else()
    {
        using var p = new MenuPlayer();
        var first = Audio;
        int playing = global::Rockguard.Platform.Audio.PlayingCount;
        SceneManager.LoadScene("Level01");
        p.Run(1);
        SceneManager.LoadScene("Menu");
        p.Run(2);

        Assert.Same(first, AudioManager.instance);
        Assert.Single(p.Host.AllObjects(), o => o.GetComponent<AudioManager>() is not null);
        Assert.Equal(playing, global::Rockguard.Platform.Audio.PlayingCount);

        // The new menu's button is the persistent manager's: one click, one switch.
        p.Click(p.Menu.SoundButton);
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
        Assert.Same(next.Ui.SoundButton, Audio.soundCurrentImage);
        Assert.True(ShowsOff(next.Ui.SoundButton));

        SceneManager.LoadScene("Menu");
        p.Run(1);
        Assert.True(ShowsOff(p.Menu.SoundButton));
        p.Click(p.Menu.SoundButton);
        Assert.False(AudioListener.Pause);
    }

    [Fact]
    public void The_tree_sound_button_switches_the_same_state()
    {
        using var p = new MenuPlayer();
        SceneManager.LoadScene("PassiveTree");
        p.Run(1);
        var button = GameObject.Find("Canvas")!.Transform.Find("SoundButton")!.GameObject.GetComponent<Button>()!;
        p.Click(button);
        Assert.True(Audio.pauseAudio);
        Assert.True(ShowsOff(button));
    }
}
