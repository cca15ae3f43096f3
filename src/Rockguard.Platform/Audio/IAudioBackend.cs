namespace Rockguard.Platform;

/// <summary>
/// The sound output. The engine keeps the playback state of every source (playing, paused, position)
/// and tells the backend what to start and stop, so every backend, silent or not, reports the same
/// <see cref="AudioSource.IsPlaying"/>. A backend reads a source's <see cref="AudioSource.Clip"/>,
/// <see cref="AudioSource.EffectiveVolume"/>, <see cref="AudioSource.Pitch"/> and
/// <see cref="AudioSource.Loop"/> when told to play it, and may follow changes in <see cref="Update"/>.
/// Calls come on the main thread. A backend that throws is replaced by the silent one.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Start (or restart) the source's clip at <see cref="AudioSource.Time"/>.</summary>
    void Play(AudioSource source);

    /// <summary>Silence the source; it will not be resumed.</summary>
    void Stop(AudioSource source);

    /// <summary>Hold the source where it is; <see cref="UnPause"/> carries on from there.</summary>
    void Pause(AudioSource source);

    /// <summary>Goes on with a paused source from where it was held.</summary>
    void UnPause(AudioSource source);

    /// <summary>Move a playing or paused source to <see cref="AudioSource.Time"/>.</summary>
    void Seek(AudioSource source);

    /// <summary>The global switch: hold or resume every sound at once.</summary>
    void SetPaused(bool paused);

    /// <summary>Once per frame, with the real seconds since the last; <see cref="Audio.PlayingSources"/> lists the sounding sources.</summary>
    void Update(float realDeltaSeconds);
}
