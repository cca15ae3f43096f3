using Rockguard.Game;

namespace Rockguard.Bench;

/// <summary>
/// Sixty towers of all four types and levels (a third of them lightning) along a 300 m road that a
/// crowd of 2,000 enemies keeps walking, with the burn and area-slow passives owned so every tower
/// path runs. Enemies that die go back to their pools and the harness sends them out again at the
/// road's start; those that reach the far end are put back at the start. Reports the simulation
/// frame (input to end of frame, nothing drawn) and the bytes it allocates, with the bolts, missiles
/// and fire strikes per frame that come and go, and the contacts (overlapping pairs) the physics
/// step tracks. Options: crowd size, tower count, and one type name to build only that type;
/// <c>--check</c> also prints a fingerprint of the run (every enemy's life, speed and place after
/// every frame, the deaths and the strikes) to compare two builds' results, outside the timed frames.
/// </summary>
public static class TowersBench
{
    private const float Dt = 1f / 60f;
    private const int MeasuredFrames = 1200;
    private const float RoadHalf = 150f;

    public static int Run(string[] args)
    {
        bool check = args.Contains("--check");
        args = args.Where(a => a != "--check").ToArray();
        int crowd = args.Length > 0 ? int.Parse(args[0]) : 2_000;
        int towers = args.Length > 1 ? int.Parse(args[1]) : 60;
        int only = args.Length > 2 ? TowerContent.TypeIndex(args[2]) : -1;
        var dataDir = Directory.CreateTempSubdirectory("rg-bench-towers").FullName;
        Debug.WriteToStandardError = false;
        try
        {
            using var host = new GameHost(new HostOptions { Seed = 1, DataPath = dataDir });
            var field = Build(host, crowd, towers, only);

            // Fill the road, then let every tower see its first enemies.
            for (int i = 0; i < 100; i++)
            {
                field.Keep();
                host.Step(Time.MaximumDeltaTime);
            }

            for (int i = 0; i < 120; i++)
            {
                field.Keep();
                host.Step(Dt);
            }

            var meter = new FrameMeter(MeasuredFrames);
            long bolts = 0;
            long missiles = 0;
            long contacts = 0;
            ulong fingerprint = 14695981039346656037UL;
            int deathsBefore = field.Deaths;
            int strikesBefore = field.Strikes;
            GC.Collect();
            long allThreadsBefore = GC.GetTotalAllocatedBytes(precise: true);
            long mainThreadBefore = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < MeasuredFrames; i++)
            {
                field.Keep();
                meter.Step(host, Dt, count: true);
                bolts += field.LiveBolts();
                missiles += field.LiveMissiles();
                contacts += host.Physics.ContactCount;
                if (check)
                {
                    fingerprint = field.Fingerprint(fingerprint);
                }
            }

            // What the other threads (the physics workers) allocated in the measured frames.
            long mainThread = GC.GetAllocatedBytesForCurrentThread() - mainThreadBefore;
            double otherThreadsPerFrame = (double)(GC.GetTotalAllocatedBytes(precise: true) - allThreadsBefore - mainThread) / MeasuredFrames;
            Console.WriteLine($"towers: {towers} towers (fire {field.Counts[0]}, ice {field.Counts[1]}, lightning {field.Counts[2]}, void {field.Counts[3]}) against {field.Walking()} enemies on the road");
            Console.WriteLine($"{"frame ms",9} {"cpu ms",7} {"p95 ms",8} {"B/frame",9} {"bolts",7} {"missiles",9} {"deaths/f",9} {"strikes/f",10} {"bolts begun/f",13} {"contacts",9}");
            Console.WriteLine($"{meter.MeanMs,9:0.000} {meter.CpuMsPerFrame,7:0.000} {meter.Percentile(0.95),8:0.000} {meter.MeanBytes,9:0} " +
                $"{(double)bolts / MeasuredFrames,7:0} {(double)missiles / MeasuredFrames,9:0.0} {(double)(field.Deaths - deathsBefore) / MeasuredFrames,9:0.00} " +
                $"{(double)(field.Strikes - strikesBefore) / MeasuredFrames,10:0.00} {(double)field.BoltsMade / (MeasuredFrames + 220),13:0.00} {contacts / MeasuredFrames,9}");
            Console.WriteLine($"  {otherThreadsPerFrame:0.0} B/frame on the {WorkerGang.WorkerCount} physics worker threads (ROCKGUARD_WORKERS=0 keeps the step on the main thread)");
            Console.WriteLine("  Bolts, missiles and bursts come from the towers' pools and go back to them; B/frame is mostly");
            Console.WriteLine("  enemy copies still being made (the pools top up their spares through these frames) and each");
            Console.WriteLine("  fire strike's burn routine.");
            if (check)
            {
                Console.WriteLine($"  fingerprint {fingerprint:x16} (deaths {field.Deaths}, strikes {field.Strikes}, bolts made {field.BoltsMade}, contacts {contacts})");
            }
            return 0;
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    private sealed class Field
    {
        public readonly List<Enemy> Enemies = new();
        public readonly List<LightningTower> Lightning = new();
        public readonly int[] Counts = new int[4];
        public EnemyFactory Factory = null!;
        public IReadOnlyList<Prefab> Kinds = null!;
        public int Crowd;
        public int Deaths;
        public int Strikes;
        public int BoltsMade;
        private int _next;

        public void Strike(object[] _) => Strikes++;

        /// <summary>Puts walkers that reached the end back at the start and sends pooled enemies out again.</summary>
        public void Keep()
        {
            for (int i = Enemies.Count - 1; i >= 0; i--)
            {
                var e = Enemies[i];
                if (!e.GameObject.ActiveSelf)
                {
                    // Back in its pool after its death.
                    Enemies.RemoveAt(i);
                    Deaths++;
                    continue;
                }

                if (e.Transform.Position.X > RoadHalf - 6f)
                {
                    e.GetComponent<NavMeshAgent>()!.Warp(Start());
                }
            }

            while (Enemies.Count < Crowd)
            {
                var kind = Kinds[_next++ % Kinds.Count];
                var e = Factory.CallEnemy(kind.Prototype.GetComponent<Enemy>()!.ID);
                if (e is null)
                {
                    break;
                }

                e.Transform.Position = Start();
                e.NewStatsPerRounds(3);
                e.ResetParameters();
                Enemies.Add(e);
            }

            for (int i = 0; i < Lightning.Count; i++)
            {
                BoltsMade += Math.Max(0, Lightning[i].lightingList.Count - _lastBolts[i]);
                _lastBolts[i] = Lightning[i].lightingList.Count;
            }
        }

        private int[] _lastBolts = Array.Empty<int>();

        public void TrackBolts() => _lastBolts = new int[Lightning.Count];

        private static Vector3 Start() =>
            new(-RoadHalf + 2f + Rockguard.Platform.Random.Range(0f, 20f), 0f, Rockguard.Platform.Random.Range(-3.5f, 3.5f));

        public int LiveBolts()
        {
            int n = 0;
            for (int i = 0; i < Lightning.Count; i++)
            {
                n += Lightning[i].lightingList.Count;
            }

            return n;
        }

        public int LiveMissiles() => Misiles.Count(GameHost.Current);

        public int Walking() => Enemies.Count;

        /// <summary>Folds every enemy's life, speed and place into <paramref name="hash"/> (FNV-1a over their bits).</summary>
        public ulong Fingerprint(ulong hash)
        {
            for (int i = 0; i < Enemies.Count; i++)
            {
                var e = Enemies[i];
                var p = e.Transform.Position;
                var agent = e.GetComponent<NavMeshAgent>();
                hash = Mix(hash, BitConverter.SingleToInt32Bits(e.currentLife));
                hash = Mix(hash, BitConverter.SingleToInt32Bits(agent?.Speed ?? -1f));
                hash = Mix(hash, BitConverter.SingleToInt32Bits(p.X));
                hash = Mix(hash, BitConverter.SingleToInt32Bits(p.Z));
            }

            hash = Mix(hash, Deaths);
            return Mix(hash, Strikes);
        }

        private static ulong Mix(ulong hash, int value)
        {
            for (int b = 0; b < 4; b++)
            {
                hash = (hash ^ (byte)(value >> (8 * b))) * 1099511628211UL;
            }

            return hash;
        }
    }

    private static class Misiles
    {
        public static int Count(GameHost host)
        {
            // Counting walks every object: done outside the timed step, it only feeds the report.
            int n = 0;
            foreach (var o in host.AllObjects())
            {
                // Missiles that burst wait switched off for their tower's next salvo.
                if (o.Name == "Misile" && !o.IsDestroyed && o.ActiveInHierarchy)
                {
                    n++;
                }
            }

            return n;
        }
    }

    private static Field Build(GameHost host, int crowd, int towers, int only)
    {
        var field = new Field { Crowd = crowd };
        var save = new GameObject("SaveManager").AddComponent<SaveJSON>();
        save.currenData.upgradesUnlock = new List<PTB.ButtonsData>
        {
            new() { passiveName = "SAFT", unlocked = true },
            new() { passiveName = "SAIT", unlocked = true },
        };
        EventManager.Subscribe(EventManager.EventsType.Event_FireTorretHit, field.Strike);

        using (host.BuildScope())
        {
            var ground = new GameObject("NavMesh") { Layer = Layers.NameToLayer("NavMesh") };
            ground.AddComponent<NavMeshSurface>().Mesh = NavMesh.Build(new[] { NavMesh.Rectangle(-RoadHalf - 10f, -4f, RoadHalf + 10f, 4f) }, 0.5f);
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3((2f * RoadHalf) + 40f, 1f, 40f);
            box.Center = new Vector3(0f, -0.5f, 0f);

            var village = new GameObject("MoveTarget");
            village.Transform.Position = new Vector3(RoadHalf + 8f, 0f, 0f);

            field.Kinds = EnemyTemplates.Shipped;
            field.Factory = new GameObject("Factory").AddComponent<EnemyFactory>();
            field.Factory.enemiesToSpawn.AddRange(field.Kinds);
            field.Factory.initialEnemy = (crowd / field.Kinds.Count) + 50;

            // A third lightning, the rest shared by fire, ice and void; levels 1, 2, 3 in turn. Towers
            // stand on both sides of the road, 6 m off its middle.
            float spacing = (2f * RoadHalf - 20f) / towers;
            for (int i = 0; i < towers; i++)
            {
                int type = only >= 0 ? only : i % 3 == 0 ? 2 : (i / 3 % 3) switch { 0 => 0, 1 => 1, _ => 3 };
                int level = 1 + (i % 3 == 0 ? i / 3 % 3 : i % 3);
                var at = new Vector3(-RoadHalf + 10f + (i * spacing), 0.5f, i % 2 == 0 ? 6f : -6f);
                var tower = TowerTemplates.Get(TowerContent.TypeNames[type], level)!.Instantiate(at, Quaternion.Identity);
                field.Counts[type]++;
                if (tower.GetComponent<LightningTower>() is { } l)
                {
                    field.Lightning.Add(l);
                }
            }
        }

        host.Step(Dt);
        field.TrackBolts();
        return field;
    }
}
