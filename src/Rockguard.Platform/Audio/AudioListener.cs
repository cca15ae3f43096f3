namespace Rockguard.Platform;

/// <summary>Global audio switch: pausing holds every source, music and effects alike, until resumed.</summary>
public static class AudioListener
{
    private static bool _pause;
    private static float _volume = 1f;

    /// <summary>
    /// Holds all sound. Paused sources keep <see cref="AudioSource.IsPlaying"/> true and do not advance;
    /// sources started while paused wait as well. Game time is not touched.
    /// </summary>
    public static bool Pause
    {
        get => _pause;
        set
        {
            if (_pause == value)
            {
                return;
            }

            _pause = value;
            Audio.NotifyPaused(value);
        }
    }

    /// <summary>Master volume, 0 to 1.</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }
}
