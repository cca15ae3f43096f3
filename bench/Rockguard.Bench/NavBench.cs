/*
 * Times the stepping of a crowd of navigation agents over a generated mesh and prints the figures
 * to standard output. Run builds the mesh and gives it to the host before any agent exists, spawns
 * the agents with one shared destination, steps the host unmeasured for a while, then measures
 * each step on its own. Sending arrived agents back happens between measurements, so its direct
 * cost stays out of the frame figures. MeanRemaining is sampled before and after the measured
 * frames to show how far the crowd still has to go.
 */
using System.Diagnostics;

namespace Rockguard.Bench;

/// <summary>
/// Ten thousand agents walking one level-sized ground to one village: the frame cost of the walk and
/// its allocations once every agent is under way. Agents that arrive are sent back to a spawn point
/// between measured frames so the whole crowd keeps walking.
/// </summary>
public static class NavBench
{
    public static int Run(string[] args)
    {
        // A missing or non-numeric first argument falls back to 10,000 agents.
        int agents = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 10_000;
        const int warmFrames = 60;
        const int frames = 600;
        const float dt = 1f / 60f;

        using var host = new GameHost(new HostOptions { Seed = 1, DataPath = Path.Combine(Path.GetTempPath(), "rg-navbench") });

        // A 100 x 100 ground with a scatter of rock plinths and a long wall with one gap.
        var holes = new List<Vector2[]>();
        // The remainder picks one of four columns and the integer division one of three rows: i =
        // 5 gives x = -15, z = -5, so that plinth reaches to (-11, -1).
        for (int i = 0; i < 12; i++)
        {
            float x = -40f + (i % 4 * 25f);
            float z = -30f + (i / 4 * 25f);
            holes.Add(NavMesh.Rectangle(x, z, x + 4f, z + 4f));
        }

        // The wall stops at x = 30 while the ground runs to x = 50, so agents spawned at negative
        // z must all squeeze through that 20-unit gap to reach the village.
        holes.Add(NavMesh.Rectangle(-50f, 10f, 30f, 12f));
        var build = Stopwatch.StartNew();
        var mesh = NavMesh.Build(new[] { NavMesh.Rectangle(-50f, -50f, 50f, 50f) }, 0.5f, 0f, holes);
        double buildMs = build.Elapsed.TotalMilliseconds;
        host.Navigation.Mesh = mesh;
        var fieldWatch = Stopwatch.StartNew();
        // The distance is discarded because only the time matters. The call comes before any agent
        // has a destination, so it is the first query towards the village point.
        mesh.PathDistance(new Vector3(-45f, 0f, -45f), new Vector3(0f, 0f, 45f));
        double fieldMs = fieldWatch.Elapsed.TotalMilliseconds;

        var village = new Vector3(0f, 0f, 45f);
        var spawns = new[] { new Vector3(-45f, 0f, -45f), new Vector3(0f, 0f, -45f), new Vector3(45f, 0f, -45f) };
        var list = new NavMeshAgent[agents];
        var setup = Stopwatch.StartNew();
        for (int i = 0; i < agents; i++)
        {
            var go = new GameObject("Enemy");
            var s = spawns[i % spawns.Length];
            go.Transform.Position = s + new Vector3(Rockguard.Platform.Random.Range(-4f, 4f), 0f, Rockguard.Platform.Random.Range(-4f, 4f));
            var agent = go.AddComponent<NavMeshAgent>();
            agent.Speed = Rockguard.Platform.Random.Range(2f, 5f);
            agent.SetDestination(village);
            list[i] = agent;
        }

        double setupMs = setup.Elapsed.TotalMilliseconds;

        // Sixty steps of 1/60 s let one simulated second pass, keeping start-up work out of the
        // measured frames.
        for (int f = 0; f < warmFrames; f++)
        {
            host.Step(dt);
        }

        double leftBefore = MeanRemaining(list);
        double total = 0;
        double worst = 0;
        int worstFrame = 0;
        long allocated = 0;
        int respawned = 0;
        var watch = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            // The counter covers this thread only, so allocations made on other threads during the
            // step are not included.
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            host.Step(dt);
            watch.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            double ms = watch.Elapsed.TotalMilliseconds;
            total += ms;
            if (ms > worst)
            {
                worst = ms;
                worstFrame = f;
            }

            // Runs after both readings are taken. The index picks the same spawn point the agent
            // started from, this time without the random offset, and the destination is not set
            // again here.
            for (int i = 0; i < list.Length; i++)
            {
                if (list[i].ReachedDestination)
                {
                    list[i].Warp(spawns[i % spawns.Length]);
                    respawned++;
                }
            }
        }

        Console.WriteLine($"nav: {agents} agents, grid {mesh.Width}x{mesh.Depth} ({mesh.WalkableCellCount} walkable), build {buildMs:F1} ms, one distance field {fieldMs:F1} ms, {agents} agents made {setupMs:F1} ms");
        // Bytes per frame is an integer division, so a total below 600 bytes over the 600 frames
        // prints as 0.
        Console.WriteLine($"nav: frame mean {total / frames:F3} ms, worst {worst:F3} ms (frame {worstFrame}), {allocated / frames} bytes/frame, fields {mesh.CachedFieldCount}, arrivals {respawned}");
        Console.WriteLine($"nav: mean way left {leftBefore:F1} -> {MeanRemaining(list):F1} units over {frames / 60f:F0} s");
        return 0;
    }

    private static double MeanRemaining(NavMeshAgent[] agents)
    {
        double sum = 0;
        foreach (var a in agents)
        {
            sum += a.RemainingDistance;
        }

        return sum / agents.Length;
    }
}
