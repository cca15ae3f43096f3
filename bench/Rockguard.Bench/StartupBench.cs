using System.Diagnostics;

namespace Rockguard.Bench;

/// <summary>
/// How long the player waits for the menu: the game started as a player starts it, in a 1280x720
/// window (under a virtual screen when there is no display), timed from launch until it has shown
/// its first frame and closed. The first launch with a new data folder draws the interface's icons
/// from their shapes and keeps them; the later ones read what it kept. Option: the Rockguard.dll of
/// another build to time instead.
/// </summary>
public static class StartupBench
{
    private const int Runs = 4;

    public static int Run(string[] args)
    {
        if (!VirtualScreen.HasDisplay)
        {
            return VirtualScreen.Rerun("startup", 1280, 720, args);
        }

        // Another build's game may be named, to time it the same way.
        var game = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(AppContext.BaseDirectory, "Rockguard.dll");
        var dataDir = Directory.CreateTempSubdirectory("rg-bench-startup").FullName;
        try
        {
            Console.WriteLine("startup: launch to the menu's first frame shown, 1280x720, then exit");
            var times = new List<double>();
            for (int i = 0; i < Runs; i++)
            {
                var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
                {
                    start.ArgumentList.Add(game);
                }
                else
                {
                    start.FileName = "dotnet";
                    start.ArgumentList.Add(game);
                }

                foreach (var a in new[] { "--frames", "1", "--window", "1280x720", "--data-dir", dataDir })
                {
                    start.ArgumentList.Add(a);
                }

                var watch = Stopwatch.StartNew();
                using var child = Process.Start(start)!;
                child.StandardOutput.ReadToEnd();
                child.StandardError.ReadToEnd();
                child.WaitForExit();
                watch.Stop();
                if (child.ExitCode != 0)
                {
                    Console.Error.WriteLine($"startup: the game exited with {child.ExitCode}");
                    return 1;
                }

                times.Add(watch.Elapsed.TotalSeconds);
                Console.WriteLine($"  {(i == 0 ? "first launch" : "launch " + (i + 1)),-13} {watch.Elapsed.TotalSeconds,6:0.000} s");
            }

            var later = times.GetRange(1, times.Count - 1);
            later.Sort();
            double median = later[later.Count / 2];
            Console.WriteLine($"  median of the later launches {median:0.000} s: {(median <= 0.6 ? "<= 0.6 s: met" : "<= 0.6 s: MISSED")}");
            return 0;
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }
}
