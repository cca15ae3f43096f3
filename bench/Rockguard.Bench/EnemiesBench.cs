using Rockguard.Game;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Rockguard.Bench;

/// <summary>
/// An endless level on a level-sized map (an S-shaped road about 320 m long) whose spawn points keep
/// a steady crowd walking: enemies leave the spawn points one a second each, walk to the village,
/// take their heart, die for two seconds and go back to their pools, and are sent out again. Reports
/// the whole simulation frame (input to end of frame, nothing drawn) and the bytes it allocates once
/// the crowd has reached its size, at 2,000 and 10,000 enemies walking at once.
/// </summary>
public static class EnemiesBench
{
    private const float Dt = 1f / 60f;
    private const int MeasuredFrames = 600;

    // The road from the spawn points to the village, in metres: at the kinds' mean speed it gives the
    // walk time, and a crowd of N needs N / (walk time) spawn points sending one enemy a second each.
    private const float RoadLength = 320f;

    public static int Run(string[] args)
    {
        int[] crowds = args.Length > 0 ? Array.ConvertAll(args, int.Parse) : [2_000, 10_000];
        Console.WriteLine("enemies: endless level, steady crowd walking the road (spawn, walk, arrive, die, pool)");
        Console.WriteLine($"{"target",7} {"walking",8} {"spawns",7} {"frame ms",9} {"cpu ms",7} {"p95 ms",8} {"physics",8} {"walk",6} {"B/frame",9} {"events/f",9} {"objects",8}");
        foreach (int n in crowds)
        {
            var r = Measure(n);
            Console.WriteLine($"{n,7} {r.Walking,8} {r.SpawnPoints,7} {r.FrameMs,9:0.000} {r.CpuMs,7:0.000} {r.P95Ms,8:0.000} {r.PhysicsMs,8:0.000} {r.NavMs,6:0.00} {r.BytesPerFrame,9:0} {r.EventsPerFrame,9:0.00} {r.Objects,8}");
            Console.WriteLine($"{"",16}{r.Parts}");
        }

        Console.WriteLine("  cpu ms: the main thread's processor time per frame, which waiting for a busy machine's cores does not lengthen.");
        Console.WriteLine("  physics and walk: the share of a frame spent in the physics steps (one every 0.02 s) and in");
        Console.WriteLine("  the agents' walk. B/frame is what making enemy copies allocates while a pool still tops up its");
        Console.WriteLine("  spares (a death and a respawn, events/f a frame, allocate nothing).");
        Console.WriteLine("  parts: the measured frames split at the engine's stages (walk: the agents; update: the Update");
        Console.WriteLine("  hooks; fixed: the agents' steering and the FixedUpdate hooks; physics: the physics steps).");
        return 0;
    }

    internal readonly record struct Result(int Walking, int SpawnPoints, double FrameMs, double P95Ms, double BytesPerFrame, double EventsPerFrame, int Objects,
        double PhysicsMs, double NavMs, double MedianMs, double CpuMs, string Parts = "");

