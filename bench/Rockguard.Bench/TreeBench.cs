using Stopwatch = System.Diagnostics.Stopwatch;
using Rockguard.Game;

namespace Rockguard.Bench;

/// <summary>
/// The passive-tree screen standing idle, as a player reads it: a node touched, the pointer moving
/// over the tree, then the gem shop open over it. Times the frame and counts the bytes allocated per
/// frame once warm; the screen rewrites its texts only when what they show changes, so both rows
/// should allocate nothing.
/// </summary>
public static class TreeBench
{
    private const float Dt = 1f / 60f;
    private const int Warm = 120;
    private const int Frames = 1200;

    public static int Run(string[] _)
    {
        var dataDir = Directory.CreateTempSubdirectory("rg-bench-tree").FullName;
        Debug.WriteToStandardError = false;
        try
        {
            using var host = new GameHost(new HostOptions { Seed = 1, DataPath = dataDir });

            // The tests' fake service writes down every question it is asked, which is garbage of its
            // own; the shop asks about an ad every frame, as it would ask the real service.
            Services.Ads = new QuietAds();
            GameScenes.Start(host, "PassiveTree");
            host.Run(3, Dt);
            var tree = PassiveTreeBuilder.Last;
            if (tree is null)
            {
                Console.Error.WriteLine("tree: PassiveTree did not load");
                return 1;
            }

            tree.Tree.DetectButton(tree.Nodes["UnlockIceTorret"]);
            Console.WriteLine($"tree: {tree.Nodes.Count} nodes, {tree.View.lines.Count} line pieces, dt 1/60 s");
            Console.WriteLine($"{"screen",-22} {"frames",7} {"mean ms",8} {"B/frame",9}");
            Row("tree, node touched", host, Frames);
            tree.Shop.Panel.SetActive(true);
            Row("gem shop open", host, Frames);
            return 0;
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    private static void Row(string label, GameHost host, int frames)
    {
        var input = host.ScriptedInput;
        var watch = new Stopwatch();
        double total = 0;
        long bytes = 0;
        for (int f = 0; f < Warm + frames; f++)
        {
            input.MousePosition = new Vector2(f * 7 % 1280, 80 + (f * 3 % 500));
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            host.Step(Dt);
            watch.Stop();
            if (f >= Warm)
            {
                total += watch.Elapsed.TotalMilliseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        Console.WriteLine($"{label,-22} {frames,7} {total / frames,8:0.000} {(double)bytes / frames,9:0.0}");
    }

    /// <summary>An advertisement service that is always ready and keeps nothing.</summary>
    private sealed class QuietAds : IAdvertisementService
    {
        public bool IsInitialized { get; private set; }

        public bool IsShowing => false;

        public void Initialize(string gameId, bool testMode = false) => IsInitialized = true;

        public void AddListener(IAdvertisementListener listener)
        {
        }

        public void RemoveListener(IAdvertisementListener listener)
        {
        }

        public bool IsReady(string? placementId = null) => IsInitialized;

        public void Show(string placementId)
        {
        }
    }
}
