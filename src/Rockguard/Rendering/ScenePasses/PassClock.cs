using Stopwatch = System.Diagnostics.Stopwatch;

namespace Rockguard.Desktop.Rendering;

/// <summary>The parts of a scene frame that <see cref="PassClock"/> times.</summary>
internal enum PassSection
{
    Collect,
    Merged,
    Opaque,
    Sky,
    Shadows,
    Blended,
    Particles,
    Canvases,
}

/// <summary>
/// This thread's time in each part of the scene frame, added up over frames until read: the
/// benchmark's view of where drawing goes. The driver's own work on this thread (setting up
/// corners and triangles) counts in the part that handed it over; its pixel workers' does not.
/// </summary>
internal sealed class PassClock
{
    public static readonly string[] Names = Enum.GetNames<PassSection>();

    private readonly long[] _ticks = new long[Names.Length];
    private readonly long[] _draws = new long[Names.Length];
    private long _last;
    private int _lastDraws;

    public int Frames { get; private set; }

    public void BeginFrame()
    {
        Frames++;
        _last = Stopwatch.GetTimestamp();
        _lastDraws = 0;
    }

    /// <summary>Adds the time since the last mark to <paramref name="section"/>, and the draws made in it (the frame's count so far).</summary>
    public void Mark(PassSection section, int drawCalls)
    {
        long now = Stopwatch.GetTimestamp();
        _ticks[(int)section] += now - _last;
        _draws[(int)section] += drawCalls - _lastDraws;
        _last = now;
        _lastDraws = drawCalls;
    }

    /// <summary>Draw calls a frame made in <paramref name="section"/> since the last reset.</summary>
    public double DrawsPerFrame(PassSection section) => Frames == 0 ? 0 : (double)_draws[(int)section] / Frames;

    /// <summary>Milliseconds a frame spent in <paramref name="section"/> since the last reset.</summary>
    public double MillisecondsPerFrame(PassSection section) =>
        Frames == 0 ? 0 : _ticks[(int)section] * 1000.0 / Stopwatch.Frequency / Frames;

    public void Reset()
    {
        Array.Clear(_ticks);
        Array.Clear(_draws);
        Frames = 0;
    }
}
