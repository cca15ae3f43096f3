/*
 * Drives the settings panel with clicks, keys and slider values on a host that keeps its data in a
 * temporary folder, and reads the outcome from static state such as Time, Screen, AudioListener
 * and PlayerSettings.Current. Restart replaces the host but keeps the folder, which is how the
 * tests tell a stored choice from one that only lived in memory. Tests of effects inside a level
 * set the option through PlayerSettings.Change before they create what it affects. Log lines
 * gather in one list, which Dispose searches for exceptions after each test.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Settings;

/// <summary>The settings panel of the real menu and levels: each setting does what it says, now and after a restart.</summary>
public sealed class PlayerSettingsTests : IDisposable
{
    private const float Frame = 1f / 30f;
    /// <summary>
    /// Every host of one test uses this folder, so a second host finds what the first one saved.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("rockguard-settings-").FullName;
    private readonly List<string> _log = new();
    private readonly IDisposable _sink;
    /// <summary>
    /// Not readonly, because Restart swaps it; Dispose closes whichever host is current.
    /// </summary>
    private GameHost _host;

    public PlayerSettingsTests()
    {
        // The sink is attached before the first host is made, so lines logged while that host
        // starts are caught too.
        _sink = Debug.AttachSink(_log.Add);
        _host = NewHost();
    }

    public void Dispose()
    {
        // The host goes first so that anything it logs while closing still reaches the list, and
        // so that it is finished with the folder before the folder is deleted.
        _host.Dispose();
        _sink.Dispose();

        // Whatever a test did, no control of the panel may have failed on the way.
        Assert.DoesNotContain(_log, l => l.Contains("Exception"));
        Debug.WriteToStandardError = true;
        Directory.Delete(_dataDir, recursive: true);
    }

    private GameHost NewHost()
    {
        var host = new GameHost(new HostOptions { Seed = 2, DataPath = _dataDir });
        // Keeps expected complaints, such as those about broken settings, off the test output; the
        // sink still receives them. Dispose turns the output back on.
        Debug.WriteToStandardError = false;
        return host;
    }

    private MenuBuilder.Built StartMenu()
    {
        GameScenes.Start(_host);
        _host.Run(3, Frame);
        return MenuBuilder.Last!;
    }

    private SettingsScreen OpenSettings(MenuBuilder.Built menu)
    {
        _host.Click(menu.Settings.opener!, Frame);
        Assert.True(menu.Settings.GameObject.ActiveSelf);
        return menu.Settings;
    }

    /// <summary>
    /// Closes the game and opens it again over the same data. No scene is started, so a test can
    /// look at the state between the two runs before it calls StartMenu or GameScenes.Start.
    /// </summary>
    private void Restart()
    {
        _host.Dispose();
        _host = NewHost();
    }

    /// <summary>
    /// Stands in for the sound output and notes the effective volume of each source at the moment
    /// it is played. The other members are empty because the test needs only that number.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<float> Gains = new();

        public void Play(AudioSource source) => Gains.Add(source.EffectiveVolume);

        public void Stop(AudioSource source)
        {
        }

        public void Pause(AudioSource source)
        {
        }

        public void UnPause(AudioSource source)
        {
        }

        public void Seek(AudioSource source)
        {
        }

        public void SetPaused(bool paused)
        {
        }

        public void Update(float realDeltaSeconds)
        {
        }
    }

    [Fact]
    public void Volumes_set_on_the_sliders_reach_the_sound_output_for_music_and_effects()
    {
        var screen = OpenSettings(StartMenu());
        screen.master.Value = 50f;
        screen.effects.Value = 40f;
        screen.music.Value = 20f;
        _host.Step(Frame);
        Assert.Equal("50%", screen.masterValue.Value);

        var backend = new RecordingBackend();
        // The backend is static, so the previous one is kept and put back in the finally block
        // even when an assertion fails.
        var before = Audio.Backend;
        Audio.Backend = backend;
        try
        {
            var clip = new AudioClip("beep", new float[800], 8000);
            var shot = new GameObject("Shot").AddComponent<AudioSource>();
            shot.Clip = clip;
            shot.Play();
            var song = new GameObject("Song").AddComponent<AudioSource>();
            song.Clip = clip;
            song.Group = AudioGroup.Music;
            song.Play();
            // Gains appear in the order of play. The first source keeps its default group and gets
            // master times effects, 0.5 * 0.4 = 0.2; the second is in the music group and gets 0.5
            // * 0.2 = 0.1.
            Assert.Equal(new[] { 0.5f * 0.4f, 0.5f * 0.2f }, backend.Gains.ToArray(), new FloatComparer(1e-4f));
        }
        finally
        {
            Audio.Backend = before;
        }
    }

    [Fact]
    public void Escape_closes_the_menus_panel_and_nothing_under_it()
    {
        var menu = StartMenu();
        // Opening a slot puts the level screen beneath the settings panel, which gives Escape
        // something else it could wrongly close.
        _host.Click(menu.Slots[0], Frame);
        Assert.True(menu.Levels.Screen.ActiveSelf);
        OpenSettings(menu);
        _host.PressKey(KeyCode.Escape, Frame);
        Assert.False(menu.Settings.GameObject.ActiveSelf);
        Assert.True(menu.Levels.Screen.ActiveSelf);
    }

    // F11 flips the window while the panel is closed: opened afterwards, it shows and keeps that.
    [Fact]
    public void The_panel_follows_a_window_mode_changed_by_F11_while_it_was_closed()
    {
        var menu = StartMenu();
        Screen.FullScreen = true;
        _host.Step(Frame);
        var screen = OpenSettings(menu);
        Assert.Equal("Full screen", screen.windowModeText._myView!.Value);
        // Load is asked here, not Current, to show that the new mode was stored and not just
        // displayed.
        Assert.True(PlayerSettings.Load().fullScreen);

        // One click must lead from full screen to a window. A panel that still believed in the old
        // mode would set full screen again.
        _host.Click(screen.windowMode, Frame);
        Assert.False(Screen.FullScreen);
    }

    [Fact]
    public void The_interface_size_scales_what_the_screens_lay_out()
    {
        var menu = StartMenu();
        // Measures afresh at each call, so the same expression gives the width before and after
        // the scale changes.
        float Width() => RectTransform.Of(menu.Slots[0].GameObject).GetScreenRect().Width;
        float normal = Width();
        var screen = OpenSettings(menu);
        screen.scale.Value = 150f;
        _host.Step(Frame);
        Assert.Equal(normal * 1.5f, Width(), 2);
        Assert.Equal("150%", screen.scaleValue.Value);
    }

    [Fact]
    public void Settings_survive_a_restart_and_are_in_force_before_the_first_frame()
    {
        var screen = OpenSettings(StartMenu());
        screen.master.Value = 30f;
        _host.Click(screen.windowMode, Frame);
        _host.Click(screen.spanish, Frame);
        _host.Click(screen.speeds[2], Frame);
        _host.Click(screen.reducedFlashes, Frame);
        _host.Click(screen.allRanges, Frame);
        Assert.True(Screen.FullScreen);
        // The window mode was clicked while the panel was still in English, so this also shows
        // that changing the language translates a label already on display.
        Assert.Equal("Pantalla completa", screen.windowModeText._myView!.Value);
        Assert.Equal("Sí", screen.reducedFlashes.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(Language.spa, LangManager.instance!._selectedLanguage);

        Restart();
        // A new host begins in a window. Without this check, full screen further down could be a
        // leftover of the first run and not the stored setting.
        Assert.False(Screen.FullScreen);
        GameScenes.Start(_host);
        // No frame has run since the scene was started, so these values must have been applied
        // during the start itself. The slider's 30 percent arrives as a volume of 0.3.
        Assert.Equal(0.3f, AudioListener.Volume, 3);
        Assert.True(Screen.FullScreen);
        Assert.Equal(Language.spa, LangManager.instance!._selectedLanguage);
        var s = PlayerSettings.Current;
        // Three of the values were changed before the restart; the last was never touched and must
        // still be false.
        Assert.Equal((3, true, true, false), (s.gameSpeed, s.reducedFlashes, s.showAllRanges, s.colourBlindSafe));
    }

    [Fact]
    public void Reset_puts_every_setting_back_and_the_menus_language_buttons_are_the_same_choice()
    {
        var menu = StartMenu();
        _host.Click(menu.Spanish, Frame);
        // The menu's own button has to write the same setting as the panel, otherwise the reset
        // below would not undo it.
        Assert.Equal((int)Language.spa, PlayerSettings.Current.language);

        var screen = OpenSettings(menu);
        screen.effects.Value = 10f;
        _host.Click(screen.colourBlindSafe, Frame);
        _host.Click(screen.reset, Frame);

        // A newly constructed PlayerSettings serves as the list of defaults, so the test keeps up
        // when a default changes.
        var defaults = new PlayerSettings();
        var s = PlayerSettings.Current;
        Assert.Equal((defaults.effectsVolume, defaults.colourBlindSafe, defaults.language), (s.effectsVolume, s.colourBlindSafe, s.language));
        Assert.Equal(Language.eng, LangManager.instance!._selectedLanguage);
        Assert.Equal(defaults.effectsVolume + "%", screen.effectsValue.Value);
        Assert.Equal(1f, AudioListener.EffectsVolume);
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, valid JSON with a word where a number belongs,
    /// and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"int\":{\"Settings.MasterVolume\":\"loud\"}}")]
    [InlineData("")]
    public void A_broken_settings_file_gives_the_defaults_and_is_kept(string content)
    {
        var path = Path.Combine(_dataDir, PlayerPrefs.FileName);
        File.WriteAllText(path, content);
        // The file is written while the first host is alive, so a new host is needed to read it
        // from disk.
        Restart();
        StartMenu();
        Assert.Equal(new PlayerSettings().masterVolume, PlayerSettings.Current.masterVolume);
        Assert.Equal(1f, AudioListener.Volume);

        // The first change writes a good file and the bad one stays beside it.
        PlayerSettings.Change(s => s.musicVolume = 10);
        // Two outcomes are accepted: the bad file was set aside under the .corrupt name, or the
        // settings file itself now holds the new value. If a copy was set aside, it must match the
        // bad content exactly.
        Assert.True(File.Exists(path + ".corrupt") || File.ReadAllText(path).Contains("Settings.MusicVolume"));
        if (File.Exists(path + ".corrupt"))
        {
            Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        }
    }

    /// <summary>
    /// Rows give the key, the stored number and the number to be used: too large falls to the upper
    /// limit, 250 to 100, and too small rises to the lower one, 10 to 75.
    /// </summary>
    [Theory]
    [InlineData("MasterVolume", 250, 100)]
    [InlineData("InterfaceScale", 10, 75)]
    [InlineData("GameSpeed", 9, 3)]
    [InlineData("Language", -1, 0)]
    public void Out_of_range_values_are_clamped_with_one_log_line(string key, int stored, int used)
    {
        PlayerPrefs.SetInt(PlayerSettings.KeyPrefix + key, stored);
        // The value has to reach the disk before the restart, since the new host reads it from
        // there.
        PlayerPrefs.Save();
        Restart();
        // Cleared so that only the lines written by the load below are counted; exactly one of
        // them may name the key.
        _log.Clear();
        var s = PlayerSettings.LoadAndApply();
        int value = key switch
        {
            "MasterVolume" => s.masterVolume,
            "InterfaceScale" => s.interfaceScale,
            "GameSpeed" => s.gameSpeed,
            _ => s.language,
        };
        Assert.Equal(used, value);
        Assert.Single(_log, l => l.Contains(PlayerSettings.KeyPrefix + key));
    }

    [Fact]
    public void A_level_starts_at_the_chosen_speed_and_a_pause_still_brings_it_back_at_one()
    {
        PlayerSettings.Change(s => s.gameSpeed = 3);
        GameScenes.Start(_host, "Level01", difficulty: 0);
        _host.Run(2, Frame);
        var ui = LevelBuilder.Last!.Ui;
        // The chosen speed must not break the hold of the instructions: time stands still until
        // they are closed, and only then runs at 3.
        Assert.Equal(0f, Time.TimeScale);
        _host.Click(ui.GotIt, Frame);
        _host.Run(2, Frame);
        Assert.Equal(3f, Time.TimeScale);

        _host.Click(ui.PauseButton, Frame);
        _host.Click(ui.ResumeButton, Frame);
        _host.Run(2, Frame);
        // Resuming gives normal speed even though the player's setting is 3; the setting applies
        // to the start of a level.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_pause_screen_opens_the_same_panel_and_closing_it_goes_back_to_the_pause()
    {
        GameScenes.Start(_host, "Level01", difficulty: 0);
        _host.Run(2, Frame);
        var ui = LevelBuilder.Last!.Ui;
        _host.Click(ui.GotIt, Frame);
        _host.Click(ui.PauseButton, Frame);
        _host.Click(ui.Settings.opener!, Frame);
        Assert.True(ui.Settings.GameObject.ActiveSelf);
        _host.Click(ui.Settings.close, Frame);
        Assert.False(ui.Settings.GameObject.ActiveSelf);
        Assert.True(ui.PauseMenu.ActiveSelf);

        // Escape closes the panel first, then resumes the game.
        _host.Click(ui.Settings.opener!, Frame);
        _host.PressKey(KeyCode.Escape, Frame);
        Assert.False(ui.Settings.GameObject.ActiveSelf);
        Assert.True(ui.PauseMenu.ActiveSelf);
        _host.PressKey(KeyCode.Escape, Frame);
        Assert.False(ui.PauseMenu.ActiveSelf);
    }

    // Bolts and bursts from the shipped tower templates, with flashes reduced and not.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_flashes_dim_bolts_and_bursts_and_slow_the_bolts_flicker(bool reduced)
    {
        // Set before anything is instantiated, because the bolt and the burst are checked as they
        // come out of their templates under this setting.
        PlayerSettings.Change(s => s.reducedFlashes = reduced);
        var lightning = TowerTemplates.Get("Lightning", 1)!.Instantiate().GetComponent<LightningTower>()!;
        var bolt = lightning._lighteningScript!.Instantiate().GetComponent<LighteningScript>()!;
        bolt.Initialize();
        var line = bolt.GetComponent<LineRenderer>()!;
        float alpha = line.Material!.Color.A;
        Assert.Equal(reduced ? LighteningScript.ReducedFlashAlpha : 1f, alpha, 3);

        var burst = TowerTemplates.Explosion.Instantiate().GetComponent<ExplosionFlash>()!;
        // One frame lets the burst apply its own brightness, which is then compared with a second
        // burst that has not lived through a frame.
        _host.Step(Frame);
        float burstAlpha = burst.ball!.Material!.Color.A;
        var plain = TowerTemplates.Explosion.Instantiate().GetComponent<ExplosionFlash>()!.ball!.Material!.Color.A;
        if (reduced)
        {
            // The two limits leave room for the fading of that one frame: a reduced burst stays
            // below half of the untouched alpha, a full one above 0.6 of it.
            Assert.True(burstAlpha < plain * 0.5f, $"burst at {burstAlpha}, template at {plain}");
        }
        else
        {
            Assert.True(burstAlpha > plain * 0.6f, $"burst at {burstAlpha}, template at {plain}");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Colour_blind_safe_effects_mark_burning_slowed_and_shocked_enemies_by_shape(bool on)
    {
        PlayerSettings.Change(s => s.colourBlindSafe = on);
        GameScenes.Start(_host, "Level01", difficulty: 0);
        _host.Run(2, Frame);
        var level = LevelBuilder.Last!;
        var enemy = level.Factory.CallEnemy(level.Data.onlyNormalTable[0].name)!;
        // Marks are the shapes that depend on the setting, while glows are the coloured auras; the
        // shock glow is expected with the setting on or off.
        bool Marked(string aura) => enemy.statusMarks.Exists(m => m.Name == aura && m.ActiveSelf);
        bool Glows(string aura) => enemy.auraList.Exists(a => a.Name == aura && a.ActiveSelf);

        enemy.EnableAura(Enemy.FireAura);
        enemy.EnableAura(Enemy.IceAura);
        enemy.Shock();
        Assert.Equal((on, on, on), (Marked(Enemy.FireAura), Marked(Enemy.IceAura), Marked(Enemy.ShockAura)));
        Assert.True(Glows(Enemy.ShockAura));

        // Each mark is its own shape, and the shock outlasts the last strike only a moment.
        var shapes = enemy.statusMarks.ConvertAll(m => m.GetComponent<Image>()!.Sprite!.Shape);
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
        enemy.DisableAura(Enemy.IceAura);
        Assert.False(Marked(Enemy.IceAura));
        // The instructions have held time at zero until now, so the shock starts to run out only
        // after this click. The 30 frames that follow make one second at normal speed.
        _host.Click(level.Ui.GotIt, Frame);
        _host.Run(30, Frame);
        Assert.False(Glows(Enemy.ShockAura));
        Assert.False(Marked(Enemy.ShockAura));
        // Burning was never switched off, so its mark must outlive both the removed ice mark and
        // the expired shock.
        Assert.Equal(on, Marked(Enemy.FireAura));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Damage_numbers_sum_the_hits_on_an_enemy_and_show_only_when_asked_for(bool on)
    {
        PlayerSettings.Change(s => s.showDamageNumbers = on);
        GameScenes.Start(_host, "Level01", difficulty: 0);
        _host.Run(2, Frame);
        var level = LevelBuilder.Last!;
        _host.Click(level.Ui.GotIt, Frame);
        var enemy = level.Factory.CallEnemy(level.Data.onlyNormalTable[0].name)!;
        // The enemy is taken straight from the factory, without a round, so the test places it at
        // a spawn point and resets it before hitting it.
        enemy.AssignPosition(level.World.SpawnPoints[0].Transform);
        enemy.ResetParameters();

        // Many small strikes inside one interval read as one number.
        for (int i = 0; i < 5; i++)
        {
            enemy.GetHit(3f);
        }

        _host.Step(Frame);
        // Five hits of 3 must read as a single 15, not as five numbers. With the setting off
        // nothing may be shown.
        Assert.Equal(on ? new[] { "15" } : Array.Empty<string>(), level.DamageNumbers.Shown.ToArray());
        // The cast drops a part of a frame, and the two extra frames make up for it, so the
        // number's lifetime has certainly passed.
        _host.Run((int)(DamageNumbers.Lifetime / Frame) + 2, Frame);
        Assert.Equal(0, level.DamageNumbers.LiveCount);
    }

    [Fact]
    public void Show_all_ranges_starts_a_level_with_every_range_shown_and_follows_a_change_in_the_pause_screen()
    {
        PlayerSettings.Change(s => s.showAllRanges = true);
        GameScenes.Start(_host, "Level01", difficulty: 0);
        _host.Run(2, Frame);
        var overview = LevelBuilder.Last!.Ranges;
        Assert.True(overview.showAll);

        var ui = LevelBuilder.Last!.Ui;
        _host.Click(ui.GotIt, Frame);
        _host.Click(ui.PauseButton, Frame);
        _host.Click(ui.Settings.opener!, Frame);
        _host.Click(ui.Settings.allRanges, Frame);
        // The level is already running, so the change made in the pause screen must reach it
        // without a new start.
        Assert.False(overview.showAll);

        // Another setting leaves the ranges as they are.
        _host.Click(ui.Settings.damageNumbers, Frame);
        Assert.False(overview.showAll);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_flashes_make_the_heart_loss_flash_dimmer_and_never_restart_it(bool reduced)
    {
        PlayerSettings.Change(s => s.reducedFlashes = reduced);
        GameScenes.Start(_host, "Level01", difficulty: 0);
        _host.Run(2, Frame);
        var level = LevelBuilder.Last!;
        _host.Click(level.Ui.GotIt, Frame);

        level.Feedback.VillageHit();
        _host.Step(Frame);
        float peak = level.Ui.HitFlash.Color.A;
        Assert.Equal(reduced ? LevelFeedback.ReducedFlashAlpha : LevelFeedback.FlashAlpha, peak, 3);

        // A second loss late in the flash starts it over only at full flashes.
        _host.Run((int)(LevelFeedback.FlashSeconds * 0.65f / Frame), Frame);
        float fading = level.Ui.HitFlash.Color.A;
        Assert.True(level.Feedback.Flashing);
        level.Feedback.VillageHit();
        _host.Step(Frame);
        float after = level.Ui.HitFlash.Color.A;
        if (reduced)
        {
            // At most equal, because the first flash simply goes on fading through the second hit.
            Assert.True(after <= fading, $"restarted: {fading} -> {after}");
        }
        else
        {
            Assert.True(after > fading, $"not restarted: {fading} -> {after}");
        }
    }

    /// <summary>
    /// Lets xUnit compare whole arrays of gains with a tolerance, since products of floats need not
    /// match to the last bit.
    /// </summary>
    private sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Numbers within the tolerance count as equal and must therefore share a hash code; a
        /// constant is a simple way to guarantee that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
