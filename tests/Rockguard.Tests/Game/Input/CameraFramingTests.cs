/*
 * Starts shipped levels in a headless host and checks, from projected screen positions, how the
 * camera frames them. Start builds the level and closes its instructions. AssertClear then
 * combines OnScreen, which projects a world spot, with Panels, which reads the live interface
 * rectangles. One theory checks portals and the village against the panels, and the other measures
 * an enemy's box in pixels. The window size is static state on Screen, set by Start and put back
 * by Dispose.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Input;

/// <summary>
/// The opening view and the pan bounds of the shipped levels at the window shapes players use:
/// enemies large enough to read, and no portal or village under a panel of the interface.
/// </summary>
public sealed class CameraFramingTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("rockguard-framing").FullName;
    private GameHost? _host;

    /// <summary>
    /// Screen, Debug and SaveJSON hold static values that would carry over into other tests, so
    /// they are put back here. The host goes first because the directory deleted last is its data
    /// path.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        Screen.Width = 1280;
        Screen.Height = 720;
        Debug.WriteToStandardError = true;
        SaveJSON.index = 0;
        Directory.Delete(_data, recursive: true);
    }

    public static TheoryData<string, int, int> LevelsAndWindows()
    {
        // Two levels at four window sizes give eight cases, from 4:3 (1024x768, 800x600) through
        // 16:9 to the wide 2520x1080.
        var data = new TheoryData<string, int, int>();
        foreach (var level in new[] { "Level01", "Level02" })
        {
            data.Add(level, 1280, 720);
            data.Add(level, 1024, 768);
            data.Add(level, 800, 600);
            data.Add(level, 2520, 1080);
        }

        return data;
    }

    private LevelBuilder.Built Start(string scene, int width, int height)
    {
        _host = new GameHost(new HostOptions { Seed = 2, DataPath = _data, ScreenWidth = width, ScreenHeight = height });
        // OnScreen and the failure message read Screen, so it must hold the tested size before the
        // level is built.
        Screen.Width = width;
        Screen.Height = height;
        Debug.WriteToStandardError = false;
        GameScenes.Start(_host, scene, difficulty: 0);
        _host.Run(2);
        // The instructions have to be closed first, since the tests look at the level as it is
        // while running. The frames around the click let the interface appear and then react.
        _host.Click(LevelBuilder.Last!.Ui.GotIt);
        _host.Run(2);
        return LevelBuilder.Last!;
    }

    /// <summary>The screen rectangles of the panels that stay up while the level runs.</summary>
    private static List<Rect> Panels(LevelBuilder.Built level)
    {
        var rects = new List<Rect>();
        foreach (var name in new[] { "Wallet", "RoundPanel", "ProgressPanel", "SpeedPanel", "StartButton" })
        {
            // A panel that is absent or inactive covers nothing, so it adds no rectangle.
            if (level.Ui.Hud.Transform.Find(name) is { } panel && panel.GameObject.ActiveInHierarchy)
            {
                rects.Add(RectTransform.Of(panel.GameObject).GetScreenRect());
            }
        }

        return rects;
    }

    /// <summary>Where a spot stands on the screen: its foot and its top; null while it is not in view.</summary>
    private static (Vector2 Foot, Vector2 Top)? OnScreen(Vector3 foot, float height)
    {
        var camera = Camera.Main!;
        var a = camera.WorldToScreenPoint(foot);
        var b = camera.WorldToScreenPoint(foot + new Vector3(0f, height, 0f));
        // Only the foot decides whether a spot is in view; the top may lie beyond the edge. A
        // positive Z means in front of the camera, without which X and Y would say nothing useful.
        bool seen = a.Z > 0f && a.X >= 0f && a.X < Screen.Width && a.Y >= 0f && a.Y < Screen.Height;
        return seen ? (new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) : null;
    }

    /// <summary>
    /// A spot out of view passes, as no panel can hide it there. A caller that needs the spot to be
    /// visible must check that itself.
    /// </summary>
    private static void AssertClear(LevelBuilder.Built level, string what, Vector3 foot, float height)
    {
        if (OnScreen(foot, height) is not { } spot)
        {
            return;
        }

        foreach (var panel in Panels(level))
        {
            // Foot, top and the point halfway between stand for the whole upright shape.
            Assert.False(panel.Contains(spot.Foot) || panel.Contains(spot.Top) || panel.Contains((spot.Foot + spot.Top) * 0.5f),
                $"{what} at {spot.Foot} is under a panel at {panel} ({Screen.Width}x{Screen.Height})");
        }
    }

    [Theory]
    [MemberData(nameof(LevelsAndWindows))]
    public void No_portal_or_village_is_under_a_panel_in_the_opening_view_or_when_brought_to_the_middle(string scene, int width, int height)
    {
        var level = Start(scene, width, height);
        var frame = CameraFraming.For(level.Data);
        var spots = level.World.SpawnPoints.Select(p => (p.Name, p.Transform.Position, CameraFraming.PortalHeight)).ToList();
        spots.Add(("village", level.World.Village.Transform.Position, 2f));
        foreach (var (name, at, tall) in spots)
        {
            AssertClear(level, name, at, tall);
        }

        foreach (var (name, at, tall) in spots)
        {
            // Each spot in turn becomes the camera's target, and all spots are checked again
            // because moving the view shifts the others towards the panels too.
            Camera.Main!.Transform.Position = CameraFraming.Looking(frame, at, level.Data.camera.distance);
            _host!.Run(2);
            // Needed because AssertClear accepts a spot that is out of view.
            Assert.True(OnScreen(at, tall) is not null, $"{name} cannot be brought into view");
            foreach (var (other, otherAt, otherTall) in spots)
            {
                AssertClear(level, other, otherAt, otherTall);
            }
        }
    }

    [Theory]
    [InlineData("Level01", 1280, 720)]
    [InlineData("Level01", 1024, 768)]
    [InlineData("Level02", 1280, 720)]
    public void The_smallest_enemy_a_level_sends_is_at_least_30_pixels_tall_in_the_middle_of_the_opening_view(string scene, int width, int height)
    {
        var level = Start(scene, width, height);
        level.Ui.StartButton.OnClick.Invoke();
        // The first active enemy only supplies a body to measure. If none appears within the limit
        // the result is null and the next assertion fails.
        var enemy = _host!.RunUntil(() => _host.AllObjects().Any(o => o.ActiveInHierarchy && o.GetComponent<Enemy>() is not null), 600)
            ? _host.AllObjects().First(o => o.ActiveInHierarchy && o.GetComponent<Enemy>() is not null)
            : null;
        Assert.NotNull(enemy);

        // The smallest kind this level sends, as large as its body is, put at the ground point in
        // the middle of the opening view: the height of its box on the screen.
        var kinds = EnemyContent.Load();
        // Names from the three tables are merged into a set, so a kind listed in several counts
        // once.
        var sent = level.Data.bothTable.Concat(level.Data.onlyNormalTable).Concat(level.Data.onlyBossTable).Select(e => e.name).ToHashSet();
        float smallest = kinds.Where(k => sent.Contains(k.id)).Min(k => k.size);
        var bodies = enemy!.GetComponentsInChildren<MeshRenderer>();
        // The smallest and largest coordinates over all renderers give one box around the whole
        // body, even when it is built of several meshes.
        var low = new Vector3(bodies.Min(r => r.Bounds.Min.X), bodies.Min(r => r.Bounds.Min.Y), bodies.Min(r => r.Bounds.Min.Z));
        var high = new Vector3(bodies.Max(r => r.Bounds.Max.X), bodies.Max(r => r.Bounds.Max.Y), bodies.Max(r => r.Bounds.Max.Z));
        var kind = enemy.GetComponent<Enemy>()!;
        // Scales the measured box from the spawned kind's size to the smallest one. With sizes 2
        // and 1, for example, the box is halved.
        var box = (high - low) * (smallest / kinds.First(k => k.id == kind.enemyName).size);

        var camera = Camera.Main!;
        // Puts the camera at the opening position, whatever happened while the level ran.
        camera.Transform.Position = CameraFraming.For(level.Data).Position;
        var middle = camera.ScreenPointToRay(new Vector2(width * 0.5f, height * 0.5f));
        Assert.True(Physics.RaycastPlane(new Plane(Vector3.UnitY, 0f), middle, out float at));
        // Moves from the centre point to the box's lowest corner, so the box stands on the ground
        // centred under the middle of the view.
        var foot = middle.GetPoint(at) - new Vector3(box.X * 0.5f, 0f, box.Z * 0.5f);
        float top = float.MaxValue;
        float bottom = float.MinValue;
        for (int corner = 0; corner < 8; corner++)
        {
            // The three bits of corner choose the X, Y and Z sides. Corner 5 (binary 101) is
            // offset in X and Z but stays at ground height.
            var p = foot + new Vector3((corner & 1) * box.X, ((corner >> 1) & 1) * box.Y, ((corner >> 2) & 1) * box.Z);
            float y = camera.WorldToScreenPoint(p).Y;
            top = MathF.Min(top, y);
            bottom = MathF.Max(bottom, y);
        }

        Assert.True(bottom - top >= 30f, $"the smallest enemy of {scene} ({smallest}) is {bottom - top} px tall");
    }
}
