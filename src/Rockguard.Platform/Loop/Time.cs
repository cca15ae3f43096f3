namespace Rockguard.Platform;

/// <summary>
/// The clocks of the running host. Game time is scaled by <see cref="TimeScale"/> (0 while paused);
/// real time is not. Inside a fixed step, <see cref="DeltaTime"/> reads the fixed step length.
/// </summary>
public static class Time
{
    internal static float FrameDelta;
    internal static bool InFixedStep;

    /// <summary>Seconds of game time of this frame (the fixed step length inside FixedUpdate).</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDelta;

    /// <summary>Real seconds since the last frame, capped at <see cref="MaximumDeltaTime"/>.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game time since the host started; stands still at time scale 0.</summary>
    public static float GameTime { get; internal set; }

    /// <summary>Real time since the host started.</summary>
    public static float RealTime { get; internal set; }

    /// <summary>The physics clock: game time at the start of the current or last fixed step.</summary>
    public static float FixedTime { get; internal set; }

    public static float FixedDeltaTime { get; set; } = 0.02f;

    public const float MaximumDeltaTime = 0.1f;

    /// <summary>The game speed factor: 0 stops game time, fixed steps and game-time waits.</summary>
    public static float TimeScale { get; set; } = 1f;

    public static int FrameCount { get; internal set; }

    internal static void Reset()
    {
        FrameDelta = 0f;
        InFixedStep = false;
        UnscaledDeltaTime = 0f;
        GameTime = 0f;
        RealTime = 0f;
        FixedTime = 0f;
        FixedDeltaTime = 0.02f;
        TimeScale = 1f;
        FrameCount = 0;
    }
}
