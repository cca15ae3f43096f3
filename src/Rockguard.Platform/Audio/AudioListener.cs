namespace Rockguard.Platform;

/// <summary>Global audio switch: pausing holds every source, music and effects alike, until resumed.</summary>
public static class AudioListener
{
    private static bool _pause;
    private static float _volume = 1f;
    private static float _music = 1f;
    private static float _effects = 1f;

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
        set => _volume = Unit(value);
    }

    /// <summary>Volume of the sources in <see cref="AudioGroup.Music"/>, 0 to 1, on top of the master volume.</summary>
    public static float MusicVolume
    {
        get => _music;
        set => _music = Unit(value);
    }

    /// <summary>Volume of the sources in <see cref="AudioGroup.Effects"/>, 0 to 1, on top of the master volume.</summary>
    public static float EffectsVolume
    {
        get => _effects;
        set => _effects = Unit(value);
    }

    /// <summary>The volume of a group's own slider.</summary>
    public static float GroupVolume(AudioGroup group) => group == AudioGroup.Music ? _music : _effects;

    private static float Unit(float value) => float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
}

/// <summary>Which volume slider a source answers to.</summary>
public enum AudioGroup
{
    /// <summary>Shots, hits, the interface: everything that is not music.</summary>
    Effects = 0,

    /// <summary>The looping tracks of the menu and the levels.</summary>
    Music = 1,
}
