/*
 * Times the engine's drawing of a scene against bare raylib calls, printing one table row per
 * object count and a closing line for a crowd. For each count Run has Layout compute the items
 * once and gives them to both BuildScene, which makes engine objects, and RawScene, which prepares
 * plain draw data. Measure times whichever frame it is handed, EngineFrame or RawScene.Frame, and
 * ClearScene empties the host before the next count. EngineFrame also drives the static StepClock,
 * which Run resets and reads to show the simulation's share of a frame.
 */
using System.Diagnostics;
using Raylib_cs;
using Rockguard.Desktop;
using Rockguard.Desktop.Rendering;
using EngineColor = Rockguard.Platform.Color;
using RlColor = Raylib_cs.Color;

namespace Rockguard.Bench;

/// <summary>
/// Drawing cost in the real window at 1280×720: N lit primitives plus fifty interface texts, drawn
/// once by the engine (scene model, render lists, instancing, canvas) and once as plain raylib calls
/// over the same meshes, shader and font, so the ratio shows what the engine adds. Runs itself under
/// a virtual X screen when no display is set.
/// </summary>
public static class RenderBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Texts = 50;
    private const int WarmFrames = 30;
    /// <summary>
    /// A lower bound per measurement: a row has 4 rounds of 3 measurements, so it takes at least 4
    /// × 3 × 0.6 = 7.2 s plus the warm-ups.
    /// </summary>
    private const double MeasureSeconds = 0.6;
    private const int Rounds = 4;
    private static readonly int[] Sizes = { 200, 1_000, 5_000 };

    private static readonly PrimitiveType[] Shapes =
        { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Cone, PrimitiveType.Capsule };

    private static readonly int[] Colours = { 0xD8453B, 0x3B6FD8, 0xE8C547, 0x9B59B6, 0xE67E22, 0x4CD964 };

    public static int Run(string[] args)
    {
        if (!VirtualScreen.HasDisplay)
        {
            return VirtualScreen.Rerun("render", Width, Height, args);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Rockguard render bench");
        // This check returns before the try, so CloseWindow runs only for a window that did open.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("render bench: no window could be opened");
            return 1;
        }

        // Zero lifts the frame cap; with a cap, EndDrawing would wait and the wait would be timed
        // as drawing cost.
        Raylib.SetTargetFPS(0);
        try
        {
            using var host = new GameHost(new HostOptions { Seed = 1, DataPath = Path.Combine(Path.GetTempPath(), "rg-renderbench"), ScreenWidth = Width, ScreenHeight = Height });
            var renderer = Environment.GetEnvironmentVariable("GALLIUM_DRIVER") ?? "default GL driver";
            Console.WriteLine($"render bench, {Width}x{Height}, {Texts} interface texts, {renderer}; {Rlgl.GetVersion()}");
            // Declared after the host, so it is disposed first; both go before the finally block
            // closes the window, while the GL context still exists.
            using var drawer = new BenchDrawer();
            Console.WriteLine($"instancing check: {(drawer.Frame.InstancingWorks ? "passed, copies drawn instanced" : "failed, copies drawn one by one")}");
            Console.WriteLine($"{"objects",8} {"engine fps",11} {"engine ms",10} {"step ms",8} {"raw fps",9} {"raw ms",8} {"ratio",7} {"draws",7} {"bytes/frame",12} {"+shadows ms",11}");
            foreach (int n in Sizes)
            {
                var layout = Layout(n);
                BuildScene(layout);
                // The ratio compares like with like: contact shadows, which the plain run does not
                // draw, are timed on their own. Runs alternate in short rounds and the best round of
                // each counts, so a busy machine slows both alike instead of whichever ran then.
                var view = CameraView.From(Camera.Main!);
                var env = FrameDrawer.Environment(Light.Main);
                var raw = new RawScene(drawer, layout, view, env);
                double engine = double.MaxValue, plain = double.MaxValue, shadowed = double.MaxValue, step = 0;
                long bytes = 0;
                for (int round = 0; round < Rounds; round++)
                {
                    // Reset at the top of each round, since the round before ended with shadows
                    // on.
                    Light.Main!.Shadows = false;
                    StepClock.Reset();
                    int counted = 0;
                    // The counter and StepClock both take in the warm-up frames, so the step time
                    // is divided by all calls: 30 warm-up and 100 timed frames divide by 130. The
                    // frame time e covers the timed frames only.
                    double e = Measure(() => { EngineFrame(host, drawer); counted++; }, out long b);
                    if (e < engine)
                    {
                        // Bytes and step time are replaced together with the frame time, so the
                        // three figures in a row come from the same round.
                        engine = e;
                        bytes = b;
                        step = StepClock.Elapsed.TotalMilliseconds / counted;
                    }

                    plain = Math.Min(plain, Measure(raw.Frame, out _));
                    Light.Main!.Shadows = true;
                    shadowed = Math.Min(shadowed, Measure(() => EngineFrame(host, drawer), out _));
                }

                int draws = drawer.Frame.Scene.DrawCalls;
                raw.Dispose();
                ClearScene(host);

                // Frame rates are derived from the best times, 4 ms giving 250 fps. A ratio above
                // 1 means the engine is slower: 6 ms against 4 ms prints 1.50.
                Console.WriteLine($"{n,8} {1000 / engine,11:0.0} {engine,10:0.00} {step,8:0.00} {1000 / plain,9:0.0} {plain,8:0.00} {engine / plain,7:0.00} {draws,7} {bytes,12} {shadowed,11:0.00}");
            }

            // A crowded level: two thousand walking enemies, each with its health bar facing the camera.
            BuildCrowd(2_000);
            double crowd = double.MaxValue;
            long crowdBytes = 0;
            for (int round = 0; round < Rounds; round++)
            {
                // The time is the best of the rounds, while the byte count is overwritten each
                // round and ends as the last one's.
                crowd = Math.Min(crowd, Measure(() => EngineFrame(host, drawer), out crowdBytes));
            }

            Console.WriteLine($"2000 enemies with health bars: {1000 / crowd:0.0} fps, {crowd:0.00} ms per frame, {crowdBytes} bytes per frame");
            ClearScene(host);
        }
        finally
        {
            Raylib.CloseWindow();
        }

        return 0;
    }

    /// <summary>Milliseconds per frame over a few seconds, after a warm-up; bytes allocated per frame.</summary>
    private static double Measure(Action frame, out long bytesPerFrame)
    {
        // Repeated for every measurement, because the one before it usually drew a different kind
        // of frame.
        for (int i = 0; i < WarmFrames; i++)
        {
            frame();
        }

        int frames = 0;
        var clock = new Stopwatch();
        // Counts this thread's allocations only; the Stopwatch is created before the reading so
        // that it stays out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        clock.Start();
        // Both limits must be reached: 2 ms frames run about 300 times, while 50 ms frames go on
        // for a full second to make 20. The minimum also keeps the divisions below from dividing
        // by zero.
        while (clock.Elapsed.TotalSeconds < MeasureSeconds || frames < 20)
        {
            frame();
            frames++;
        }

        clock.Stop();
        bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        return clock.Elapsed.TotalMilliseconds / frames;
    }

    /// <summary>
    /// Adds up simulation time across frames until reset. Shadowed and crowd frames run it too, so
    /// the reset has to come right before the measurement it is read for.
    /// </summary>
    private static readonly Stopwatch StepClock = new();

    private static void EngineFrame(GameHost host, BenchDrawer drawer)
    {
        StepClock.Start();
        // A fixed step, whatever the real frame time, so a slow machine simulates the same amount
        // per frame as a fast one.
        host.Step(1f / 60f);
        StepClock.Stop();
        Raylib.BeginDrawing();
        drawer.Frame.Draw(titleCard: false);
        Raylib.EndDrawing();
    }

    /// <summary>Where each primitive stands: a grid on the ground, shapes and colours mixed.</summary>
    private static (PrimitiveType Shape, int Colour, Matrix4x4 World)[] Layout(int n)
    {
        var items = new (PrimitiveType, int, Matrix4x4)[n];
        // The smallest square grid that holds n items, always 60 units wide. For 200 items the
        // side is 15 and the spacing 4, so the first item stands at x = -7.5 × 4 = -30.
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        float spacing = 60f / side;
        for (int i = 0; i < n; i++)
        {
            float x = (i % side - side * 0.5f) * spacing;
            float z = (i / side - side * 0.5f) * spacing;
            float scale = spacing * 0.6f;
            // System.Numerics applies the leftmost matrix first: scale, turn, then move. Lifting
            // by half the scale rests a shape one unit tall on the ground.
            var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(i * 0.37f) * Matrix4x4.CreateTranslation(x, scale * 0.5f, z + 20f);
            // The shape changes with each item and the colour after every five, so all 30 pairs
            // occur before any repeats. Item 7 is a cylinder in the second colour.
            items[i] = (Shapes[i % Shapes.Length], Colours[i / Shapes.Length % Colours.Length], world);
        }

        return items;
    }

    private static void BuildScene((PrimitiveType Shape, int Colour, Matrix4x4 World)[] layout)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        cam.Transform.Position = new Vector3(0f, 38f, -28f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 18f));
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().FogDensity = 0.008f;
        sun.Transform.Rotation = Rotation.Euler(50f, -35f, 0f);
        // Colour, position and scale of the ground are written out again in RawScene; change both
        // together or the two pictures differ.
        var ground = Primitives.Create(PrimitiveType.Plane, "Ground", EngineColor.FromRgb(0x5C9A4A));
        ground.Transform.Position = new Vector3(0f, 0f, 20f);
        ground.Transform.LocalScale = new Vector3(8f, 1f, 8f);

        foreach (var (shape, colour, world) in layout)
        {
            // Layout's matrices hold only a uniform scale, a rotation and a move, so they split
            // cleanly into the parts a transform takes.
            Matrix4x4.Decompose(world, out var scale, out var rotation, out var position);
            var go = Primitives.Create(shape, "Item", EngineColor.FromRgb(colour));
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
            go.Transform.LocalScale = scale;
        }

        var canvas = Ui.Canvas("Canvas");
        for (int i = 0; i < Texts; i++)
        {
            // Five columns, ten rows: label 7 lands at x = 20 + 2 × 250 = 520, y = 20 + 68 = 88.
            // RawScene.Frame repeats this formula.
            var at = new Vector2(20f + i % 5 * 250f, 20f + i / 5 * 68f);
            Ui.Text(canvas.Transform, "Text", $"Label {i}: coins 1234", UiAnchor.TopLeft, at, new Vector2(240f, 40f), 22f, EngineColor.White, TextAnchor.MiddleLeft);
        }
    }

    private static void BuildCrowd(int count)
    {
        // An empty layout still brings the camera, sun, ground and interface texts.
        BuildScene(Array.Empty<(PrimitiveType, int, Matrix4x4)>());
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var enemy = new GameObject("Enemy");
            enemy.Transform.Position = new Vector3((i % side - side * 0.5f) * 1.3f, 0f, (i / side - side * 0.5f) * 1.3f + 20f);
            var body = Primitives.Create(PrimitiveType.Capsule, "Body", EngineColor.FromRgb(0x9B59B6), enemy.Transform);
            body.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            body.Transform.LocalScale = new Vector3(0.5f);
            // The enemies have an animator but nothing here that moves them along, so they bob in
            // place and the view stays comparable between rounds.
            var animator = enemy.AddComponent<Animator>();
            animator.SetClip(0, ProceduralClip.WalkBob(0.1f, 2f, 4f));
            var bar = Ui.WorldCanvas("HealthBar", enemy.Transform, new Vector2(100f, 14f), 0.008f, new Vector3(0f, 1.3f, 0f));
            // Fill levels cycle from 0.1 to 1.0 in tenths; enemy 12 gets 0.3.
            Ui.Slider(bar.Transform, "Slider", UiAnchor.Center, Vector2.Zero, new Vector2(100f, 14f), 0f, 1f, (i % 10 + 1) / 10f, EngineColor.Black, EngineColor.Red);
        }
    }

    private static void ClearScene(GameHost host)
    {
        foreach (var go in host.AllObjects())
        {
            // Only roots are destroyed directly; children are left to go with their parent.
            if (go.Transform.Parent is null)
            {
                GameObject.DestroyImmediate(go);
            }
        }

        host.Step(1f / 60f);
    }

    /// <summary>The window's drawing parts, made once for both runs so they share meshes, shader and font.</summary>
    private sealed class BenchDrawer : IDisposable
    {
        private readonly Rockguard.Desktop.Platform.DesktopServices _services;

        public BenchDrawer()
        {
            _services = Rockguard.Desktop.Platform.DesktopServices.Install(Path.Combine(Path.GetTempPath(), "rg-renderbench"), window: false);
            Frame = new FrameDrawer(DesktopShell.AssetFolder("fonts"), Path.Combine(AppContext.BaseDirectory, "content"), _services);
        }

        public FrameDrawer Frame { get; }

        public void Dispose()
        {
            // The frame drawer was built with the services, so it goes first.
            Frame.Dispose();
            _services.Dispose();
        }
    }

    /// <summary>The same picture as plain raylib calls: one DrawMesh per object, one DrawTextEx per text.</summary>
    private sealed class RawScene : IDisposable
    {
        private readonly LitShader _shader = new();
        private readonly PrimitiveMeshes _meshes = new();
        private readonly Raylib_cs.Material _material = Raylib.LoadMaterialDefault();
        /// <summary>
        /// Borrowed from the drawer, which goes on using it after this scene is disposed.
        /// </summary>
        private readonly Font _font;
        private readonly (Mesh Mesh, RlColor Colour, Matrix4x4 World)[] _items;
        private readonly Matrix4x4 _groundWorld;
        private readonly string[] _texts = new string[Texts];
        private readonly CameraView _view;
        private readonly Vector3 _horizon;

        public RawScene(BenchDrawer drawer, (PrimitiveType Shape, int Colour, Matrix4x4 World)[] layout, CameraView view, LightingEnvironment env)
        {
            _font = drawer.Frame.Text.Regular;
            _items = new (Mesh, RlColor, Matrix4x4)[layout.Length];
            for (int i = 0; i < layout.Length; i++)
            {
                var (shape, colour, world) = layout[i];
                var c = EngineColor.FromRgb(colour).ToBytes();
                // System.Numerics keeps the translation in the fourth row, raylib in the fourth
                // column, hence the transpose. Mesh and colour are resolved here to keep that work
                // out of the timed frame.
                _items[i] = (_meshes[shape], new RlColor(c.R, c.G, c.B, c.A), Matrix4x4.Transpose(world));
            }

            _groundWorld = Matrix4x4.Transpose(Matrix4x4.CreateScale(8f, 1f, 8f) * Matrix4x4.CreateTranslation(0f, 0f, 20f));
            for (int i = 0; i < Texts; i++)
            {
                // Built once, so the plain frame does no string formatting; the wording must match
                // BuildScene's labels.
                _texts[i] = $"Label {i}: coins 1234";
            }

            _view = view;
            _horizon = env.FogColor;
            // Set once, as neither the camera nor the light changes while this scene is timed.
            _shader.SetEnvironment(env, _view.Position);
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(111, 159, 208, 255));
            // The same sky as the engine's frame, so both draw the same picture.
            var horizon = Palette.ToColor(_horizon);
            // The gradient runs from transparent at the top to the full horizon colour at y = 540,
            // and the rectangle below fills the remaining 180 pixels. Both come before the camera
            // begins, so the scene draws over them.
            Raylib.DrawRectangleGradientV(0, 0, Width, Height * 3 / 4, new RlColor(horizon.R, horizon.G, horizon.B, (byte)0), horizon);
            Raylib.DrawRectangle(0, Height * 3 / 4, Width, Height - Height * 3 / 4, horizon);
            _view.Begin();
            // Material is a struct, so the shader is set on a local copy. Its maps sit behind a
            // pointer the copy shares, which lets SetAlbedo recolour it before each draw.
            var material = _material;
            material.Shader = _shader.Single;
            MaterialMaps.SetAlbedo(material, new RlColor(92, 154, 74, 255));
            Raylib.DrawMesh(_meshes[PrimitiveType.Plane], material, _groundWorld);
            for (int i = 0; i < _items.Length; i++)
            {
                MaterialMaps.SetAlbedo(material, _items[i].Colour);
                Raylib.DrawMesh(_items[i].Mesh, material, _items[i].World);
            }

            // Leaves the 3D view first, so the texts are placed in screen pixels.
            CameraView.End();
            for (int i = 0; i < Texts; i++)
            {
                // The extra 9 centres 22-pixel text in the 40-pixel box the engine's labels use:
                // (40 - 22) / 2.
                Raylib.DrawTextEx(_font, _texts[i], new Vector2(20f + i % 5 * 250f, 20f + i / 5 * 68f + 9f), 22f, 0f, RlColor.White);
            }

            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            _meshes.Dispose();
            _shader.Dispose();
        }
    }
}
