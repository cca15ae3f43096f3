namespace Rockguard.Platform;

/// <summary>
/// Audio playback state and the output backend. The host advances the sounding sources once per frame
/// in real time (sound is not slowed by the game speed), ends one-shot clips when their length has
/// played, wraps looping ones, and holds everything while <see cref="AudioListener.Pause"/> is set.
/// </summary>
/// <remarks>
/// Owns the playing sources and the output backend (silent headless, the sound device on the
/// desktop). Promises: playback follows real time, never the game speed; a backend fault is logged
/// and the game goes on without sound.
/// </remarks>
public static class Audio
{
    private static readonly List<AudioSource> _playing = new();
    private static IAudioBackend _backend = new SilentAudioBackend();

    /// <summary>The sound output; the silent one by default. Set it before sounds start.</summary>
    public static IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new SilentAudioBackend();
    }

    /// <summary>Sources that are playing (globally paused ones included, own-paused ones not).</summary>
    public static IReadOnlyList<AudioSource> PlayingSources => _playing;

    /// <summary>Sources sounding now.</summary>
    public static int PlayingCount => _playing.Count;

    /// <summary>Advances playback by real seconds; the host calls it each frame.</summary>
    public static void Update(float realDeltaSeconds)
    {
        if (!AudioListener.Pause && realDeltaSeconds > 0f)
        {
            // Backwards, so a source that ends can leave the list without disturbing the walk.
            for (int i = _playing.Count - 1; i >= 0; i--)
            {
                _playing[i].Advance(realDeltaSeconds);
            }
        }

        Call(static (b, dt) => b.Update(dt), realDeltaSeconds);
    }

    /// <summary>Stops every source's bookkeeping; a new host starts with no sound playing.</summary>
    internal static void Reset()
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            _playing[i].ForgetPlayback();
        }

        _playing.Clear();
    }

    internal static void Add(AudioSource source)
    {
        if (source.PlayingSlot >= 0)
        {
            return;
        }

        source.PlayingSlot = _playing.Count;
        _playing.Add(source);
    }

    internal static void Remove(AudioSource source)
    {
        int slot = source.PlayingSlot;
        if (slot >= 0 && slot < _playing.Count && _playing[slot] == source)
        {
            int last = _playing.Count - 1;
            var moved = _playing[last];
            _playing[slot] = moved;
            moved.PlayingSlot = slot;
            _playing.RemoveAt(last);
        }

        source.PlayingSlot = -1;
    }

    internal static void NotifyPaused(bool paused) => Call(static (b, p) => b.SetPaused(p), paused);

    internal static void Call<T>(Action<IAudioBackend, T> action, T arg)
    {
        try
        {
            action(_backend, arg);
        }
        catch (Exception e)
        {
            // A broken sound device must not stop the game: carry on without sound.
            Debug.Log($"Audio output failed ({e.GetType().Name}: {e.Message}); continuing without sound.");
            _backend = new SilentAudioBackend();
        }
    }
}
