/*
 * Builds a scene in code, then steps the host through a fixed number of frames with scripted mouse
 * input and prints the averages. Run does the setup, the measuring loop and the report; after each
 * host step it calls DrawWalk, which reads what a renderer would need but draws nothing. The two
 * share one list of graphics, refilled for each canvas. Time and allocation cover the step and the
 * walk together, and only count after the warm-up frames.
 */
using System.Diagnostics;

namespace Rockguard.Bench;

/// <summary>
/// The interface and render-list work of a busy level frame: forty buttons under a moving, clicking
/// mouse, and a crowd of walking enemies each with its animator and world-space health bar. Times
/// the engine frame plus the walk a drawer makes over the canvases, graphics and batches, and
/// counts the bytes allocated per frame once warm.
/// </summary>
public static class UiBench
{
    public static int Run(string[] args)
    {
        // A missing or unparsable first argument gives 2000. Zero or a negative number is taken as
        // it is, and the spawn loop then makes no enemies.
        int enemies = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 2000;
        const int warmFrames = 120;
        const int frames = 1200;
        const float dt = 1f / 60f;

        using var host = new GameHost(new HostOptions { Seed = 1, DataPath = Path.Combine(Path.GetTempPath(), "rg-uibench") });
        var canvas = Ui.Canvas();
        int clicks = 0;
        for (int i = 0; i < 40; i++)
        {
            // Eight columns by five rows: button 39 is in column 7, row 4, at (1070, 260).
            var b = Ui.Button(canvas.Transform, $"Button{i}", "Label", UiAnchor.TopLeft,
                new Vector2(20 + (i % 8 * 150), 20 + (i / 8 * 60)), new Vector2(140, 50), Color.White);
            b.OnClick.AddListener(() => clicks++);
        }

        for (int i = 0; i < enemies; i++)
        {
            var e = new GameObject("Enemy");
            // Rows of 50 along X, with integer division stepping Z: enemy 1999 stands at (49, 0,
            // 39).
            e.Transform.Position = new Vector3(i % 50, 0f, i / 50);
            Primitives.Create(PrimitiveType.Capsule, "Model", Color.Red, e.Transform);
            var animator = e.AddComponent<Animator>();
            animator.SetClip(0, ProceduralClip.WalkBob(0.15f, 2f, 4f));
            animator.SetClip(1, ProceduralClip.DeathSink(2f, 1f, 80f));
            var bar = Ui.WorldCanvas("HealthBar", e.Transform, new Vector2(100f, 12f), 0.01f, new Vector3(0f, 2.4f, 0f));
            Ui.Slider(bar.Transform, "Slider", UiAnchor.Center, Vector2.Zero, new Vector2(100f, 12f), 0f, 1f, 1f, Color.Black, Color.Green);
        }

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(25f, 30f, -20f);
        camera.Transform.EulerAngles = new Vector3(50f, 0f, 0f);

        var graphics = new List<Graphic>(256);
        var input = host.ScriptedInput;
        double total = 0;
        long allocated = 0;
        var watch = new Stopwatch();
        for (int f = 0; f < warmFrames + frames; f++)
        {
            // Input is set before the step so that this frame sees it, and outside the measured
            // span. The pointer wraps at each edge: frame 200 gives (120, 200).
            input.MousePosition = new Vector2(f * 7 % 1280, f * 3 % 400);
            // Held for four frames of every twelve, so presses and releases keep recurring; clicks
            // made during warm-up count in the printed total too.
            input.SetMouseButton(0, f % 12 < 4);
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            host.Step(dt);
            DrawWalk(graphics);
            watch.Stop();
            if (f >= warmFrames)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                total += watch.Elapsed.TotalMilliseconds;
            }
        }

        Console.WriteLine($"ui: {enemies} enemies with health bars, 40 buttons, {RenderWorld.MeshRendererCount} mesh renderers in {RenderWorld.Batches.Count} batches, {clicks} clicks");
        // The byte average is a whole-number division, so anything under 1200 bytes over the run
        // prints as 0.
        Console.WriteLine($"ui: frame mean {total / frames:F3} ms, {allocated / frames} bytes/frame");
        return 0;
    }

    // What a drawer reads each frame: the canvases and their graphics, every batch's matrices, the camera.
    private static void DrawWalk(List<Graphic> graphics)
    {
        var world = Canvas.WorldCanvases;
        for (int c = 0; c < world.Count; c++)
        {
            // Clear keeps the list's capacity, so refilling it need not allocate once it has grown
            // to the largest canvas.
            graphics.Clear();
            world[c].CollectGraphics(graphics);
            for (int g = 0; g < graphics.Count; g++)
            {
                // The discard still runs the getter, which puts its cost in the measurement.
                _ = graphics[g].DrawColor;
            }
        }

        var screen = Canvas.ScreenCanvases;
        for (int c = 0; c < screen.Count; c++)
        {
            graphics.Clear();
            screen[c].CollectGraphics(graphics);
            for (int g = 0; g < graphics.Count; g++)
            {
                _ = graphics[g].DrawColor;
                _ = graphics[g].ScreenRect;
            }
        }

        var batches = RenderWorld.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            for (int i = 0; i < batch.Count; i++)
            {
                _ = batch[i].WorldMatrix;
            }
        }

        // Needs a main camera to exist, which is why Run creates one before the first frame.
        _ = Camera.Main!.ViewMatrix * Camera.Main.ProjectionMatrix;
    }
}