    internal static Result Measure(int crowd)
    {
        // The crowd before this one is garbage now: without a compacting collection the new crowd's
        // objects fill the holes it left all over the heap, and each enemy's parts end up far apart.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var dataDir = Directory.CreateTempSubdirectory("rg-bench-enemies").FullName;
        Debug.WriteToStandardError = false;
        try
        {
            using var host = new GameHost(new HostOptions { Seed = 1, DataPath = dataDir });
            var kinds = EnemyTemplates.Shipped;
            var data = EnemyContent.Load();
            float meanSpeed = 0f;
            float slowest = float.MaxValue;
            foreach (var k in data)
            {
                meanSpeed += k.velocity / data.Count;
                slowest = Math.Min(slowest, k.velocity);
            }

            float walkSeconds = RoadLength / meanSpeed;
            int spawnPoints = Math.Max(1, (int)MathF.Round(crowd / walkSeconds));
            var level = Build(host, spawnPoints, kinds);

            level.Mode.StartRound();

            // Fill: the crowd grows until the slowest kind reaches the village, then holds steady. Long
            // frames (the engine's 0.1 s cap) get there sooner; the physics still steps every 0.02 s.
            int fillFrames = (int)(((RoadLength / slowest) + 10f) / Time.MaximumDeltaTime);
            for (int i = 0; i < fillFrames; i++)
            {
                host.Step(Time.MaximumDeltaTime);
            }

            for (int i = 0; i < 120; i++)
            {
                host.Step(Dt);
            }

            int heartsBefore = level.Hearts.currentLife;
            var meter = new FrameMeter(MeasuredFrames);
            var parts = new StageClock();
            parts.Attach(host);
            GC.Collect();
            for (int i = 0; i < MeasuredFrames; i++)
            {
                parts.Begin();
                meter.Step(host, Dt, count: true);
                parts.End();
            }

            parts.Detach(host);

            // Where the frame goes: the physics step and the agents' walk on their own, same crowd.
            int walking = host.Navigation.AgentCount;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 60; i++)
            {
                host.Physics.Step(Time.FixedDeltaTime);
            }

            double physicsMs = sw.Elapsed.TotalMilliseconds / 60;
            sw.Restart();
            for (int i = 0; i < 60; i++)
            {
                host.Navigation.Step(Dt);
            }

            double navMs = sw.Elapsed.TotalMilliseconds / 60;
            int arrived = heartsBefore - level.Hearts.currentLife;
            return new Result(walking, spawnPoints, meter.MeanMs, meter.Percentile(0.95),
                meter.MeanBytes, (double)arrived / MeasuredFrames, host.ObjectCount, physicsMs * Dt / Time.FixedDeltaTime, navMs,
                meter.Percentile(0.5), meter.CpuMsPerFrame, parts.Line());
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    private sealed class Level
    {
        public EndlessMode Mode = null!;
        public HeartDisplayer Hearts = null!;
    }

    private static Level Build(GameHost host, int spawnPoints, IReadOnlyList<Prefab> kinds)
    {
        var level = new Level();
        using (host.BuildScope())
        {
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0f, 60f, -70f);
            cam.Transform.LookAt(Vector3.Zero, Vector3.UnitY);

            // An S of three 8 m wide legs across a 100 × 60 m map.
            var ground = new GameObject("NavMesh") { Layer = Layers.NameToLayer("NavMesh") };
            ground.AddComponent<NavMeshSurface>().Mesh = NavMesh.Build(new[]
            {
                NavMesh.Rectangle(-50f, 18f, 50f, 26f),
                NavMesh.Rectangle(42f, -4f, 50f, 26f),
                NavMesh.Rectangle(-50f, -4f, 50f, 4f),
                NavMesh.Rectangle(-50f, -26f, -42f, 4f),
                NavMesh.Rectangle(-50f, -26f, 50f, -18f),
            }, 0.5f);

            var village = new GameObject("MoveTarget");
            village.Transform.Position = new Vector3(48f, 0f, -22f);
            var box = village.AddComponent<BoxCollider>();
            box.Size = new Vector3(4f, 3f, 8f);
            box.Center = new Vector3(0f, 1.5f, 0f);

            var canvas = new GameObject("Canvas");
            level.Hearts = canvas.AddComponent<HeartDisplayer>();
            level.Hearts.currentLife = int.MaxValue / 2;

            var manager = new GameObject("Manager").AddComponent<Game_Manager>();
            manager._HeartDisplayer = level.Hearts;

            var spawnObject = new GameObject("Spawn");
            var spawn = spawnObject.AddComponent<RandomEnemySpawn>();
            int share = 101 / kinds.Count;
            for (int i = 0; i < kinds.Count; i++)
            {
                spawn._bothTable.Add(new RandomEnemySpawn.EnemySpawn
                {
                    name = kinds[i].Name,
                    minRange = i * share,
                    maxRange = i == kinds.Count - 1 ? 101 : (i + 1) * share,
                });
            }

            spawn.lastdifficulty = 1;
            var mode = spawnObject.AddComponent<EndlessMode>();
            mode.timeToSpawn = 1;
            mode.timeMultiplier = 1;
            mode.difficulty = 1;
            mode.timeComplete = 0f;
            mode.slider = new GameObject("Progress").AddComponent<Slider>();
            mode.slider.MaxValue = 100f;
            mode._Game_Manager = manager;
            mode._RandomEnemySpawn = spawn;
            var points = new GameObject?[spawnPoints];
            for (int i = 0; i < spawnPoints; i++)
            {
                // Spread over the first leg's start so they do not all stand on one cell.
                var p = new GameObject("SpawnPoint" + i);
                p.Transform.Position = new Vector3(-49f + (12f * (i % 16) / 16f), 0f, 18.5f + (7f * (i / 16 % 8) / 8f));
                points[i] = p;
            }

            mode.cantSpawns = points;
            manager._rounds = mode;
            level.Mode = mode;

            var factory = new GameObject("EnemyFactory").AddComponent<EnemyFactory>();
            factory.enemiesToSpawn.AddRange(kinds);

            // A few copies up front; the pools then grow on demand while the crowd fills and keep what they
            // made, so in the steady state every copy has lived before and none is made any more.
            factory.initialEnemy = 32;
        }

        host.Step(Dt);
        return level;
    }
}
