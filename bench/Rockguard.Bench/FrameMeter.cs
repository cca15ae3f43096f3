using System.Diagnostics;

namespace Rockguard.Bench;

/// <summary>
/// Steps a host one frame at a time and sums the time and the bytes allocated by the frames that count.
/// Made with room for <c>keptFrames</c>, it also keeps each counted frame's time for the percentiles.
/// </summary>
internal sealed class FrameMeter
{
    private readonly Stopwatch _watch = new();
    private readonly double[] _frameMs;

    public FrameMeter(int keptFrames = 0)
    {
        _frameMs = new double[Math.Max(0, keptFrames)];
    }

    public double TotalMs { get; private set; }
    public long Allocated { get; private set; }
    public int Counted { get; private set; }

    public double MeanMs => Counted == 0 ? 0 : TotalMs / Counted;

    /// <summary>
    /// The main thread's processor time per counted frame. On a machine shared with other builds the
    /// clock time of a frame includes the time the thread waited for a core; this does not.
    /// </summary>
    public double CpuMsPerFrame => Counted == 0 ? 0 : CpuMs / Counted;

    public double CpuMs { get; private set; }
    public long BytesPerFrame => Counted == 0 ? 0 : Allocated / Counted;

    /// <summary>Bytes per counted frame, with the fraction that <see cref="BytesPerFrame"/> drops.</summary>
    public double MeanBytes => Counted == 0 ? 0 : (double)Allocated / Counted;

    /// <summary>The slowest kept frame, in milliseconds.</summary>
    public double WorstMs
    {
        get
        {
            double worst = 0;
            for (int i = 0; i < Kept; i++)
            {
                worst = Math.Max(worst, _frameMs[i]);
            }

            return worst;
        }
    }

    private int Kept => Math.Min(Counted, _frameMs.Length);

    /// <summary>One frame of <paramref name="dt"/>; recorded only when <paramref name="count"/> (warm-up frames are not).</summary>
    public void Step(GameHost host, float dt, bool count)
    {
        // The clock is read outside the counted bytes: its first call makes its call stub (80 bytes).
        double cpuBefore = count ? ThreadCpuMs() : 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        _watch.Restart();
        host.Step(dt);
        _watch.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        if (count)
        {
            CpuMs += ThreadCpuMs() - cpuBefore;
            Allocated += after - before;
            double ms = _watch.Elapsed.TotalMilliseconds;
            TotalMs += ms;
            if (Counted < _frameMs.Length)
            {
                _frameMs[Counted] = ms;
            }

            Counted++;
        }
    }

    /// <summary>Processor time this thread has used, in milliseconds (0 where the clock is not there).</summary>
    public static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var t) != 0)
        {
            return 0;
        }

        return (t.Seconds * 1e3) + (t.Nanoseconds / 1e6);
    }

    private const int ThreadCpuClock = 3;

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The kept frame time below which <paramref name="share"/> of the kept frames lie (0.95: the p95).</summary>
    public double Percentile(double share)
    {
        int n = Kept;
        if (n == 0)
        {
            return 0;
        }

        var sorted = _frameMs[..n];
        Array.Sort(sorted);
        return sorted[Math.Min(n - 1, (int)(n * share))];
    }
}
