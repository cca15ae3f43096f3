namespace Rockguard.Bench;

/// <summary>
/// How the cost of a frame grows with the crowd: the endless level of <see cref="EnemiesBench"/> kept
/// at 1,000, 2,000, 4,000, 8,000 and 16,000 walking enemies. Prints the frame time per enemy and,
/// for each doubling, how many times longer the frame got: twice is linear, more means every enemy
/// costs more in a bigger crowd (objects that no longer fit the caches, a search that grows). The
/// growth is taken from the main thread's processor time per frame, which a busy machine disturbs
/// less than the clock; the clock's median is shown beside it.
/// </summary>
/// <remarks>
/// Each crowd is measured in two hosts of its own and the faster is kept: now and then one host
/// runs a part of the frame at half speed (seen: the physics of the first 1,000 crowd of a run at
/// 0.19 ms a frame, 0.09 in the next host, the same build; it came and went with when the runtime's
/// tiering and the collector ran early in the run). That is neither the crowd's size nor the code,
/// and a busy machine's bursts are much the same; <c>--repeats N</c> measures N hosts a crowd.
/// </remarks>
public static class ScalingBench
{
    // A doubling may cost a little more than twice: the level's fixed costs are small, the caches are not.
    private const double Target = 2.1;

    public static int Run(string[] args)
    {
        int repeats = 2;
        var sizes = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--repeats" && i + 1 < args.Length)
            {
                repeats = Math.Max(1, int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                sizes.Add(int.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        int[] crowds = sizes.Count > 0 ? sizes.ToArray() : [1_000, 2_000, 4_000, 8_000, 16_000];
        Console.WriteLine($"scaling: endless level, steady crowd walking the road; 600 frames each, the faster of {repeats} hosts a crowd");
        Console.WriteLine($"{"target",7} {"walking",8} {"cpu ms",8} {"median ms",10} {"us/enemy",9} {"x prev",7} {"doubling",9}");
        double previousMs = 0;
        int previousWalking = 0;
        bool met = true;
        foreach (int n in crowds)
        {
            var r = EnemiesBench.Measure(n);
            for (int k = 1; k < repeats; k++)
            {
                var again = EnemiesBench.Measure(n);
                if (MsOf(again) < MsOf(r))
                {
                    r = again;
                }
            }

            double ms = MsOf(r);
            double perEnemyUs = ms * 1000.0 / Math.Max(1, r.Walking);
            string ratio = "";
            string verdict = "";
            if (previousMs > 0)
            {
                // Crowds never land exactly on their targets: scale the ratio to an exact doubling.
                double grown = (double)r.Walking / previousWalking;
                double perDoubling = Math.Pow(ms / previousMs, Math.Log(2) / Math.Log(grown));
                ratio = $"{ms / previousMs:0.00}";
                verdict = $"{perDoubling:0.00}x{(perDoubling <= Target ? "" : " !")}";
                met &= perDoubling <= Target;
            }

            Console.WriteLine($"{n,7} {r.Walking,8} {r.CpuMs,8:0.000} {r.MedianMs,10:0.000} {perEnemyUs,9:0.000} {ratio,7} {verdict,9}");
            Console.WriteLine($"{"",16}{r.Parts}");
            previousMs = ms;
            previousWalking = r.Walking;
        }

        Console.WriteLine($"  doubling: the frame's growth per doubling of the crowd, target <= {Target:0.0}x at every step: {(met ? "met" : "MISSED (!)")}");
        return 0;
    }

    private static double MsOf(in EnemiesBench.Result r) => r.CpuMs > 0 ? r.CpuMs : r.MedianMs;
}
