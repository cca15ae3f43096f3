namespace Rockguard.Tests.Engine;

public sealed class AudioTests : HostTest
{
    /// <summary>
    /// One frame at 60 a second, so frame counts turn into clip time by dividing by 60: 6 frames
    /// are 0.1 s and 30 are 0.5 s.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Runs after each test, passed or failed, so a recording or broken output or a changed master
    /// volume does not reach the next one.
    /// </summary>
    public override void Dispose()
    {
        Audio.Backend = new SilentAudioBackend();
        AudioListener.Volume = 1f;
        base.Dispose();
    }

    /// <summary>
    /// The object takes its active state before the source is added, so with active false the
    /// source is set up without ever having been on. The clip name "beep" is what the recorded
    /// calls and the log line are checked for.
    /// </summary>
    private static AudioSource Source(float seconds, bool loop = false, bool active = true)
    {
        var go = new GameObject("Speaker", active);
        var source = go.AddComponent<AudioSource>();
        source.Clip = AudioClip.Tone("beep", 440f, seconds);
        source.Loop = loop;
        return source;
    }

    // Records what the engine asks of the output, as a sound device would receive it.
    private sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// One text per call, in the order received, so a test can compare order, arguments and
        /// count at once. Play notes the source's time as it stands at the moment of the call.
        /// </summary>
        public readonly List<string> Calls = new();
        public void Play(AudioSource source) => Calls.Add($"Play {source.Clip!.Name} at {source.Time}");
        public void Stop(AudioSource source) => Calls.Add($"Stop {source.Clip!.Name}");
        public void Pause(AudioSource source) => Calls.Add($"Pause {source.Clip!.Name}");
        public void UnPause(AudioSource source) => Calls.Add($"UnPause {source.Clip!.Name}");
        public void Seek(AudioSource source) => Calls.Add($"Seek {source.Time}");
        public void SetPaused(bool paused) => Calls.Add($"SetPaused {paused}");
        /// <summary>
        /// Leaves no entry, so frames run between commands do not disturb a comparison of the whole
        /// list.
        /// </summary>
        public void Update(float realDeltaSeconds) { }
    }

    /// <summary>
    /// Only Play throws; the other calls pass quietly, which pins the failure to the moment a sound
    /// starts.
    /// </summary>
    private sealed class BrokenBackend : IAudioBackend
    {
        public void Play(AudioSource source) => throw new InvalidOperationException("no device");
        public void Stop(AudioSource source) { }
        public void Pause(AudioSource source) { }
        public void UnPause(AudioSource source) { }
        public void Seek(AudioSource source) { }
        public void SetPaused(bool paused) { }
        public void Update(float realDeltaSeconds) { }
    }

    [Fact]
    public void Play_and_Stop_start_and_rewind_the_source()
    {
        var source = Source(1f);
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);
        // 30 frames of 1/60 s give 0.5 s, compared to three decimals because the steps add up in
        // floats.
        Host.Run(30, Dt);
        Assert.Equal(0.5f, source.Time, 3);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(0, Audio.PlayingCount);

        // Play again restarts from the beginning.
        source.Play();
        // Moves the clock to 0.1 s first, so the zero read after the second Play can only come
        // from a restart.
        Host.Run(6, Dt);
        source.Play();
        Assert.Equal(0f, source.Time);
    }

    /// <summary>
    /// The clip lasts 0.5 s, or 30 frames. The one-shot rows stop one frame to either side of the
    /// end, 29 or 31, and at double pitch 16 against 15, so float rounding on the exact last frame
    /// cannot decide the result.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 1f, 29, true)]     // a one-shot still sounding just before its end
    [InlineData(false, 1f, 1f, 31, false)]    // and over once its half second has played
    [InlineData(false, 1f, 0f, 31, false)]    // a paused game does not hold sound: it runs on real time
    [InlineData(false, 2f, 1f, 16, false)]    // twice the pitch, half the length
    [InlineData(true, 1f, 1f, 200, true)]     // a loop goes round for ever
    public void Clip_plays_its_length_in_real_time_then_ends_unless_looping(bool loop, float pitch, float timeScale, int frames, bool playing)
    {
        var source = Source(0.5f, loop);
        source.Pitch = pitch;
        Time.TimeScale = timeScale;
        source.Play();
        Host.Run(frames, Dt);
        Assert.Equal(playing, source.IsPlaying);
        if (loop)
        {
            Assert.InRange(source.Time, 0f, 0.5f);
            // 200 frames are 3.333 s: six full rounds take 3 s and leave the clock at 0.333 s.
            Assert.Equal((frames * Dt) % 0.5f, source.Time, 3);
        }
    }

    [Fact]
    public void Global_pause_holds_every_sound_where_it_is_and_resume_carries_on()
    {
        var backend = new RecordingBackend();
        Audio.Backend = backend;
        var effect = Source(0.5f);
        var music = Source(2f, loop: true);
        effect.Play();
        music.Play();
        Host.Run(15, Dt);

        AudioListener.Pause = true;
        // Two seconds, four times the effect's whole length, so it would have ended long ago if
        // the pause did not hold it.
        Host.Run(120, Dt);
        Assert.True(effect.IsPlaying); // held, not ended
        Assert.Equal(0.25f, effect.Time, 3);
        Assert.Equal(0.25f, music.Time, 3);

        // A sound started while paused waits too.
        var late = Source(0.1f);
        late.Play();
        Host.Run(60, Dt);
        Assert.True(late.IsPlaying);
        Assert.Equal(0f, late.Time);

        AudioListener.Pause = false;
        // The effect stopped at 0.25 s and has 15 frames left. After 14 it still sounds, and the
        // next two carry it past its end; the late one needed only 6, while the music is about
        // 0.52 s into its 2 s.
        Host.Run(14, Dt);
        Assert.True(effect.IsPlaying);
        Host.Run(2, Dt);
        Assert.False(effect.IsPlaying);
        Assert.False(late.IsPlaying);
        Assert.True(music.IsPlaying);
        Assert.Contains("SetPaused True", backend.Calls);
        Assert.Equal("SetPaused False", backend.Calls.Last(c => c.StartsWith("SetPaused", StringComparison.Ordinal)));
    }

    [Fact]
    public void Pause_and_UnPause_hold_one_source_only()
    {
        var a = Source(1f);
        var b = Source(1f);
        a.Play();
        b.Play();
        Host.Run(6, Dt);
        a.Pause();
        Assert.False(a.IsPlaying);
        Assert.True(a.IsPaused);
        // The paused source stays at its 6 frames, 0.1 s, while the other reaches 36 frames, 0.6
        // s.
        Host.Run(30, Dt);
        Assert.Equal(0.1f, a.Time, 3);
        Assert.Equal(0.6f, b.Time, 3);

        a.UnPause();
        Assert.True(a.IsPlaying);
        // Six more frames give 0.2 s, which shows that UnPause goes on from the held time and does
        // not rewind.
        Host.Run(6, Dt);
        Assert.Equal(0.2f, a.Time, 3);
    }

    [Fact]
    public void Switching_the_object_off_stops_its_sound_and_play_on_awake_starts_it_on_activation()
    {
        // Made inactive so that PlayOnAwake can be set before the first activation.
        var source = Source(5f, active: false);
        source.PlayOnAwake = true;
        Assert.False(source.IsPlaying);

        source.GameObject.SetActive(true);
        Assert.True(source.IsPlaying);

        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, Audio.PlayingCount);

        // With PlayOnAwake off, switching the object on again must not bring back the sound that
        // switching it off ended.
        source.PlayOnAwake = false;
        source.GameObject.SetActive(true);
        Assert.False(source.IsPlaying);

        source.Play();
        GameObject.Destroy(source.GameObject);
        // The source is checked after a full frame, so the test does not ask that Destroy silence
        // it within the call itself.
        Host.Step(Dt);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, Audio.PlayingCount);
    }

    [Fact]
    public void Play_on_a_switched_off_source_logs_one_line_and_plays_nothing()
    {
        using var log = new LogCapture();
        var source = Source(1f, active: false);
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Single(log.Lines);
        Assert.Contains("beep", log.Lines[0]);

        // Without a clip there is nothing to play and nothing to say.
        var empty = new GameObject("Empty").AddComponent<AudioSource>();
        empty.Play();
        Assert.False(empty.IsPlaying);
        // Still the one line from the first attempt, since the capture covers both.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Output_is_told_what_to_play_and_a_failing_output_falls_back_to_silence()
    {
        var backend = new RecordingBackend();
        Audio.Backend = backend;
        var source = Source(1f);
        source.Play();
        Host.Run(6, Dt);
        source.Time = 0.5f;
        source.Pause();
        source.UnPause();
        source.Stop();
        // The whole list must match: setting Time on a playing source reaches the output as a
        // seek, and neither installing the backend nor running six frames adds a call.
        Assert.Equal(new[] { "Play beep at 0", "Seek 0.5", "Pause beep", "UnPause beep", "Stop beep" }, backend.Calls);

        using var log = new LogCapture();
        Audio.Backend = new BrokenBackend();
        // The output throws here, yet the exception does not reach the caller: the engine logs one
        // line and puts the silent backend in its place. The second Play below goes to that one,
        // so no further line appears.
        source.Play();
        Assert.True(source.IsPlaying); // the game's view of its sounds does not depend on the device
        Assert.IsType<SilentAudioBackend>(Audio.Backend);
        Assert.Single(log.Lines);
        source.Play();
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Volumes_clamp_and_combine_with_mute_and_the_master_volume()
    {
        var source = Source(1f);
        source.Volume = 2f;
        Assert.Equal(1f, source.Volume);
        source.Volume = 0.5f;
        AudioListener.Volume = 0.5f;
        // Source volume times master volume: 0.5 x 0.5 = 0.25.
        Assert.Equal(0.25f, source.EffectiveVolume, 4);
        source.Mute = true;
        Assert.Equal(0f, source.EffectiveVolume);
        AudioListener.Volume = -1f;
        Assert.Equal(0f, AudioListener.Volume);
    }

    [Fact]
    public void Tone_has_the_asked_length_pitch_and_volume()
    {
        var tone = AudioClip.Tone("a", 440f, 0.5f, volume: 0.8f, sampleRate: 22050);
        // 0.5 s x 22050 samples a second = 11025.
        Assert.Equal(11025, tone.SampleCount);
        Assert.Equal(0.5f, tone.Length, 4);

        int crossings = 0;
        float peak = 0f;
        for (int i = 1; i < tone.SampleCount; i++)
        {
            // Counts sign changes between neighbours. Zero counts as positive, so the silent first
            // sample is no crossing by itself; 440 Hz over 0.5 s should give about 440 changes.
            if ((tone.Samples[i - 1] < 0f) != (tone.Samples[i] < 0f))
            {
                crossings++;
            }

            peak = MathF.Max(peak, MathF.Abs(tone.Samples[i]));
        }

        Assert.InRange(crossings, 438, 442); // two per cycle, 220 cycles
        Assert.InRange(peak, 0.79f, 0.8f);
        // Faded at both ends, so it starts and stops without a click.
        Assert.Equal(0f, tone.Samples[0]);
        Assert.Equal(0f, tone.Samples[^1], 4);
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Sawtooth)]
    public void Every_waveform_stays_within_its_volume(Waveform waveform)
    {
        var clip = AudioClip.Sweep("s", 200f, 800f, 0.2f, 0.6f, waveform, decay: 3f);
        Assert.All(clip.Samples, s => Assert.InRange(s, -0.6f, 0.6f));
        // Rules out a clip that keeps within the limit only by being silent or nearly so: some
        // sample must pass half the volume.
        Assert.Contains(clip.Samples, s => MathF.Abs(s) > 0.3f);
    }

    [Fact]
    public void Noise_is_repeatable_for_a_seed_and_leaves_the_game_random_alone()
    {
        Rockguard.Platform.Random.InitState(7);
        int expected = Rockguard.Platform.Random.Range(0, 1_000_000);
        // Back to the same state, so the draw after the three clips equals the expected one only
        // if making noise took nothing from the game's generator.
        Rockguard.Platform.Random.InitState(7);
        var a = AudioClip.Noise("n", 0.1f, 0.5f, seed: 3);
        var b = AudioClip.Noise("n", 0.1f, 0.5f, seed: 3);
        var c = AudioClip.Noise("n", 0.1f, 0.5f, seed: 4);
        Assert.Equal(expected, Rockguard.Platform.Random.Range(0, 1_000_000));
        Assert.Equal(a.Samples, b.Samples);
        Assert.NotEqual(a.Samples, c.Samples);
        Assert.All(a.Samples, s => Assert.InRange(s, -0.5f, 0.5f));
    }

    [Fact]
    public void Concat_joins_and_Mix_layers_clips_resampling_to_the_first_rate()
    {
        var low = AudioClip.Tone("low", 220f, 0.5f, 0.9f, sampleRate: 22050);
        var rest = AudioClip.Silence("rest", 0.25f, sampleRate: 11025);
        var high = AudioClip.Tone("high", 440f, 1f, 0.9f, sampleRate: 22050);

        var tune = AudioClip.Concat("tune", low, rest, high);
        Assert.Equal(22050, tune.SampleRate);
        Assert.Equal(1.75f, tune.Length, 3);
        Assert.Equal(low.Samples[100], tune.Samples[100]);
        Assert.Equal(0f, tune.Samples[11025 + 1000]);
        // The first clip fills 11025 samples, and the rest, resampled from 11025 to 22050 a
        // second, takes 5512 (0.25 s is 5512.5, cut down). The high tone therefore starts at
        // 16537.
        Assert.Equal(high.Samples[500], tune.Samples[11025 + 5512 + 500]);

        var chord = AudioClip.Mix("chord", low, high);
        // A mix lasts as long as its longest clip, 1 s here, not the 1.5 s of both together.
        Assert.Equal(1f, chord.Length, 3);
        Assert.All(chord.Samples, s => Assert.InRange(s, -1f, 1f));
        Assert.Contains(chord.Samples, s => s == 1f || s == -1f); // two loud tones clip rather than wrap
        Assert.Equal(high.Samples[15000], chord.Samples[15000]); // the shorter tone has ended there
    }

    [Fact]
    public void Clip_helpers_refuse_meaningless_requests()
    {
        // Assert.Throws accepts the exact type only, so the plain ArgumentException cases further
        // down would fail on an ArgumentOutOfRangeException.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Tone("x", 440f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Tone("x", 440f, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Tone("x", 440f, 10_000f));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Tone("x", -5f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Tone("x", 440f, 1f, sampleRate: 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Noise("x", 1f, volume: float.PositiveInfinity));
        Assert.Throws<ArgumentException>(() => AudioClip.Concat("x"));
        // 400 s is accepted alone but 800 s is not, so the limit applies to the joined length as
        // well as to each clip.
        var longest = AudioClip.Silence("s", 400f);
        Assert.Throws<ArgumentException>(() => AudioClip.Concat("y", longest, longest));
    }
}
