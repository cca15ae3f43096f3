/*
 * Builds a canvas of translated labels and a camera steered by the input manager, then measures
 * frames while both are kept busy. Frames are first stepped until the language table has loaded,
 * because the language buttons are pressed from the first loop frame on. Each pass of the loop
 * sets the mouse and touch input before FrameMeter steps the host, so that frame sees the new
 * positions.
 */
using System.Diagnostics;
using Rockguard.Game;

namespace Rockguard.Bench;

/// <summary>
/// The per-frame cost of the translated interface and of the level input: a thousand translated
/// labels refreshed every frame with the language switched now and then, and the input manager
/// panning under a held mouse drag and a moving finger. Counts the bytes allocated per frame once warm.
/// </summary>
public static class LabelsBench
{
    public static int Run(string[] args)
    {
        // The first argument sets the number of labels; a missing or unreadable one gives 1,000.
        int labels = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 1000;
        const int warmFrames = 120;
        const int frames = 1200;
        const float dt = 1f / 60f;

        using var host = new GameHost(new HostOptions { Seed = 1, DataPath = Path.Combine(Path.GetTempPath(), "rg-labelsbench") });
        var manager = new GameObject("LangManager").AddComponent<LangManager>();
        var canvas = Ui.Canvas();
        var ids = new[] { "ID_PLAY", "ID_SHOP", "ID_BACK", "ID_VICTORY", "ID_DEFEAT", "ID_NOT_IN_TABLE" };
        for (int i = 0; i < labels; i++)
        {
            // Twenty labels to a row in cells of 60 by 14, using whole-number division: label 45
            // lands in column 5 of row 2, at (300, 28).
            var text = Ui.Text(canvas.Transform, $"Label{i}", "scene text", UiAnchor.TopLeft,
                new Vector2(i % 20 * 60, i / 20 * 14), new Vector2(60, 14), 10f);
            var label = text.GameObject.AddComponent<TextTranslate>();
            label._ID = ids[i % ids.Length];
            label._myView = text;
        }

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 20f, -20f);
        camera.Transform.LookAt(Vector3.Zero);
        var inputs = new GameObject("InputsManager").AddComponent<InputsManager>();
        inputs.canMoveCamera = true;
        inputs.Pcuse = true;
        var clamp = camera.GameObject.AddComponent<CameraClamp>();
        clamp.minPosX = -50f;
        clamp.maxPosX = 50f;
        clamp.minPosZ = -50f;
        clamp.maxPosZ = 50f;

        var clock = Stopwatch.StartNew();
        // The table arrives while frames run, so the host is stepped, with a short sleep to let
        // real time pass. After ten seconds the wait ends and the run returns 1.
        while (manager._languageManager is null && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Step(dt);
            Thread.Sleep(1);
        }

        if (manager._languageManager is null)
        {
            Console.WriteLine("labels: the bundled table did not load");
            return 1;
        }

        var input = host.ScriptedInput;
        input.MousePosition = new Vector2(640f, 360f);
        // The button stays down for the whole run. The extra step takes the frame of the press
        // itself out of the measured loop.
        input.SetMouseButton(0, true);
        host.Step(dt);
        var meter = new FrameMeter();
        for (int f = 0; f < warmFrames + frames; f++)
        {
            // Switches at frames 0, 60, 120 and so on, 20 of them among the counted frames. The
            // click runs outside the meter, so only what the next frame does about it is measured.
            if (f % 60 == 0)
            {
                if (manager._selectedLanguage == Language.eng)
                {
                    manager.SpanishButtonClick();
                }
                else
                {
                    manager.EnglishButtonClick();
                }
            }

            // Runs from -20 to 19 and then jumps back, so the mouse position differs from one
            // frame to the next.
            float wobble = (f % 40) - 20f;
            input.MousePosition = new Vector2(640f + wobble, 360f - wobble);
            input.AddTouch(new Touch { Position = new Vector2(600f + wobble, 300f), DeltaPosition = new Vector2(1f, 0f), Phase = TouchPhase.Moved });
            meter.Step(host, dt, count: f >= warmFrames);
        }

        Console.WriteLine($"labels: {labels} translated labels, mouse-drag and finger pan, language switched every second");
        // BytesPerFrame is a whole-number division, so fewer than 1,200 bytes over the whole run
        // print as 0.
        Console.WriteLine($"labels: frame mean {meter.MeanMs:F3} ms, {meter.BytesPerFrame} bytes/frame");
        return 0;
    }
}
