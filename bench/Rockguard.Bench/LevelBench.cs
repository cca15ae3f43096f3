/*
 * Wires a small level by hand, with a manager, hearts, a classic round and an endless bar, and
 * measures its frames with no enemies placed by the bench. The fields are filled before the first
 * host step, then both modes are started, and one more untimed step follows before the meter runs.
 * Classic and endless share one spawner and run side by side, so the printed mean covers both.
 */
using Rockguard.Game;

namespace Rockguard.Bench;

/// <summary>
/// The level's own per-frame work: the controller's coin label and end tests, the pause check, a classic
/// round counting down and an endless bar filling. Reports time and bytes per frame once under way.
/// </summary>
public static class LevelBench
{
    public static int Run(string[] _)
    {
        const int warmFrames = 60;
        const int frames = 3000;
        const float dt = 1f / 60f;
        using var host = new GameHost(new HostOptions { Seed = 1, DataPath = Path.Combine(Path.GetTempPath(), "rg-levelbench") });

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var hearts = canvas.AddComponent<HeartDisplayer>();
        var icons = new Image?[20];
        for (int i = 0; i < icons.Length; i++)
        {
            icons[i] = new GameObject("Heart" + i, canvas.Transform).AddComponent<Image>();
        }

        hearts.heartIcons = icons;
        hearts.currentLife = 1_000_000;
        var manager = new GameObject("Manager").AddComponent<Game_Manager>();
        manager.txt = new GameObject("Coins", canvas.Transform).AddComponent<Text>();
        manager._HeartDisplayer = hearts;
        // The pause and instruction panels start inactive, so the measured frames begin with
        // neither of them open.
        manager.pauseImage = new GameObject("Pause", canvas.Transform, active: false);
        manager.instructionsImage = new GameObject("Instructions", canvas.Transform, active: false);

        var spawn = new GameObject("Spawn");
        var spawner = spawn.AddComponent<RandomEnemySpawn>();
        var classic = spawn.AddComponent<ClassicMode>();
        classic._Game_Manager = manager;
        classic._RandomEnemySpawn = spawner;
        classic.cantSpawns = new GameObject?[] { new GameObject("P0"), new GameObject("P1") };
        classic.startButton = new GameObject?[] { new GameObject("Start", canvas.Transform) };
        classic.totalRounds = 1_000_000;
        classic.nextEnemiesPerSpawn = 50;
        classic.waveText = new GameObject("Wave", canvas.Transform).AddComponent<Text>();
        classic.cantEnemyText = new GameObject("Left", canvas.Transform).AddComponent<Text>();
        manager._rounds = classic;

        var endlessObject = new GameObject("Endless");
        var endless = endlessObject.AddComponent<EndlessMode>();
        endless._RandomEnemySpawn = spawner;
        endless.slider = new GameObject("Bar", canvas.Transform).AddComponent<Slider>();
        // With a maximum of 100 the bar's value can be printed as a percentage at the end.
        endless.slider.MaxValue = 100f;
        endless.progressText = new GameObject("Percent", canvas.Transform).AddComponent<Text>();
        endless.percentIncreaseDifficulty = new[] { 10, 20, 30, 40, 50, 60, 70, 80, 90 };
        endless.timeComplete = 0.5f;

        // Start hooks run inside a host step, so this one comes after the wiring and before either
        // StartRound.
        host.Step(dt);
        classic.StartRound();
        endless.StartRound();
        host.Step(dt);

        var meter = new FrameMeter();
        // The first 60 frames run but are not counted; the other 3,000 make up 50 simulated
        // seconds.
        for (int f = 0; f < warmFrames + frames; f++)
        {
            // An enemy of the round falls now and then, so the count label changes too.
            if (f % 30 == 0)
            {
                // Called between metered steps, so its own time and bytes stay out of the figures;
                // only work left for the next frame is counted. It runs 102 times, 100 of them
                // before counted frames.
                classic.EnemiesDied();
            }

            meter.Step(host, dt, count: f >= warmFrames);
        }

        Console.WriteLine($"modes: classic round counting down, endless bar at {endless.slider.Value:F1}%, {icons.Length} heart icons");
        // The total is printed beside the mean because the mean drops its fraction: 2,999 bytes
        // over 3,000 frames would read as 0 bytes a frame.
        Console.WriteLine($"modes: frame mean {meter.MeanMs:F4} ms, {meter.BytesPerFrame} bytes/frame ({meter.Allocated} bytes in {meter.Counted} frames)");
        return 0;
    }
}
