using System.Diagnostics;
using Rockguard.Tests.Game.Frontend;

namespace Rockguard.Tests.Desktop;

/// <summary>
/// The game as a player meets it: started with no arguments but a data folder, on a screen of its
/// own, watched from outside and driven by pointer and key events sent to the X server. A window
/// that stops presenting its frames, or stops reading input, still writes good screenshots from
/// its back buffer; this is the test that sees it.
/// </summary>
[Collection("Real window")]
public sealed class LiveWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Step = 4;
    private const ulong Escape = 0xFF1B;

    [Fact]
    public void The_menu_reaches_the_screen_and_answers_a_click_and_a_key()
    {
        // Where the first save slot is: the same menu built headless at the window's size.
        Vector2 slot;
        using (var menu = new MenuPlayer())
        {
            slot = EventSystem.ScreenPointOf(menu.Menu.Slots[0]);
        }

        var folder = DesktopProcess.TempFolder("live-window");
        using var screen = XScreen.Start(Width, Height);
        using var game = StartGame(screen.Name, Path.Combine(folder, "data"));
        try
        {
            var slots = WaitFor(screen, game, "the menu never showed on the screen", pixels => Varied(pixels) ? pixels : null);
            // Let the first frames settle (fades, the music's late start), then take the picture to compare with.
            Thread.Sleep(1000);
            slots = screen.Grab(Step);

            screen.Click((int)slot.X, (int)slot.Y);
            var levels = WaitFor(screen, game, "a click on the first save slot changed nothing on the screen",
                pixels => Changed(slots, pixels) > 0.10 ? pixels : null);

            screen.Key(Escape);
            WaitFor(screen, game, "Escape on the level screen changed nothing on the screen",
                pixels => Changed(levels, pixels) > 0.10 ? pixels : null);
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }

            game.WaitForExit(10_000);
        }
    }

    private static Process StartGame(string display, string dataDir)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = display;
        foreach (var a in new[] { DesktopProcess.ProgramPath, "--data-dir", dataDir, "--window", $"{Width}x{Height}" })
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Grabs the screen until <paramref name="accept"/> takes a picture; fails after 60 s or if the game ends.</summary>
    private static int[] WaitFor(XScreen screen, Process game, string failure, Func<int[], int[]?> accept)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Assert.False(game.HasExited, $"the game ended (exit {(game.HasExited ? game.ExitCode : 0)}) while waiting: {failure}");
            if (accept(screen.Grab(Step)) is { } taken)
            {
                return taken;
            }

            Thread.Sleep(250);
        }

        Assert.Fail(failure);
        return [];
    }

    /// <summary>A drawn menu, not a black or blank window: many colours and no single one over most of the screen.</summary>
    private static bool Varied(int[] pixels)
    {
        var counts = new Dictionary<int, int>();
        foreach (int p in pixels)
        {
            counts[p] = counts.GetValueOrDefault(p) + 1;
        }

        return counts.Count > 50 && counts.Values.Max() < pixels.Length * 0.9;
    }

    /// <summary>The share of sampled pixels that differ clearly between two pictures.</summary>
    private static double Changed(int[] before, int[] after)
    {
        int changed = 0;
        for (int i = 0; i < before.Length; i++)
        {
            int a = before[i];
            int b = after[i];
            int d = Math.Abs(((a >> 16) & 255) - ((b >> 16) & 255)) + Math.Abs(((a >> 8) & 255) - ((b >> 8) & 255)) + Math.Abs((a & 255) - (b & 255));
            if (d > 30)
            {
                changed++;
            }
        }

        return changed / (double)before.Length;
    }
}
