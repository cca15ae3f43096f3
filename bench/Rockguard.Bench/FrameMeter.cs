using System.Diagnostics;

namespace Rockguard.Bench;

/// <summary>Steps a host one frame at a time and sums the time and the bytes allocated by the frames that count.</summary>
internal sealed class FrameMeter
{
    private readonly Stopwatch _watch = new();

    public double TotalMs { get; private set; }
    public long Allocated { get; private set; }
    public int Counted { get; private set; }

    public double MeanMs => Counted == 0 ? 0 : TotalMs / Counted;
    public long BytesPerFrame => Counted == 0 ? 0 : Allocated / Counted;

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
            TotalMs += _watch.Elapsed.TotalMilliseconds;
            Counted++;
        }
    }
}
