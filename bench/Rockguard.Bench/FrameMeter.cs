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
        long before = GC.GetAllocatedBytesForCurrentThread();
        _watch.Restart();
        host.Step(dt);
        _watch.Stop();
        if (count)
        {
            Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            double ms = _watch.Elapsed.TotalMilliseconds;
            TotalMs += ms;
            if (Counted < _frameMs.Length)
            {
                _frameMs[Counted] = ms;
            }

            Counted++;
        }
    }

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
