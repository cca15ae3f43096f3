namespace Rockguard.Platform;

/// <summary>No output: for tests, servers and machines without a sound device. The engine still keeps time.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void UnPause(AudioSource source) { }
    public void Seek(AudioSource source) { }
    public void SetPaused(bool paused) { }
    public void Update(float realDeltaSeconds) { }
}
