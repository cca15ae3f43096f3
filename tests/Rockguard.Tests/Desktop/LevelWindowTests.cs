using Raylib_cs;
using Rockguard.Game;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Rockguard.Tests.Desktop;

/// <summary>
/// Starts the real program on the first level, lets it run its instructions screen for 300 frames,
/// and checks the saved frame: a varied picture with the road, the grass and the interface's own
/// colours where the level puts them.
/// </summary>
[Collection("Real window")]
public sealed class LevelWindowTests : IDisposable
{
    private GameHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        SaveJSON.index = 0;
    }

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
        _host = new GameHost(new HostOptions { Seed = 1, DataPath = Path.Combine(folder, "model") });
        Debug.WriteToStandardError = false;
        try
        {
            GameScenes.Start(_host, "Level01");
        }
        finally
        {
            Debug.WriteToStandardError = true;
        }

        var camera = Camera.Main!;
        var level = LevelBuilder.Last!.Data;

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(DistinctColours(image) > 300, "the frame is (nearly) one flat colour");

            // Under the instructions overlay a road point still reads sandy: red above blue.
            // (The first point along a road that the opening view shows beside the instructions' box.)
            var roadPoint = level.roads.SelectMany(r => r.points.Zip(r.points.Skip(1)))
                .SelectMany(seg => Enumerable.Range(0, 20).Select(i => Vector3.Lerp(seg.First.ToVector(), seg.Second.ToVector(), i / 20f)))
                .First(p => camera.WorldToScreenPoint(p) is { Z: > 0f } s && s.X > 40f && s.X < 1240f && s.Y > 160f && s.Y < 680f
                    && (s.X < 280f || s.X > 1000f || s.Y > 580f));
            var road = Average(image, camera.WorldToScreenPoint(roadPoint));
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
            var grass = Average(image, new Vector3(grassScreen, 1f));
            Assert.True(grass.G > grass.R + 6 && grass.G > grass.B + 6, $"the grass should read green, got {grass}");

            // The interface: the instructions over the level, with their gold title and frame and their button.
            Assert.True(CountNear(image, new Rect(440, 190, 400, 60), ToRl(GamePalette.Gold), 50) > 300, "the instructions' title is missing");
            Assert.True(CountNear(image, new Rect(300, 160, 680, 400), ToRl(GamePalette.PanelBorder), 40) > 800, "the instructions panel is missing");
            Assert.True(CountNear(image, new Rect(300, 160, 680, 400), ToRl(GamePalette.Primary), 40) > 2000, "the instructions' button is missing");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private readonly record struct Rect(float X, float Y, float W, float H);

    private static RlColor Average(RlImage image, Vector3 screen)
    {
        int cx = (int)screen.X;
        int cy = (int)screen.Y;
        int r = 0, g = 0, b = 0, n = 0;
        for (int y = cy - 3; y <= cy + 3; y++)
        {
            for (int x = cx - 3; x <= cx + 3; x++)
            {
                if (x < 0 || y < 0 || x >= image.Width || y >= image.Height)
                {
                    continue;
                }

                var c = Raylib.GetImageColor(image, x, y);
                r += c.R;
                g += c.G;
                b += c.B;
                n++;
            }
        }

        Assert.True(n > 0, $"point {screen} is off the frame");
        return new RlColor((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)255);
    }

    private static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + (ab * t));
    }

    private static int CountNear(RlImage image, Rect area, RlColor target, int tolerance)
    {
        int count = 0;
        for (int y = (int)area.Y; y < (int)(area.Y + area.H) && y < image.Height; y++)
        {
            for (int x = (int)area.X; x < (int)(area.X + area.W) && x < image.Width; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (Math.Abs(c.R - target.R) <= tolerance && Math.Abs(c.G - target.G) <= tolerance && Math.Abs(c.B - target.B) <= tolerance)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static int DistinctColours(RlImage image)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 4)
        {
            for (int x = 0; x < image.Width; x += 4)
            {
                var c = Raylib.GetImageColor(image, x, y);
                seen.Add((c.R << 16) | (c.G << 8) | c.B);
            }
        }

        return seen.Count;
    }

    private static RlColor ToRl(Rockguard.Platform.Color c)
    {
        var k = c.Clamped();
        return new RlColor((byte)(k.R * 255), (byte)(k.G * 255), (byte)(k.B * 255), (byte)255);
    }
}
