/*
 * Turns the engine's audio calls into raylib sounds held in two caches, one sound per clip and one
 * voice per source. Play finds or makes the source's voice, uploading the clip on first use, and
 * the other calls act only on a source that already has a voice. Update is meant to run once a
 * frame: it sets volumes and pitch, restarts finished loops and now and then frees the voices of
 * destroyed sources. A global pause and each source's own pause are tracked apart, so lifting one
 * does not undo the other. Clip sounds stay loaded until Dispose.
 */
using Raylib_cs;

namespace Rockguard.Desktop.Platform;

/// <summary>
/// Plays the engine's sources through raylib. Each clip becomes one sound uploaded once; each
/// source plays its own alias of it, so two sources can sound the same clip at once. Looping is kept
/// up here by restarting a finished loop. raylib cannot start a sound part-way, so a seek to a later
/// point restarts the clip from its beginning.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _dead = new();
    private bool _paused;
    /// <summary>
    /// Starts at zero, so the first Update prunes at once and later ones every 120th call.
    /// </summary>
    private int _framesToPrune;

    public void Play(AudioSource source)
    {
        var voice = VoiceOf(source);
        // A frame count of zero marks a voice with nothing to play, such as that of a source
        // without a clip.
        if (voice.Sound.FrameCount == 0)
        {
            return;
        }

        Apply(source, voice.Sound);
        Raylib.PlaySound(voice.Sound);
        voice.Held = false;
        // Started and then paused at once, so the global resume finds it waiting at its beginning.
        if (_paused)
        {
            Raylib.PauseSound(voice.Sound);
        }
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            Raylib.StopSound(voice.Sound);
            voice.Held = false;
        }
    }

    public void Pause(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            Raylib.PauseSound(voice.Sound);
            voice.Held = true;
        }
    }

    public void UnPause(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            voice.Held = false;
            // Under a global pause only the hold is cleared; SetPaused(false) then resumes the
            // sound with the rest.
            if (!_paused)
            {
                Raylib.ResumeSound(voice.Sound);
            }
        }
    }

    public void Seek(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice) && source.IsPlaying)
        {
            Raylib.StopSound(voice.Sound);
            Raylib.PlaySound(voice.Sound);
        }
    }

    public void SetPaused(bool paused)
    {
        _paused = paused;
        foreach (var voice in _voices.Values)
        {
            if (paused)
            {
                Raylib.PauseSound(voice.Sound);
            }
            else if (!voice.Held)
            {
                Raylib.ResumeSound(voice.Sound);
            }
        }
    }

    public void Update(float realDeltaSeconds)
    {
        Raylib.SetMasterVolume(Math.Clamp(AudioListener.Volume, 0f, 1f));
        if (--_framesToPrune <= 0)
        {
            _framesToPrune = 120;
            Prune();
        }

        // raylib reports a paused sound as not playing, so the loop check below would restart
        // paused loops from their beginning.
        if (_paused)
        {
            return;
        }

        var playing = Audio.PlayingSources;
        for (int i = 0; i < playing.Count; i++)
        {
            var source = playing[i];
            if (!source.IsPlaying || !_voices.TryGetValue(source, out var voice))
            {
                continue;
            }

            Apply(source, voice.Sound);
            if (source.Loop && !Raylib.IsSoundPlaying(voice.Sound))
            {
                Raylib.PlaySound(voice.Sound);
            }
        }
    }

    /// <summary>Releases the voices of sources that were destroyed (a scene load ends most of them).</summary>
    private void Prune()
    {
        // Gathered first and removed afterwards, so the dictionary is not changed while it is
        // being walked.
        foreach (var (source, _) in _voices)
        {
            if (source.IsDestroyed)
            {
                _dead.Add(source);
            }
        }

        foreach (var source in _dead)
        {
            var voice = _voices[source];
            if (voice.Sound.FrameCount > 0)
            {
                Raylib.StopSound(voice.Sound);
                Raylib.UnloadSoundAlias(voice.Sound);
            }

            _voices.Remove(source);
        }

        _dead.Clear();
    }

    private static void Apply(AudioSource source, Sound sound)
    {
        // The master volume is raylib's own; the source's share of it is set here.
        float master = Math.Max(AudioListener.Volume, 1e-4f);
        // The listener's volume is divided out because raylib multiplies it in again: an effective
        // volume of 0.4 under a master of 0.5 is set as 0.8. The small floor on the divisor
        // prevents a division by zero when the listener is silent.
        Raylib.SetSoundVolume(sound, Math.Clamp(source.EffectiveVolume / master, 0f, 1f));
        Raylib.SetSoundPitch(sound, source.Pitch);
    }

    /// <summary>
    /// Returns the source's voice for its current clip. When the clip has changed, the old alias is
    /// unloaded and a new voice takes its place; the old clip's sound stays cached for other
    /// sources.
    /// </summary>
    private Voice VoiceOf(AudioSource source)
    {
        var clip = source.Clip;
        if (_voices.TryGetValue(source, out var voice))
        {
            if (ReferenceEquals(voice.Clip, clip))
            {
                return voice;
            }

            if (voice.Sound.FrameCount > 0)
            {
                Raylib.UnloadSoundAlias(voice.Sound);
            }

            _voices.Remove(source);
        }

        // A null clip is cached too, with an empty sound that Play skips.
        var sound = clip is null ? default : Raylib.LoadSoundAlias(SoundOf(clip));
        voice = new Voice(clip, sound);
        _voices[source] = voice;
        return voice;
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var sound))
        {
            sound = Upload(clip);
            _clips.Add(clip, sound);
        }

        return sound;
    }

    /// <summary>The clip's float samples as 16-bit mono, the format every device takes.</summary>
    private static unsafe Sound Upload(AudioClip clip)
    {
        var samples = clip.Samples;
        // Taken from raylib's allocator because UnloadWave frees it with the same one; at least
        // one sample is allocated, even for an empty clip.
        var data = (short*)Raylib.MemAlloc((uint)(Math.Max(1, samples.Length) * sizeof(short)));
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping comes first, as a sample beyond 1 would overflow a short; 0.5 becomes
            // 16383.
            data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        }

        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
        var sound = Raylib.LoadSoundFromWave(wave);
        // The sound has its own copy of the samples by now, so the wave can go.
        Raylib.UnloadWave(wave);
        return sound;
    }

    public void Dispose()
    {
        // Aliases go before the clip sounds, whose sample data they share.
        foreach (var voice in _voices.Values)
        {
            if (voice.Sound.FrameCount > 0)
            {
                Raylib.UnloadSoundAlias(voice.Sound);
            }
        }

        foreach (var sound in _clips.Values)
        {
            Raylib.UnloadSound(sound);
        }

        _voices.Clear();
        _clips.Clear();
    }

    /// <summary>
    /// Ties an alias to the clip it was made from, which is how VoiceOf notices that a source has
    /// changed clips.
    /// </summary>
    private sealed class Voice(AudioClip? clip, Sound sound)
    {
        public AudioClip? Clip { get; } = clip;
        public Sound Sound { get; } = sound;

        /// <summary>Paused by its own source, so the global resume leaves it paused.</summary>
        public bool Held { get; set; }
    }
}
