using Stopwatch = System.Diagnostics.Stopwatch;
using Raylib_cs;
using Rockguard.Desktop;
using Rockguard.Desktop.Platform;
using Rockguard.Desktop.Rendering;
using Rockguard.Game;

namespace Rockguard.Bench;

/// <summary>
/// The real endless level under load. The campaign's endless level is started through the menu as the game does, its
/// instructions closed and speed 3 chosen with their buttons; thirty more build sites are laid
/// beside the road, forty towers of all four types and levels 1 to 3 are bought through the build
/// dialog, and the endless run is made to send enemies from many points at the two portals, strong
/// enough to outlast the towers. Once the crowd stands (spawns and arrivals in balance) the
/// simulation frame is timed and its allocations counted (<c>--settle N</c> runs N more untimed frames
/// first, until the pools behind the crowd stop growing); <c>--window</c> draws the same level in
/// a 1280×720 window (under a virtual X screen when no display is set) and counts frames per second.
/// </summary>
public static class LevelSceneBench
{
    private const float Dt = 1f / 60f;
    private const int ExtraSites = 30;
    private const int Towers = 40;
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>
    /// Seconds of game time a walker of the level's mix takes on average from the portal to the
    /// village, and the slowest kind's: the crowd on the road is spawn rate times the first (one enemy
    /// a second from each point), and after the second the first to have left have all arrived.
    /// </summary>
    private static (float Mean, float Slowest) WalkSeconds(LevelBuilder.Built level)
    {
        float road = level.World.Ground.GetComponent<NavMeshSurface>()!.Mesh!.PathDistance(
            level.World.SpawnPoints[0].Transform.Position, level.World.Village.Transform.Position);
        float mean = 0f;
        float slowest = float.MaxValue;
        foreach (var entry in level.Data.bothTable)
        {
            var kind = EnemyContent.Load().Find(k => k.id == entry.name);
            if (kind is not null)
            {
                mean += (entry.maxRange - entry.minRange) / 101f * road / kind.velocity;
                slowest = MathF.Min(slowest, kind.velocity);
            }
        }

        return (mean, road / slowest);
    }

    /// <summary>The endless level of the campaign, the one that runs without end.</summary>
    public static string EndlessScene()
    {
        foreach (var level in GameScenes.Levels)
        {
            if (LevelData.Load(level.File) is { IsEndless: true })
            {
                return level.Scene;
            }
        }

        return GameScenes.Levels[^1].Scene;
    }

    private static readonly string[] TypeOrder = { "Fire", "Ice", "Lightning", "Void" };

    /// <summary>The mix needs every tower type: the current slot owns the tree's unlock nodes, as a player's would.</summary>
    public static void UnlockEveryTowerType()
    {
        foreach (var branch in PassiveTreeContent.Load())
        {
            foreach (var node in branch.nodes)
            {
                if (TorretManager.UnlockIdIndex(node.ID) >= 0)
                {
                    var record = node.ToRecord();
                    record.unlocked = true;
                    SaveJSON.instance!.currenData.upgradesUnlock.Add(record);
                }
            }
        }
    }

