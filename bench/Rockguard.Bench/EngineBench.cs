/*
 * Times the physics step alone and inside whole host frames, and prints two tables. Run calls
 * Measure for each crowd size, then RunRoad, which calls MeasureRoad. Both measuring methods build
 * a fresh GameHost, move the bodies by writing their positions, step the world until warm, and
 * only then add up time and bytes. In the open-area scene Crowd holds the bodies and a simulated
 * clock that BenchTower reads for its cool-down, so Move has to run before each step. The log
 * switch is static and shared, so each measurement restores it on the way out.
 */
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Rockguard.Bench;

/// <summary>
/// The physics step under a crowd: kinematic capsule bodies wandering at enemy density
/// (5,000 in a 200 x 200 area) through static trigger ranges (1 per 50 bodies) whose towers fire
/// particle bursts at what they see. Reports the mean physics step and the bytes it allocates
/// once warm, at 500, 5,000 and 50,000 bodies on the same density so the growth shows. A second
/// table is the level's own pattern: a crowd on a layer that ignores itself walking a road through
/// forty large tower ranges that each listen to every stay, thousands of touching pairs per step.
/// </summary>
public static class EngineBench
{
    private const float Dt = 0.02f;
    /// <summary>
    /// At 0.02 s a step this is 3 simulated seconds of warm-up, followed by 10 measured ones.
    /// </summary>
    private const int WarmSteps = 150;
    private const int MeasuredSteps = 500;

    public static int Run(string[] args)
    {
        // With --road the first table is skipped; without it the road table still follows the
        // first one.
        if (Array.IndexOf(args, "--road") >= 0)
        {
            return RunRoad();
        }

        int[] sizes = [500, 5_000, 50_000];
        Console.WriteLine("engine: physics step (moving kinematic capsules, trigger ranges, particle bursts)");
        Console.WriteLine($"{"bodies",8} {"triggers",8} {"area",9} {"step ms",9} {"frame ms",9} {"B/step",8} {"contacts",9} {"particles",9}");
        // One untimed run first, so every measured size runs fully compiled code.
        Measure(2_000);
        // Kept until the table is finished, because the growth lines compare each size with the
        // first row.
        var perStep = new List<(int N, double Ms)>();
        foreach (int n in sizes)
        {
            var r = Measure(n);
            perStep.Add((n, r.StepMs));
            Console.WriteLine($"{n,8} {r.Triggers,8} {r.Side,6:0}^2 {r.StepMs,9:0.000} {r.FrameMs,9:0.000} {r.BytesPerStep,8:0} {r.Contacts,9} {r.Particles,9}");
        }

        var first = perStep[0];
        foreach (var (n, ms) in perStep)
        {
            // Milliseconds times 1,000,000 are nanoseconds: 2 ms for 5,000 bodies prints 400 ns
            // per body. A time factor close to the body factor means the cost grows in line with
            // the crowd.
            Console.WriteLine($"  {n,6} bodies: {ms / n * 1_000_000.0,7:0.0} ns per body per step ({ms / first.Ms:0.0}x time for {(double)n / first.N:0}x bodies)");
        }

        Console.WriteLine();
        return RunRoad();
    }

    /// <summary>The road table alone (<c>-- engine --road</c>), for profiling the level's pattern.</summary>
    private static int RunRoad()
    {
        Console.WriteLine("engine: a crowd on a self-ignoring layer walking a road through 40 tower ranges");
        Console.WriteLine($"{"bodies",8} {"ranges",8} {"step ms",9} {"B/step",8} {"contacts",9} {"stays",9}");
        // The result is dropped: this run only gets the road's code executed before the two
        // printed sizes.
        MeasureRoad(1_000);
        foreach (int n in new[] { 3_200, 10_000 })
        {
            var r = MeasureRoad(n);
            Console.WriteLine($"{n,8} {RoadRanges,8} {r.StepMs,9:0.000} {r.BytesPerStep,8:0} {r.Contacts,9} {r.Stays,9}");
        }

        return 0;
    }

    private const int RoadRanges = 40;

    /// <summary>
    /// StepMs, BytesPerStep and Stays are means over the measured steps, while Contacts is the
    /// count standing after the last one.
    /// </summary>
    private readonly record struct RoadResult(double StepMs, double BytesPerStep, int Contacts, long Stays);

