namespace Rockguard.Platform;

/// <summary>Global audio switch: pausing stops every source until resumed.</summary>
public static class AudioListener
{
    public static bool Pause { get; set; }

    /// <summary>Master volume, 0 to 1.</summary>
    public static float Volume { get; set; } = 1f;
}
