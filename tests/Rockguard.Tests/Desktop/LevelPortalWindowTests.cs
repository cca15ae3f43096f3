using Rockguard.Game;

namespace Rockguard.Tests.Desktop;

/// <summary>
/// The real program on Level01 in a 1024×768 window, playing itself for a while: the portal of the
/// opening view shows its glow, and no panel of the interface stands over any portal.
/// </summary>
[Collection("Real window")]
public sealed class LevelPortalWindowTests
{
    // The glow's middle and four points towards its corners, in pixels at 1024x768.
    private static readonly Vector3[] Across = { Vector3.Zero, new(-34f, -14f, 0f), new(34f, -14f, 0f), new(-34f, 14f, 0f), new(34f, 14f, 0f) };

    [Fact]
    public void At_1024x768_the_portals_in_view_show_and_no_panel_covers_one()
    {
        var folder = DesktopProcess.TempFolder("portal-window");
        var shot = Path.Combine(folder, "portal.png");
        var run = DesktopProcess.Run(needsWindow: true, "--scene", "Level01", "--window", "1024x768", "--demo", "--frames", "120", "--screenshot", shot,
            "--data-dir", Path.Combine(folder, "data"));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        // The same level headless at the same size: where the portals and the panels are.
        using var model = new TestHost(width: 1024, height: 768);
        model.Start("Level01");
        var level = LevelBuilder.Last!;
        var camera = Camera.Main!;
        var panels = new[] { "Wallet", "RoundPanel", "ProgressPanel", "SpeedPanel", "StartButton" }
            .Select(n => level.Ui.Hud.Transform.Find(n)).Where(t => t is not null && t.GameObject.ActiveInHierarchy)
            .Select(t => RectTransform.Of(t!.GameObject).GetScreenRect()).ToList();

        using var image = new Screenshot(shot);
        int seen = 0;
        foreach (var portal in level.World.SpawnPoints)
        {
            var glow = portal.Transform.Find("Glow")!.Position;
            var p = camera.WorldToScreenPoint(glow);
            if (p.Z <= 0f || p.X < 0f || p.Y < 0f || p.X >= 1024f || p.Y >= 768f)
            {
                continue;
            }

            var at = new Vector2(p.X, p.Y);
            Assert.DoesNotContain(panels, r => r.Contains(at));

            // The glow itself is on the screen: purple, red and blue above green. The first enemies
            // may be stepping out in front of its middle (how far they are after 120 frames depends
            // on how fast the machine ran them), so it is read across its width and most must show.
            var reads = Across.Select(o => image.Average(p + o, reach: 3)).ToList();
            int glowing = reads.Count(c => c.R > c.G + 20 && c.B > c.G + 20);
            Assert.True(glowing >= 3, $"{portal.Name} at {at} reads {string.Join(", ", reads)}, not its glow");
            seen++;
        }

        Assert.True(seen > 0, "the opening view shows no portal");
    }
}