    /// <summary>
    /// Bodies walk a 200 x 12 road (its own layer, which ignores itself, as the game's enemies do);
    /// ranges of radius 6 to 9 stand along it and count every stay they hear.
    /// </summary>
    private static RoadResult MeasureRoad(int bodies)
    {
        // A fresh folder for each measurement. The host is declared inside the try, so it is
        // disposed before the finally block deletes the folder.
        var dataDir = Directory.CreateTempSubdirectory("rg-bench").FullName;
        Debug.WriteToStandardError = false;
        try
        {
            using var host = new GameHost(new HostOptions { Seed = 1, DataPath = dataDir });
            int layer = Layers.NameToLayer("Enemies");
            // Walkers share this layer, so pairs of walkers are ruled out and the load comes from
            // walkers inside ranges. The setting has to be in place before the first step.
            Physics.IgnoreLayerCollision(layer, layer);
            const float length = 200f;
            const float width = 12f;
            // The fixed seed gives the same road on every run. Walkers and ranges draw from this
            // one generator, so an extra draw shifts everything placed after it.
            var rng = new System.Random(7);
            var walkers = new Transform[bodies];
            var speed = new float[bodies];
            for (int i = 0; i < bodies; i++)
            {
                var go = new GameObject("walker") { Layer = layer };
                go.Transform.Position = new Vector3(rng.NextSingle() * length, 0f, rng.NextSingle() * width);
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.45f;
                capsule.Height = 1.8f;
                capsule.Center = new Vector3(0f, 0.9f, 0f);
                go.AddComponent<Rigidbody>().FreezeRotation = true;
                walkers[i] = go.Transform;
                // Between 1.5 and 3.5 units a second, so walkers overtake each other and the set
                // inside each range keeps changing.
                speed[i] = 1.5f + rng.NextSingle() * 2f;
            }

            var listeners = new StayCounter[RoadRanges];
            for (int i = 0; i < RoadRanges; i++)
            {
                var go = new GameObject("range");
                // Centres stand 5 units apart, from x = 2.5 to 197.5, and up to 2 units off the
                // middle of the road. With radii of 6 or more neighbouring ranges overlap, so one
                // walker is heard by several at once.
                go.Transform.Position = new Vector3((i + 0.5f) * length / RoadRanges, 0f, (width / 2f) + ((rng.NextSingle() - 0.5f) * 4f));
                var range = go.AddComponent<CapsuleCollider>();
                range.IsTrigger = true;
                range.Radius = 6f + rng.NextSingle() * 3f;
                range.Height = 4f;
                listeners[i] = go.AddComponent<StayCounter>();
            }

            void Walk(float dt)
            {
                for (int i = 0; i < walkers.Length; i++)
                {
                    var t = walkers[i];
                    var p = t.LocalPosition;
                    p.X += speed[i] * dt;
                    // Wrapping keeps the overshoot, so 200.03 becomes 0.03 and the crowd stays the
                    // same size. One subtraction is enough because a step moves a walker 0.07
                    // units at most.
                    if (p.X > length)
                    {
                        p.X -= length;
                    }

                    t.LocalPosition = p;
                }
            }

            for (int i = 0; i < WarmSteps; i++)
            {
                Walk(Dt);
                host.Physics.Step(Dt);
            }

            // The counters have been running since the first warm step, so their total here must
            // come off the final one.
            long staysBefore = 0;
            foreach (var l in listeners)
            {
                staysBefore += l.Stays;
            }

            var sw = new Stopwatch();
            long allocated = 0;
            for (int i = 0; i < MeasuredSteps; i++)
            {
                Walk(Dt);
                // Read after Walk and just before the clock starts, so moving the crowd adds
                // neither bytes nor time. The counter covers this thread only.
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Start();
                host.Physics.Step(Dt);
                sw.Stop();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            // Starting from the negated warm-up total leaves just the measured stays: 300 before
            // and 1,300 at the end give 1,000.
            long stays = -staysBefore;
            foreach (var l in listeners)
            {
                stays += l.Stays;
            }

            // The stays are divided as whole numbers, so the fraction is dropped, whereas bytes
            // are cast to double first and keep theirs.
            return new RoadResult(sw.Elapsed.TotalMilliseconds / MeasuredSteps, (double)allocated / MeasuredSteps, host.Physics.ContactCount, stays / MeasuredSteps);
        }
        finally
        {
            Debug.WriteToStandardError = true;
            Directory.Delete(dataDir, true);
        }
    }

    private sealed class StayCounter : Behaviour
    {
        public long Stays;

        public override void OnTriggerStay(Collider other) => Stays++;
    }

    /// <summary>
    /// StepMs times the bare physics step and FrameMs a whole host frame. Contacts and Particles
    /// are counts taken after the last frame.
    /// </summary>
    private readonly record struct Result(int Triggers, float Side, double StepMs, double FrameMs, double BytesPerStep, int Contacts, int Particles);

    private static Result Measure(int bodies)
    {
        var dataDir = Directory.CreateTempSubdirectory("rg-bench").FullName;
        Debug.WriteToStandardError = false;
        try
        {
            using var host = new GameHost(new HostOptions { Seed = 1, DataPath = dataDir });
            // One range for every 50 bodies, and at least one, so a crowd below 50 still has a
            // tower.
            int triggers = Math.Max(1, bodies / 50);
            // The side grows with the square root of the crowd, which holds the density at 0.125
            // bodies per square unit: about 63 for 500 bodies, 200 for 5,000 and 632 for 50,000.
            float side = 200f * MathF.Sqrt(bodies / 5000f);
            var crowd = Build(bodies, triggers, side);

            // Warm up: buffers and dictionaries reach their working size.
            for (int i = 0; i < WarmSteps; i++)
            {
                // The driver is still off here, so the crowd and its clock advance only through
                // this call.
                crowd.Move(Dt);
                host.Physics.Step(Dt);
            }

            var world = host.Physics;
            var sw = new Stopwatch();
            long allocated = 0;
            for (int i = 0; i < MeasuredSteps; i++)
            {
                crowd.Move(Dt);
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Start();
                world.Step(Dt);
                sw.Stop();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            double stepMs = sw.Elapsed.TotalMilliseconds / MeasuredSteps;

            // Whole frames through the host, the crowd moved by its own fixed-step component.
            crowd.Driver.Enabled = true;
            // Twenty untimed frames let the host's other stages run before the clock starts.
            host.Run(20, Dt);
            var frame = Stopwatch.StartNew();
            for (int i = 0; i < 100; i++)
            {
                host.Step(Dt);
            }

            double frameMs = frame.Elapsed.TotalMilliseconds / 100;
            // Particles in the air after the last frame, summed over the towers; a snapshot, not a
            // mean.
            int particles = 0;
            foreach (var t in crowd.Towers)
            {
                particles += t.Fx.ParticleCount;
            }

            return new Result(triggers, side, stepMs, frameMs, (double)allocated / MeasuredSteps, world.ContactCount, particles);
        }
        finally
        {
            Debug.WriteToStandardError = true;
            Directory.Delete(dataDir, true);
        }
    }

    /// <summary>
    /// Fills the current host's scene, so the host must exist first. All positions and headings
    /// come from one seeded generator, bodies before towers, so the order of the draws fixes the
    /// layout.
    /// </summary>
    private static Crowd Build(int bodies, int triggers, float side)
    {
        var rng = new System.Random(42);
        var crowd = new Crowd(bodies, side);
        for (int i = 0; i < bodies; i++)
        {
            var go = new GameObject("enemy");
            go.Transform.Position = new Vector3(rng.NextSingle() * side, 1f, rng.NextSingle() * side);
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.5f;
            capsule.Height = 2f;
            go.AddComponent<Rigidbody>().FreezeRotation = true;
            float angle = rng.NextSingle() * MathF.Tau;
            // A random heading on the ground plane at 3 units a second, or 0.06 units a step.
            crowd.Add(go.Transform, new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 3f);
        }

        for (int i = 0; i < triggers; i++)
        {
            var go = new GameObject("tower");
            go.Transform.Position = new Vector3(rng.NextSingle() * side, 1f, rng.NextSingle() * side);
            var range = go.AddComponent<CapsuleCollider>();
            range.IsTrigger = true;
            range.Radius = 6f;
            range.Height = 4f;
            // The particle system sits on a child object, so aiming a shot turns the muzzle and
            // not the tower with its range.
            var muzzle = new GameObject("shot", go.Transform);
            var fx = muzzle.AddComponent<ParticleSystem>();
            fx.Count = 5;
            fx.Speed = 20f;
            fx.Lifetime = 0.6f;
            fx.Spread = 5f;
            muzzle.AddComponent<BenchShot>();
            // Placed on the same object as the trigger collider, whose enter, stay and exit calls
            // it handles.
            var tower = go.AddComponent<BenchTower>();
            tower.Fx = fx;
            tower.Crowd = crowd;
            crowd.Towers.Add(tower);
        }

        var driver = new GameObject("driver").AddComponent<CrowdDriver>();
        driver.Crowd = crowd;
        // Off while Measure moves the crowd by hand. Measure enables it for the whole frames,
        // where nothing else calls Move.
        driver.Enabled = false;
        crowd.Driver = driver;
        return crowd;
    }

    /// <summary>The wandering bodies: straight lines, turning back at the edges of the area.</summary>
    private sealed class Crowd(int capacity, float side)
    {
        /// <summary>
        /// Bodies and velocities share an index, and only the first _count entries are filled.
        /// Adding more than the capacity throws; Build adds exactly that many.
        /// </summary>
        private readonly Transform[] _bodies = new Transform[capacity];
        private readonly Vector3[] _velocity = new Vector3[capacity];
        private int _count;

        public readonly List<BenchTower> Towers = new();

        /// <summary>Simulated seconds, advanced with every move, for the towers' cool-downs.</summary>
        public float Clock;
        public CrowdDriver Driver = null!;

        public void Add(Transform t, Vector3 v)
        {
            _bodies[_count] = t;
            _velocity[_count++] = v;
        }

        public void Move(float dt)
        {
            // The clock moves before the bodies, so stays raised by the following step see the new
            // time.
            Clock += dt;
            for (int i = 0; i < _count; i++)
            {
                var t = _bodies[i];
                var p = t.LocalPosition + (_velocity[i] * dt);
                // A reference into the array, so a flipped sign lasts into the next step; a plain
                // copy would lose it.
                ref var v = ref _velocity[i];
                // The overshoot is kept and the next step undoes it: with a side of 200, 199.98
                // goes to 200.04, turns, and comes back to 199.98. X and Z are tested apart, so a
                // corner turns both.
                if (p.X < 0f || p.X > side)
                {
                    v.X = -v.X;
                }

                if (p.Z < 0f || p.Z > side)
                {
                    v.Z = -v.Z;
                }

                t.LocalPosition = p;
            }
        }
    }

    private sealed class CrowdDriver : Behaviour
    {
        public Crowd Crowd = null!;

        public override void FixedUpdate() => Crowd.Move(Time.DeltaTime);
    }

    /// <summary>Aims at whatever it sees and fires a burst twice a second, as the game's towers do.</summary>
    private sealed class BenchTower : Behaviour
    {
        public ParticleSystem Fx = null!;
        public Crowd Crowd = null!;
        public int Inside;
        /// <summary>
        /// Crowd time of the next allowed burst. It starts at zero, so the first body seen is fired
        /// at straight away.
        /// </summary>
        private float _next;

        public override void OnTriggerEnter(Collider other) => Inside++;

        public override void OnTriggerExit(Collider other) => Inside--;

        public override void OnTriggerStay(Collider other)
        {
            // Called for each body in range, but the first one through moves _next on, so the
            // others in that step do nothing. A burst at 1.0 s holds the tower until 1.5 s. Crowd
            // time is used because it advances both in bare physics steps and in whole frames.
            if (Crowd.Clock >= _next)
            {
                _next = Crowd.Clock + 0.5f;
                Fx.Transform.LookAt(other.Transform.Position);
                Fx.Play();
            }
        }
    }

    private sealed class BenchShot : Behaviour
    {
        public int Strikes;

        /// <summary>
        /// Sits beside the particle system on the muzzle, so reported particle hits have a handler
        /// to run.
        /// </summary>
        public override void OnParticleCollision(GameObject other) => Strikes++;
    }
}
