namespace Rockguard.Platform;

/// <summary>
/// Plays a clip from a scene object. Playback runs in real time, advanced by the host each frame;
/// a one-shot clip stops by itself when its length has played (sooner at a higher
/// <see cref="Pitch"/>), a looping one wraps round. Switching the component or its object off stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal int PlayingSlot = -1;

    private AudioClip? _clip;
    private float _time;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _playing;
    private bool _paused;

    /// <summary>The clip to play; changing it stops the current one.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            Stop();
            _clip = value;
        }
    }

    /// <summary>Volume from 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed factor (and with it the pitch); 1 is as recorded. Clamped to 0.05..8.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.05f, 8f);
    }

    /// <summary>Starts the clip again from its beginning when it has played through, until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Silences the output while the clip keeps playing on.</summary>
    public bool Mute { get; set; }

    /// <summary>Starts the clip each time the source becomes live (off by default: scenes start their sounds).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The volume slider this source answers to; effects unless set.</summary>
    public AudioGroup Group { get; set; }

    /// <summary>What the output should play at: own volume, master and group volume and mute together.</summary>
    public float EffectiveVolume => Mute ? 0f : _volume * AudioListener.Volume * AudioListener.GroupVolume(Group);

    /// <summary>True from <see cref="Play"/> until the clip ends or the source is stopped or paused.</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>True while held by <see cref="Pause"/>.</summary>
    public bool IsPaused => _playing && _paused;

    /// <summary>Position in the clip, in seconds.</summary>
    public float Time
    {
        get => _time;
        set
        {
            float length = _clip?.Length ?? 0f;
            _time = float.IsNaN(value) || length <= 0f ? 0f : Math.Clamp(value, 0f, length);
            if (_playing)
            {
                Audio.Call(static (b, s) => b.Seek(s), this);
            }
        }
    }

    /// <summary>
    /// Plays the clip from the start (again, if it was playing). Does nothing without a clip; on a source
    /// that is switched off it logs one line and plays nothing, as a switched-off object makes no sound.
    /// </summary>
    public void Play()
    {
        if (_clip is null)
        {
            return;
        }

        if (!IsActiveAndEnabled)
        {
            Debug.Log($"Cannot play sound \"{_clip.Name}\" on \"{Name}\": the source is switched off.");
            return;
        }

        _time = 0f;
        _playing = true;
        _paused = false;
        Audio.Add(this);
        Audio.Call(static (b, s) => b.Play(s), this);
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        bool was = _playing;
        _playing = false;
        _paused = false;
        _time = 0f;
        Audio.Remove(this);
        if (was)
        {
            Audio.Call(static (b, s) => b.Stop(s), this);
        }
    }

    /// <summary>Holds a playing clip where it is.</summary>
    public void Pause()
    {
        if (!_playing || _paused)
        {
            return;
        }

        _paused = true;
        Audio.Remove(this);
        Audio.Call(static (b, s) => b.Pause(s), this);
    }

    /// <summary>Carries on from where <see cref="Pause"/> held the clip.</summary>
    public void UnPause()
    {
        if (!_playing || !_paused || !IsActiveAndEnabled)
        {
            return;
        }

        _paused = false;
        Audio.Add(this);
        Audio.Call(static (b, s) => b.UnPause(s), this);
    }

    internal override void EngineEnable()
    {
        if (PlayOnAwake && _clip is not null)
        {
            Play();
        }
    }

    internal override void EngineDisable() => Stop();

    internal void Advance(float realDeltaSeconds)
    {
        var clip = _clip;
        float length = clip?.Length ?? 0f;
        _time += realDeltaSeconds * _pitch;
        if (_time < length)
        {
            return;
        }

        if (Loop && length > 0f)
        {
            _time %= length;
            return;
        }

        Stop();
    }

    internal void ForgetPlayback()
    {
        _playing = false;
        _paused = false;
        _time = 0f;
        PlayingSlot = -1;
    }
}
