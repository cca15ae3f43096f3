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

    // The clocks themselves are kept in double precision: a float that counts seconds stops moving by
    // a frame's length after a few days (at 600,000 s one step of a float is 1/16 s, longer than a
    // frame), and every wait would then stand still. The float views are for game code that only
    // needs a time stamp of the moment.
    internal static double GameClock;
    internal static double RealClock;
    internal static double FixedClock;

    /// <summary>Game time since the host started; stands still at time scale 0.</summary>
    public static float GameTime => (float)GameClock;

    /// <summary>Real time since the host started.</summary>
    public static float RealTime => (float)RealClock;

    /// <summary>The physics clock: game time at the start of the current or last fixed step.</summary>
    public static float FixedTime => (float)FixedClock;

    /// <summary><see cref="GameTime"/> at full precision, for comparing times after a long run.</summary>
    public static double GameTimeAsDouble => GameClock;

    /// <summary><see cref="RealTime"/> at full precision.</summary>
    public static double RealTimeAsDouble => RealClock;

    /// <summary><see cref="FixedTime"/> at full precision.</summary>
    public static double FixedTimeAsDouble => FixedClock;

    /// <summary>Game seconds per physics step: FixedUpdate and the physics world run this often.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The most real seconds one frame may take: a longer stall (a debugger, a slow disk) does not make the game jump.</summary>
    public const float MaximumDeltaTime = 0.1f;

    /// <summary>The game speed factor: 0 stops game time, fixed steps and game-time waits.</summary>
    public static float TimeScale { get; set; } = 1f;

    /// <summary>Frames run since the host started.</summary>
    public static int FrameCount { get; internal set; }

    internal static void Reset()
    {
        FrameDelta = 0f;
        InFixedStep = false;
        UnscaledDeltaTime = 0f;
        GameClock = 0;
        RealClock = 0;
        FixedClock = 0;
        FixedDeltaTime = 0.02f;
        TimeScale = 1f;
        FrameCount = 0;
    }
}
