using Rockguard.Game;

namespace Rockguard.Tests.Desktop;

/// <summary>
/// Starts the real program on the first level, lets it run its instructions screen for 300 frames,
/// and checks the saved frame: a varied picture with the road, the grass and the interface's own
/// colours where the level puts them.
/// </summary>
[Collection("Real window")]
public sealed class LevelWindowTests
{
    [Fact]
    public void Level01_shows_its_road_ground_and_interface()
    {
        var folder = DesktopProcess.TempFolder("level01-window");
        var shot = Path.Combine(folder, "level01.png");
        var run = DesktopProcess.Run(needsWindow: true, "--scene", "Level01", "--frames", "300", "--screenshot", shot,
            "--data-dir", Path.Combine(folder, "data"));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.True(File.Exists(shot), "no screenshot was written: " + run.Error);

        // Where the road and the grass are: the same level built headless, seen by its camera.
        using var model = new TestHost();
        model.Start("Level01");

        var camera = Camera.Main!;
        var level = LevelBuilder.Last!.Data;

        using var image = new Screenshot(shot);
        Assert.True(image.DistinctColours(step: 4) > 300, "the frame is (nearly) one flat colour");

        // Under the instructions overlay a road point still reads sandy: red above blue.
        // (The first point along a road that the opening view shows beside the instructions' box.)
        var roadPoint = level.roads.SelectMany(r => r.points.Zip(r.points.Skip(1)))
            .SelectMany(seg => Enumerable.Range(0, 20).Select(i => Vector3.Lerp(seg.First.ToVector(), seg.Second.ToVector(), i / 20f)))
            .First(p => camera.WorldToScreenPoint(p) is { Z: > 0f } s && s.X > 40f && s.X < 1240f && s.Y > 160f && s.Y < 680f
                && (s.X < 280f || s.X > 1000f || s.Y > 580f));
        var road = image.Average(camera.WorldToScreenPoint(roadPoint), reach: 3);
        Assert.True(road.R > road.B + 8 && road.G > road.B, $"the road should read sandy, got {road}");

        // Open grass of the field, beside the instructions' box and well away from roads, rocks,
        // portals and village: green above red and blue.
        var ground = new Plane(Vector3.UnitY, 0f);
        var grassScreen = Enumerable.Range(0, 24).SelectMany(i => new[] { new Vector2(40f + (i % 6) * 40f, 200f + (i / 6) * 110f),
                new Vector2(1020f + (i % 6) * 40f, 200f + (i / 6) * 110f) })
            .First(p => Physics.RaycastPlane(ground, camera.ScreenPointToRay(p), out float d)
                && camera.ScreenPointToRay(p).GetPoint(d) is var q && MathF.Abs(q.X) < level.groundWidth * 0.5f - 2f && MathF.Abs(q.Z) < level.groundDepth * 0.5f - 2f
                && level.roads.All(r => r.points.Zip(r.points.Skip(1)).All(seg => SegmentDistance(q, seg.First.ToVector(), seg.Second.ToVector()) > level.roadWidth * 0.5f + 3f))
                && level.rocks.All(k => Vector3.Distance(q, new Vector3(k.x, 0f, k.z)) > 4f)
                && level.spawnPoints.All(k => Vector3.Distance(q, k.ToVector()) > 6f)
                && Vector3.Distance(q, level.village.ToVector()) > 12f);
        var grass = image.Average(new Vector3(grassScreen, 1f), reach: 3);
        Assert.True(grass.G > grass.R + 6 && grass.G > grass.B + 6, $"the grass should read green, got {grass}");

        // The interface: the instructions over the level, with their gold title and frame and their button.
        Assert.True(image.CountNear(new Rect(440, 190, 400, 60), Screenshot.Opaque(GamePalette.Gold), 50) > 300, "the instructions' title is missing");
        Assert.True(image.CountNear(new Rect(300, 160, 680, 400), Screenshot.Opaque(GamePalette.PanelBorder), 40) > 800, "the instructions panel is missing");
        Assert.True(image.CountNear(new Rect(300, 160, 680, 400), Screenshot.Opaque(GamePalette.Primary), 40) > 2000, "the instructions' button is missing");
    }

    private static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + (ab * t));
    }
}