    public static int Run(string[] args)
    {
        bool window = Array.IndexOf(args, "--window") >= 0;
        bool bytes = Array.IndexOf(args, "--bytes") >= 0;
        int crowd = window ? 1_000 : 3_000;
        int frames = window ? 0 : 600;
        int settle = 0;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--enemies")
            {
                crowd = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--frames")
            {
                frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--settle")
            {
                settle = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        return window ? RunWindow(args, crowd) : RunHeadless(crowd, frames, settle, bytes);
    }

    /// <summary>
    /// The timed rows; <paramref name="settle"/> more untimed frames first let the crowd and the pools
    /// behind it (enemies, bolts, missiles) finish growing, so the bytes are those of the standing state.
    /// </summary>
    private static int RunHeadless(int crowd, int frames, int settle, bool bytes)
    {
        var dataDir = Directory.CreateTempSubdirectory("rg-bench-level").FullName;
        Debug.WriteToStandardError = false;
        try
        {
            using var host = new GameHost(new HostOptions { Seed = 1, DataPath = dataDir, ScreenWidth = Width, ScreenHeight = Height });
            var setup = Setup(host, crowd);
            if (setup is null)
            {
                return 1;
            }

            var level = setup.Level;
            host.Run(settle, Dt);
            Console.WriteLine($"level: {level.Data.name} (endless) at speed 3, headless, dt 1/60 s, Release");
            Console.WriteLine($"  towers {setup.TowerCount} ({setup.TowerMix}), build sites {level.Rocks.Count}, spawn points {setup.SpawnPoints}, " +
                $"enemy strength x{level.Spawner.lastdifficulty}, objects {host.ObjectCount}");
            Console.WriteLine($"  physics: {host.Physics.ColliderCount} colliders, {host.Physics.ContactCount} touching pairs, {3f * Dt / Time.FixedDeltaTime:0.0} steps of {Time.FixedDeltaTime:0.00} s per frame at speed 3");
            Console.WriteLine($"  fill: {setup.FillFrames} frames ({setup.FillSeconds:0.0} s of game time) to reach {crowd} walking, then {settle} more");
            Console.WriteLine();
            Console.WriteLine($"{"frame",-26} {"enemies",11} {"towers",7} {"frames",7} {"mean ms",8} {"cpu ms",7} {"p95 ms",8} {"worst ms",9} {"B/frame",9} {"target",14}");
            TimedRow("as played", host, setup.TowerCount, frames);
            if (bytes)
            {
                BytesByPart(host, frames);
            }

            SteadyRow(host, level, setup.TowerCount, frames);
            if (bytes)
            {
                BytesByPart(host, frames);
            }

            // The lightning towers draw a bolt to every enemy in range, handing the bolts they take
            // down to the next enemies; the same frames without bolts show what the bolts cost.
            foreach (var go in host.AllObjects())
            {
                if (go.GetComponent<LightningTower>() is { } lightning)
                {
                    lightning._lighteningScript = null;
                }
            }

            TimedRow("lightning without bolts", host, setup.TowerCount, frames);
            if (bytes)
            {
                BytesByPart(host, frames);
            }
            return 0;
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    /// <summary>
    /// Where the bytes of the "as played" frames go: the engine marks the start of each of its stages,
    /// and what was allocated since the last mark is put down to the part of the frame it closes.
    /// </summary>
    private static void BytesByPart(GameHost host, int frames)
    {
        var parts = new Dictionary<string, long>();
        string open = "input";
        long mark = 0;
        void Close(string next)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            parts[open] = parts.GetValueOrDefault(open) + (now - mark);
            open = next;
            mark = GC.GetAllocatedBytesForCurrentThread();
        }

        // What runs between one mark and the next: the hooks between the engine's own stages.
        string After(EngineStage stage) => stage switch
        {
            EngineStage.Starts => "Start calls, then FixedUpdate hooks",
            EngineStage.Physics => "physics step, fixed-step routines",
            EngineStage.Navigation => "walk, then Update hooks",
            EngineStage.Routines => "routines, then LateUpdate hooks",
            EngineStage.Animation => "animation, bars",
            EngineStage.Destroys => "destroys",
            EngineStage.SceneLoads => "scene loads, frame end",
            EngineStage.Interface => "interface, clocks",
            _ => "sound",
        };

        host.BeforeStage = stage => Close(After(stage));
        for (int i = 0; i < frames; i++)
        {
            mark = GC.GetAllocatedBytesForCurrentThread();
            open = "input";
            host.Step(Dt);
            Close("input");
        }

        host.BeforeStage = null;
        Console.WriteLine($"  bytes per frame by part of the frame ({frames} frames):");
        foreach (var (part, total) in parts)
        {
            if (total > 0)
            {
                Console.WriteLine($"    {part,-40} {(double)total / frames,9:0.0}");
            }
        }
    }

    /// <summary>
    /// The standing state, the frame the zero-bytes target is about. Long after the crowd first reaches
    /// its size it still sets a new peak now and then, and each one makes enemy copies (and grows the
    /// lists and bolt pools that a bigger crowd in a tower's range needs). Frames go on in windows of
    /// <see cref="SteadyWindows"/> timed rows until one in which no enemy pool made a copy: that window is the row.
    /// </summary>
    private static void SteadyRow(GameHost host, LevelBuilder.Built level, int towers, int frames)
    {
        int window = Math.Max(60, frames) * SteadyWindows;
        int ran = 0;
        for (int w = 0; w < SteadyTries; w++)
        {
            int made = level.Factory.MadeCount();
            string row = TimedRow("steady state", host, towers, window, print: false);
            ran += window;
            if (level.Factory.MadeCount() == made)
            {
                Console.WriteLine(row);
                Console.WriteLine($"  steady state: no enemy copy made in these {window} frames, the last of {ran} run after the row above " +
                    $"({made} copies made in all)");
                return;
            }
        }

        Console.WriteLine($"  steady state: NOT reached, enemy pools still making copies after {ran} more frames");
    }

    // Quiet windows five timed rows long: a peak comes every few thousand frames at first.
    private const int SteadyWindows = 5;
    private const int SteadyTries = 8;

    private static string TimedRow(string label, GameHost host, int towers, int frames, bool print = true)
    {
        int aliveFrom = host.Navigation.AgentCount;
        var meter = new FrameMeter(frames);
        GC.Collect();
        for (int i = 0; i < frames; i++)
        {
            meter.Step(host, Dt, count: true);
        }

        double mean = meter.MeanMs;
        double p95 = meter.Percentile(0.95);
        double worst = meter.WorstMs;
        string row = $"{label,-26} {aliveFrom + "-" + host.Navigation.AgentCount,11} {towers,7} {frames,7} {mean,8:0.000} {meter.CpuMsPerFrame,7:0.000} {p95,8:0.000} {worst,9:0.000} {meter.MeanBytes,9:0.0} {(mean < 5.0 ? "< 5 ms: met" : "< 5 ms: MISSED"),14}";
        if (print)
        {
            Console.WriteLine(row);
        }

        return row;
    }

    private sealed class Prepared
    {
        public LevelBuilder.Built Level = null!;
        public int TowerCount;
        public string TowerMix = "";
        public int SpawnPoints;
        public int FillFrames;
        public float FillSeconds;
    }

    /// <summary>Starts the endless level and brings it to a standing crowd of about <paramref name="crowd"/> enemies walking.</summary>
    private static Prepared? Setup(GameHost host, int crowd)
    {
        string scene = EndlessScene();
        GameScenes.Start(host);
        UnlockEveryTowerType();

        SceneManager.LoadScene(scene);
        var level = LevelBuilder.Last;
        if (level is null || SceneManager.GetActiveScene().Name != scene)
        {
            Console.Error.WriteLine($"level: {scene} did not load");
            return null;
        }

        var walk = WalkSeconds(level);

        host.Step(Dt);
        level.Ui.GotIt.OnClick.Invoke();
        host.Step(Dt);
        level.Ui.X3.OnClick.Invoke();
        host.Step(Dt);

        AddSites(host, level);

        // The rocks read their prices half a second after they start.
        host.Run((int)(RocksLevel.PriceReadDelay / (3 * Dt)) + 2, Dt);

        var prepared = new Prepared { Level = level };
        level.Manager.totalCoins = 10_000_000f;
        var built = BuildTowers(host, level);
        prepared.TowerCount = built.Count;
        prepared.TowerMix = built.Mix;

        // The run: many points at the two portals, one enemy a second each, strong enough that the
        // towers cannot thin the crowd, hearts the village cannot lose and a bar that never fills.
        var mode = (EndlessMode)level.Mode;
        mode.timeComplete = 0f;
        mode.timeToSpawn = 1;
        mode.timeMultiplier = 1;
        level.Spawner.lastdifficulty = 100_000;
        level.Manager._HeartDisplayer!.currentLife = int.MaxValue / 2;
        prepared.SpawnPoints = (int)MathF.Ceiling(crowd * 1.05f / walk.Mean);
        mode.cantSpawns = SpawnPoints(level, prepared.SpawnPoints);

        // The level's own run stops each point after 1,000 enemies, about 800 s into the run, and a
        // long --settle or the steady-state search would time a crowd walking off to nothing.
        mode.enemiesPerSpawn = 1_000_000;
        level.Ui.StartButton.OnClick.Invoke();

        // Fill until the crowd reaches its size, then on until the first to have left arrive and
        // the pools stop growing, so the timed frames are the standing state.
        float startTime = Time.GameTime;
        int fill = 0;
        while (host.Navigation.AgentCount < crowd && fill < 6_000)
        {
            host.Step(Dt);
            fill++;
        }

        while (Time.GameTime - startTime < walk.Slowest && fill < 12_000)
        {
            host.Step(Dt);
            fill++;
        }

        prepared.FillFrames = fill;
        prepared.FillSeconds = Time.GameTime - startTime;
        if (level.Manager.isDone)
        {
            Console.Error.WriteLine("level: the level ended while filling");
            return null;
        }

        return prepared;
    }

    /// <summary>More build sites beside the roads, made like the level's own, each with its site component.</summary>
    private static void AddSites(GameHost host, LevelBuilder.Built level)
    {
        var data = level.Data;
        var spots = new List<Vector2>();
        float side = (data.roadWidth * 0.5f) + 2.4f;
        foreach (var road in data.roads)
        {
            for (int i = 0; i + 1 < road.points.Count && spots.Count < ExtraSites; i++)
            {
                var a = new Vector2(road.points[i].x, road.points[i].z);
                var b = new Vector2(road.points[i + 1].x, road.points[i + 1].z);
                var d = b - a;
                float len = d.Length();
                var n = new Vector2(-d.Y, d.X) / len;
                for (float t = 3f; t < len - 2f && spots.Count < ExtraSites; t += 4f)
                {
                    foreach (float s in new[] { side, -side })
                    {
                        var p = a + (d * (t / len)) + (n * s);
                        if (Free(data, level, spots, p) && spots.Count < ExtraSites)
                        {
                            spots.Add(p);
                        }
                    }
                }
            }
        }

        using (host.BuildScope())
        {
            for (int i = 0; i < spots.Count; i++)
            {
                int index = level.World.Rocks.Count;
                var rock = LevelWorld.BuildRock(new RockSite { x = spots[i].X, z = spots[i].Y, kind = "small" }, index);
                var site = rock.AddComponent<RocksLevel>();
                site.iconUpdate = rock.Transform.Find("UpgradeIcon")?.GameObject;
                level.World.Rocks.Add(rock);
                level.Rocks.Add(site);
            }
        }
    }

    private static bool Free(LevelData data, LevelBuilder.Built level, List<Vector2> spots, Vector2 p)
    {
        if (MathF.Abs(p.X) > (data.groundWidth * 0.5f) - 2f || MathF.Abs(p.Y) > (data.groundDepth * 0.5f) - 2f)
        {
            return false;
        }

        if (Vector2.Distance(p, new Vector2(data.village.x, data.village.z)) < 9f)
        {
            return false;
        }

        foreach (var road in data.roads)
        {
            for (int i = 0; i + 1 < road.points.Count; i++)
            {
                var a = new Vector2(road.points[i].x, road.points[i].z);
                var b = new Vector2(road.points[i + 1].x, road.points[i + 1].z);
                var ab = b - a;
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                if (Vector2.Distance(p, a + (ab * t)) < (data.roadWidth * 0.5f) + 2f)
                {
                    return false;
                }
            }
        }

        foreach (var site in level.Rocks)
        {
            var q = site.Transform.Position;
            if (Vector2.Distance(p, new Vector2(q.X, q.Z)) < 3.6f)
            {
                return false;
            }
        }

        foreach (var q in spots)
        {
            if (Vector2.Distance(p, q) < 3.6f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Forty towers through the build dialog, the four types in turn, every third left at level 1, the rest raised to 2 or 3.</summary>
    private static (int Count, string Mix) BuildTowers(GameHost host, LevelBuilder.Built level)
    {
        int count = Math.Min(Towers, level.Rocks.Count);
        for (int i = 0; i < count; i++)
        {
            DemoPilot.Buy(level, level.Rocks[i], TypeOrder[i % TypeOrder.Length]);
            host.Step(Dt);
        }

        for (int i = 0; i < count; i++)
        {
            int wanted = 1 + (i % 3);
            while (level.Rocks[i].torretLevel > 0 && level.Rocks[i].torretLevel < wanted)
            {
                int before = level.Rocks[i].torretLevel;
                DemoPilot.Buy(level, level.Rocks[i], level.Rocks[i].torretType ?? "Fire");
                host.Step(Dt);
                if (level.Rocks[i].torretLevel == before)
                {
                    break;
                }
            }
        }

        var perType = new int[TypeOrder.Length];
        var perLevel = new int[4];
        int standing = 0;
        for (int i = 0; i < level.Rocks.Count; i++)
        {
            var site = level.Rocks[i];
            if (site.torretLevel <= 0)
            {
                continue;
            }

            standing++;
            perLevel[Math.Min(3, site.torretLevel)]++;
            int type = TorretManager.TypeIndex(site.torretType);
            if (type >= 0)
            {
                perType[type]++;
            }
        }

        var mix = new List<string>();
        for (int t = 0; t < TypeOrder.Length; t++)
        {
            mix.Add($"{perType[t]} {TypeOrder[t]}");
        }

        return (standing, $"{string.Join(", ", mix)}; levels 1/2/3: {perLevel[1]}/{perLevel[2]}/{perLevel[3]}");
    }

    /// <summary>The two portals and <paramref name="count"/> points spread over each portal's mouth and the first metres of its road.</summary>
    private static GameObject?[] SpawnPoints(LevelBuilder.Built level, int count)
    {
        var portals = level.World.SpawnPoints;
        var points = new GameObject?[Math.Max(count, portals.Count)];
        for (int i = 0; i < portals.Count; i++)
        {
            points[i] = portals[i];
        }

        for (int i = portals.Count; i < points.Length; i++)
        {
            var portal = portals[i % portals.Count].Transform;
            int k = i / portals.Count;
            float across = ((k % 5) - 2) * 0.8f;
            float along = (k / 5 % 6) * 0.7f;
            var p = new GameObject("BenchSpawnPoint" + i);
            p.Transform.Position = portal.Position + (portal.Right * across) + (portal.Forward * along);
            points[i] = p;
        }

        return points;
    }

    // Bytes the drawing allocated since the measured frames began (the rest of B/frame is the step's).
    private static long _drawBytes;

    // The frame rate a row must reach: 60 as played with the usual crowd, 30 with five thousand or more.
    private static int _targetFps = 60;

    private static int RunWindow(string[] args, int crowd)
    {
        if (!VirtualScreen.HasDisplay)
        {
            return VirtualScreen.Rerun("level", Width, Height, args);
        }

        var dataDir = Directory.CreateTempSubdirectory("rg-bench-levelwin").FullName;
        Debug.WriteToStandardError = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Rockguard level bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("level: no window could be opened");
            return 1;
        }

        Raylib.SetTargetFPS(0);
        _targetFps = crowd >= 5_000 ? 30 : 60;
        try
        {
            using var host = new GameHost(new HostOptions { Seed = 1, DataPath = dataDir, ScreenWidth = Width, ScreenHeight = Height });
            using var services = DesktopServices.Install(host.DataPath, window: true);
            using var drawer = new FrameDrawer(DesktopShell.AssetFolder("fonts"), Path.Combine(AppContext.BaseDirectory, "content"), services);
            var setup = Setup(host, crowd);
            if (setup is null)
            {
                return 1;
            }

            var stepClock = new Stopwatch();
            var drawClock = new Stopwatch();
            // Frames are shown as the game shows them: each when the next one begins.
            var presenter = new FramePresenter();
            int shotAt = Array.IndexOf(args, "--screenshot");
            string? shot = shotAt >= 0 && shotAt + 1 < args.Length ? args[shotAt + 1] : null;
            bool takeShot = false;
            void Draw()
            {
                drawClock.Start();
                long before = GC.GetAllocatedBytesForCurrentThread();
                services.Tick();
                presenter.Begin();
                drawer.Draw(titleCard: false);
                _drawBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                if (takeShot)
                {
                    takeShot = false;
                    Rockguard.Desktop.Rendering.Screenshot.Save(shot!);
                }

                presenter.Submit();
                drawClock.Stop();
            }

            host.FrameEnded += Draw;
            var renderer = Environment.GetEnvironmentVariable("GALLIUM_DRIVER") ?? "default GL driver";
            Console.WriteLine($"level --window: {EndlessScene()} at speed 3, {Width}x{Height}, {renderer}; {Rlgl.GetVersion()}; instancing {(drawer.InstancingWorks ? "on" : "off")}");
            Console.WriteLine($"  towers {setup.TowerCount} ({setup.TowerMix}), spawn points {setup.SpawnPoints}");
            Console.WriteLine();
            Console.WriteLine($"{"drawn",-28} {"enemies",11} {"frames",7} {"fps",7} {"frame ms",9} {"step ms",8} {"draw ms",8} {"main ms",8} {"raster ms",9} {"draws",7} {"triangles",10} {"B/frame",8} {"draw B",7} {"target",14}");
            WindowRow("as played", host, drawer, stepClock, drawClock);
            if (shot is not null)
            {
                // The crowd as played, for comparing the look of two builds.
                takeShot = true;
                host.Step(Dt);
            }

            // The same frames without parts of the picture, to show where the drawing time goes.
            Light.Main!.Shadows = false;
            WindowRow("no contact shadows", host, drawer, stepClock, drawClock);
            var bars = new List<Canvas>();
            foreach (var go in host.AllObjects())
            {
                var canvas = go.GetComponent<Canvas>();
                if (canvas is { Enabled: true, RenderMode: RenderMode.WorldSpace })
                {
                    canvas.Enabled = false;
                    bars.Add(canvas);
                }
            }

            WindowRow($"and no bars ({bars.Count})", host, drawer, stepClock, drawClock);
            WindowRow($"and no enemy models ({HideEnemyModels(host)})", host, drawer, stepClock, drawClock);
            host.FrameEnded -= Draw;
            presenter.Finish();
        }
        finally
        {
            Raylib.CloseWindow();
            Directory.Delete(dataDir, true);
        }

        return 0;
    }

    /// <summary>
    /// CPU time this thread has used. The GL driver of the test machines sets up triangles on the
    /// calling thread and shades pixels on its own workers; this thread's time per frame is what
    /// the scene's geometry costs, and it is steadier than the frame time on a busy machine.
    /// </summary>
    private static double ThreadCpuMilliseconds() => CpuMilliseconds(ThreadCpuClock);

    /// <summary>
    /// CPU time of the whole process. Less this thread's, it is what the driver's worker threads
    /// spent shading pixels: a measure of the picture's fill cost that a busy machine does not
    /// blur the way it blurs frame times.
    /// </summary>
    private static double ProcessCpuMilliseconds() => CpuMilliseconds(ProcessCpuClock);

    private static double CpuMilliseconds(int clock)
    {
        try
        {
            return clock_gettime(clock, out var t) == 0 ? (t.Seconds * 1000.0) + (t.Nanoseconds / 1e6) : double.NaN;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return double.NaN;
        }
    }

    private const int ProcessCpuClock = 2;
    private const int ThreadCpuClock = 3;

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    /// <summary>Switches off the mesh renderers of every enemy's model (the pools reuse them, so they stay off); returns how many.</summary>
    private static int HideEnemyModels(GameHost host)
    {
        int hidden = 0;
        foreach (var go in host.AllObjects())
        {
            if (go.GetComponent<Enemy>() is null || go.Transform.Find("Model") is not { } model)
            {
                continue;
            }

            for (int i = 0; i < model.ChildCount; i++)
            {
                if (model.GetChild(i).GameObject.GetComponent<MeshRenderer>() is { Enabled: true } part)
                {
                    part.Enabled = false;
                    hidden++;
                }
            }
        }

        return hidden;
    }

    /// <summary>Frames per second over five seconds of the window loop, after a short warm-up, stepping by the real time passed.</summary>
    private static void WindowRow(string label, GameHost host, FrameDrawer drawer, Stopwatch stepClock, Stopwatch drawClock)
    {
        var wall = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        int aliveFrom = host.Navigation.AgentCount;
        double measureFrom = 0;
        // Long enough for the drawing code, idle while the level filled, to reach its optimised build.
        const int warm = 90;
        double cpuFrom = 0;
        double processFrom = 0;
        long bytesFrom = 0;
        while (wall.Elapsed.TotalSeconds - measureFrom < 5.0 || frames < warm + 20)
        {
            if (frames == warm)
            {
                measureFrom = wall.Elapsed.TotalSeconds;
                cpuFrom = ThreadCpuMilliseconds();
                processFrom = ProcessCpuMilliseconds();
                bytesFrom = GC.GetAllocatedBytesForCurrentThread();
                _drawBytes = 0;
                stepClock.Reset();
                drawClock.Reset();
                drawer.Scene.Clock.Reset();
                aliveFrom = host.Navigation.AgentCount;
            }

            double now = wall.Elapsed.TotalSeconds;
            float dt = frames == 0 ? Dt : (float)(now - last);
            last = now;
            stepClock.Start();
            host.Step(dt);
            stepClock.Stop();
            frames++;
        }

        int measured = frames - warm;
        // Everything this thread allocated a frame, the step's and the drawing's together.
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - bytesFrom) / measured;
        double cpuMs = (ThreadCpuMilliseconds() - cpuFrom) / measured;
        // Other runtime threads (the collector, the tiered compiler) also count here, but little once warm.
        double rasterMs = ((ProcessCpuMilliseconds() - processFrom) / measured) - cpuMs;
        double fps = measured / (wall.Elapsed.TotalSeconds - measureFrom);
        double drawMs = drawClock.Elapsed.TotalMilliseconds / measured;
        double stepMs = (stepClock.Elapsed.TotalMilliseconds / measured) - drawMs;
        Console.WriteLine($"{label,-28} {aliveFrom + "-" + host.Navigation.AgentCount,11} {measured,7} {fps,7:0.0} {1000 / fps,9:0.00} {stepMs,8:0.00} {drawMs,8:0.00} {cpuMs,8:0.00} {rasterMs,9:0.0} {drawer.Scene.DrawCalls,7} {drawer.Scene.TrianglesDrawn,10} {bytes,8} {_drawBytes / measured,7} {(fps >= _targetFps ? $"{_targetFps} fps: met" : $"{_targetFps} fps: MISSED"),14}");
        var clock = drawer.Scene.Clock;
        var parts = new System.Text.StringBuilder("    scene ms (draws):");
        for (int i = 0; i < PassClock.Names.Length; i++)
        {
            parts.Append($" {PassClock.Names[i].ToLowerInvariant()} {clock.MillisecondsPerFrame((PassSection)i):0.00} ({clock.DrawsPerFrame((PassSection)i):0})");
        }

        Console.WriteLine(parts.ToString());
    }
}
