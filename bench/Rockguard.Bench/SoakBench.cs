using System.Globalization;
using Rockguard.Game;
using Process = System.Diagnostics.Process;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Rockguard.Bench;

/// <summary>
/// A long run of the endless level as a player would leave it going: speed 3, the demo pilot building
/// and upgrading towers as the coins come and hearts that never run out; each time the bar fills the
/// level is played again, so the run goes through scene loads as well as crowds. Frames run back to
/// back. Each minute of real time prints the frame times, the bytes allocated per frame, the memory
/// still live after a full collection and the levels played; a leak or a slowdown shows as a column
/// that climbs.
/// </summary>
public static class SoakBench
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        double minutes = 30;
        if (args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var asked) && asked > 0)
        {
            minutes = asked;
        }

        var dataDir = Directory.CreateTempSubdirectory("rg-bench-soak").FullName;
        Debug.WriteToStandardError = false;
        try
        {
            using var host = new GameHost(new HostOptions { Seed = 1, DataPath = dataDir });
            string scene = LevelSceneBench.EndlessScene();
            GameScenes.Start(host);
            LevelSceneBench.UnlockEveryTowerType();
            if (!StartLevel(host, scene))
            {
                return 1;
            }

            Console.WriteLine($"soak: {scene} (endless) at speed 3 with the demo pilot, headless, dt 1/60 s, {minutes:0.##} minutes, frames back to back");
            Console.WriteLine($"{"minute",6} {"game h",7} {"frames",8} {"mean ms",8} {"p95 ms",7} {"worst ms",9} {"B/frame",9} {"live MB",8} {"ws MB",7} {"objects",8} {"enemies",8} {"towers",7} {"gc0/1/2",12} {"levels",7}");
            var total = Stopwatch.StartNew();
            int levels = 1;
            for (int minute = 1; total.Elapsed.TotalMinutes < minutes; minute++)
            {
                double until = Math.Min(minute, minutes) * 60.0;
                var meter = new FrameMeter(200_000);
                int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
                while (total.Elapsed.TotalSeconds < until)
                {
                    meter.Step(host, Dt, count: true);
                    if (LevelBuilder.Last is not { } level || level.Manager.isDone || SceneManager.GetActiveScene().Name != scene)
                    {
                        levels++;
                        if (!StartLevel(host, scene))
                        {
                            return 1;
                        }
                    }
                }

                long live = GC.GetTotalMemory(forceFullCollection: true);
                var process = Process.GetCurrentProcess();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{minute,6} {Time.GameTimeAsDouble / 3600.0,7:0.00} {meter.Counted,8} {meter.MeanMs,8:0.000} {meter.Percentile(0.95),7:0.000} {meter.WorstMs,9:0.0} {meter.MeanBytes,9:0.0} {live / 1048576.0,8:0.0} {process.WorkingSet64 / 1048576.0,7:0} {host.ObjectCount,8} {host.Navigation.AgentCount,8} {Towers(),7} {$"{GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2}",12} {levels,7}"));
            }

            return 0;
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    /// <summary>Loads the level and hands it to the pilot, with hearts that never run out.</summary>
    private static bool StartLevel(GameHost host, string scene)
    {
        SceneManager.LoadScene(scene);
        var level = LevelBuilder.Last;
        if (level is null || SceneManager.GetActiveScene().Name != scene)
        {
            Console.Error.WriteLine($"soak: {scene} did not load");
            return false;
        }

        new GameObject("DemoPilot").AddComponent<DemoPilot>().speed = 3;
        host.Step(Dt);
        level.Manager._HeartDisplayer!.currentLife = int.MaxValue / 2;

        // The bar fills as the level's thousand enemies a portal run out, so each level is played whole.
        var mode = (EndlessMode)level.Mode;
        mode.timeComplete = 100f / (1000f * Math.Max(1, mode.timeToSpawn));
        return true;
    }

    private static int Towers()
    {
        var level = LevelBuilder.Last;
        int n = 0;
        if (level is not null)
        {
            foreach (var rock in level.Rocks)
            {
                if (rock.torretLevel > 0)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
