/*
 * Picks a benchmark by the first command-line argument and runs it. Main searches the Cases table,
 * passes the remaining arguments to the matching delegate and returns that delegate's result as
 * the process exit code. With no argument or no match, PrintUsage writes help built from the same
 * table to standard error and the exit code is 2.
 */
namespace Rockguard.Bench;

/// <summary>
/// Runs one named benchmark: <c>dotnet run -c Release --project bench/Rockguard.Bench -- engine</c>.
/// Each benchmark lives in its own file; adding one is one line in <see cref="Cases"/>.
/// </summary>
public static class Program
{
    /// <summary>
    /// Main takes the first entry whose name matches, so names must be unique ignoring case, or the
    /// later entry can't be reached. The order here is also the order of the usage text.
    /// </summary>
    private static readonly (string Name, string About, Func<string[], int> Run)[] Cases =
    [
        ("engine", "physics step: moving capsules against trigger ranges, 500 / 5,000 / 50,000 colliders, then a crowd passing 40 tower ranges (--road: that table alone)", EngineBench.Run),
        ("ui", "interface and render-list frame cost with two thousand health bars", UiBench.Run),
        ("labels", "frame cost of a thousand translated labels and the level camera input", LabelsBench.Run),
        ("nav", "frame cost of ten thousand agents walking to one village", NavBench.Run),
        ("level", "the endless level at speed 3 with 40 towers and 3,000 enemies: simulation ms and bytes per frame; --window: fps at 1280x720 with 1,000 (--enemies N, --screenshot FILE saves a frame as played)", LevelSceneBench.Run),
        ("modes", "per-frame cost of the level controller and both game modes", LevelBench.Run),
        ("enemies", "endless level keeping 2,000 then 10,000 enemies walking: frame time and bytes per frame", EnemiesBench.Run),
        ("scaling", "the same level at 1,000 to 16,000 enemies: frame time per enemy and its growth per doubling of the crowd", ScalingBench.Run),
        ("buildsites", "two hundred build sites' upgrade icons and the open dialog's range ring: time and bytes per frame", BuildSitesBench.Run),
        ("towers", "60 towers of all types (a third lightning) against 2,000 walking enemies: frame time and bytes per frame", TowersBench.Run),
        ("balance", "every level at every difficulty played by a reference and a one-type strategy: won or lost, hearts, coins, round; whether the difficulty curve holds", BalanceBench.Run),
        ("tree", "the passive-tree screen idle with a node touched, then with the gem shop open: time and bytes per frame", TreeBench.Run),
        ("soak", "MINUTES (default 30): the endless level played again and again at speed 3 with the demo pilot's towers: memory and frame time each minute", SoakBench.Run),
        ("startup", "launch to the menu's first frame in a 1280x720 window, first launch and later ones", StartupBench.Run),
        ("render", "window drawing at 1280x720: 200 / 1,000 / 5,000 lit primitives and 50 texts, engine against raw raylib", RenderBench.Run),
    ];

    public static int Main(string[] args)
    {
        if (args.Length > 0)
        {
            foreach (var (name, _, run) in Cases)
            {
                if (string.Equals(name, args[0], StringComparison.OrdinalIgnoreCase))
                {
                    // The benchmark's own name is cut off, so "nav 2000" hands NavBench just
                    // "2000" as its first argument. With the name alone the slice is an empty
                    // array, and each benchmark has to cope with that.
                    return run(args[1..]);
                }
            }
        }

        // Reached both when no name was given and when none matched; null tells PrintUsage which,
        // so that it reports an unknown name only if there was one.
        PrintUsage(args.Length > 0 ? args[0] : null);
        return 2;
    }

    private static void PrintUsage(string? unknown)
    {
        if (unknown is not null)
        {
            Console.Error.WriteLine($"unknown benchmark '{unknown}'");
        }

        var names = new List<string>();
        foreach (var c in Cases)
        {
            names.Add(c.Name);
        }

        Console.Error.WriteLine($"usage: Rockguard.Bench <{string.Join('|', names)}> [options]");
        foreach (var (name, about, _) in Cases)
        {
            // Names are left-aligned in ten columns, which "buildsites" fills exactly; a longer
            // name would push its description out of line.
            Console.Error.WriteLine($"  {name,-10} {about}");
        }
    }
}
