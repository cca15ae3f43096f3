/*
 * Runs the input manager inside the game's real level scenes, where interface panels, level data
 * and the level's own components take part. StartLevel brings a scene to the point where the
 * player can act and only then subscribes the recording handlers. The tests aim by projecting
 * world points or casting rays through the main camera, send scripted input through the host, and
 * compare the recorded events or the camera with the level's data. Dispose removes the handlers
 * from the static EventManager.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Input;

/// <summary>The input manager in the game's own level scenes, started as the game starts them.</summary>
public sealed class LevelInputTests : HostTest
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Filled by the three handlers in the order the events are raised.
    /// </summary>
    private readonly List<(EventManager.EventsType Kind, object[] Parameters)> _events = new();

    public override void Dispose()
    {
        EventManager.Unsubscribe(EventManager.EventsType.Event_BuySmallRock, OnSmallRock);
        EventManager.Unsubscribe(EventManager.EventsType.Event_BuyMediumRock, OnMediumRock);
        EventManager.Unsubscribe(EventManager.EventsType.Event_HitNavMesh, OnNavMesh);
        base.Dispose();
    }

    /// <summary>
    /// Reads the game's own list, so a level added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> LevelScenes()
    {
        var scenes = new TheoryData<string>();
        foreach (var level in GameScenes.Levels)
        {
            scenes.Add(level.Scene);
        }

        return scenes;
    }

    private void OnSmallRock(object[] p) => _events.Add((EventManager.EventsType.Event_BuySmallRock, p));

    private void OnMediumRock(object[] p) => _events.Add((EventManager.EventsType.Event_BuyMediumRock, p));

    private void OnNavMesh(object[] p) => _events.Add((EventManager.EventsType.Event_HitNavMesh, p));

    /// <summary>
    /// The order matters: the scene needs frames before its button can be clicked, and the handlers
    /// are added after that click so that nothing raised during the start is recorded.
    /// </summary>
    private LevelBuilder.Built StartLevel(string scene)
    {
        GameScenes.Start(Host, scene, difficulty: 0);
        Host.Run(2, Frame);

        // The instructions cover the level at its start and take the presses meant for it.
        Host.Click(LevelBuilder.Last!.Ui.GotIt, Frame);
        Host.Run(2, Frame);
        EventManager.Subscribe(EventManager.EventsType.Event_BuySmallRock, OnSmallRock);
        EventManager.Subscribe(EventManager.EventsType.Event_BuyMediumRock, OnMediumRock);
        EventManager.Subscribe(EventManager.EventsType.Event_HitNavMesh, OnNavMesh);
        return LevelBuilder.Last!;
    }

    /// <summary>
    /// Looked up at each use, so it must be read only after a level has started.
    /// </summary>
    private static Camera MainCamera => Camera.Main!;

    /// <summary>
    /// Needs a positive depth, because a point behind the camera can still project to coordinates
    /// inside the window. Points exactly on the edge are left out.
    /// </summary>
    private static bool OnScreen(Vector3 screen) =>
        screen.Z > 0f && screen.X > 0f && screen.X < Screen.Width && screen.Y > 0f && screen.Y < Screen.Height;

    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void Tapping_a_rock_in_view_selects_that_rock(string scene)
    {
        var level = StartLevel(scene);
        int tapped = 0;
        foreach (var rock in level.World.Rocks)
        {
            // Aims 1.2 above the rock's own position and not at its base.
            var screen = MainCamera.WorldToScreenPoint(rock.Transform.Position + new Vector3(0f, 1.2f, 0f));
            if (!OnScreen(screen) || EventSystem.IsPointerOverUi(new Vector2(screen.X, screen.Y)))
            {
                // Off the view, or under a panel, which takes the press itself.
                continue;
            }

            // Empties the list so that the single event asserted below belongs to this rock's tap.
            _events.Clear();
            Host.TapAt(new Vector2(screen.X, screen.Y), Frame);

            // The rock's layer decides both the event and the name expected with it.
            bool medium = rock.Layer == Layers.NameToLayer("MediumRocks");
            var only = Assert.Single(_events);
            Assert.Equal(medium ? EventManager.EventsType.Event_BuyMediumRock : EventManager.EventsType.Event_BuySmallRock, only.Kind);
            Assert.Equal(new object[] { medium ? "MediumRock" : "SmallRock", rock }, only.Parameters);
            tapped++;
        }

        // With every rock skipped the loop would assert nothing and pass, so at least one tap is
        // required.
        Assert.True(tapped > 0, "no rock is in view at the start of the level");
    }

    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void A_click_on_the_open_ground_gives_the_point_that_was_clicked(string scene)
    {
        StartLevel(scene);
        var ground = Layers.NameToLayer("NavMesh");
        // Tries screen points on a coarse grid, starting 200 pixels from the top, and uses the
        // first that shows bare ground. The test ends there, after one click.
        for (int y = 200; y < Screen.Height; y += 40)
        {
            for (int x = 100; x < Screen.Width; x += 90)
            {
                var ray = MainCamera.ScreenPointToRay(new Vector2(x, y));
                // The nearest hit must be the ground itself; a ray that meets a rock or a tower
                // first is passed over.
                if (!Physics.Raycast(ray, out var hit) || hit.GameObject.Layer != ground)
                {
                    continue;
                }

                Host.ClickAt(new Vector2(x, y), Frame);

                // The inner Single demands exactly one event and the outer one exactly one
                // parameter, the point.
                var point = Assert.IsType<Vector3>(Assert.Single(Assert.Single(_events).Parameters));
                Assert.True(Vector3.Distance(hit.Point, point) < 1e-3f, $"{point} is not {hit.Point}");
                // The walkable ground of the levels lies at height 0.
                Assert.Equal(0f, point.Y, 3);
                return;
            }
        }

        Assert.Fail("no open ground in view");
    }

    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void The_wheel_and_a_pinch_zoom_the_level_camera_within_its_range(string scene)
    {
        var level = StartLevel(scene);
        var camera = MainCamera;
        float start = camera.FieldOfView;

        // One notch is a visible step, not a nudge.
        Host.ScriptedInput.ScrollWheel(1f);
        Host.Step(Frame);
        Assert.True(start - camera.FieldOfView >= 2f, $"one notch zoomed from {start} to {camera.FieldOfView}");

        // A hundred notches go far past the limit, so the result is the level's minZoom. This also
        // leaves the pinch below the whole range to zoom out in.
        Host.ScriptedInput.ScrollWheel(100f);
        Host.Step(Frame);
        Assert.Equal(level.Data.camera.minZoom, camera.FieldOfView, 3);

        // Pinching the fingers together over half a second zooms back out noticeably.
        float before = camera.FieldOfView;
        var centre = new Vector2(640f, 360f);
        for (int f = 0; f < 30; f++)
        {
            // The half distance falls from 300 to 300 - 29 * 8 = 68, so the fingers close in but
            // never cross.
            float half = 300f - (f * 8f);
            var step = new Vector2(4f, 0f);
            Host.ScriptedInput.AddTouch(new Touch { FingerId = 0, Position = centre - new Vector2(half, 0f), DeltaPosition = step, Phase = TouchPhase.Moved });
            Host.ScriptedInput.AddTouch(new Touch { FingerId = 1, Position = centre + new Vector2(half, 0f), DeltaPosition = -step, Phase = TouchPhase.Moved });
            Host.Step(Frame);
        }

        Assert.True(camera.FieldOfView - before >= 5f, $"a pinch zoomed from {before} to {camera.FieldOfView}");
        // The pinch may reach the upper limit but not pass it; the wheel afterwards drives the
        // zoom right onto it.
        Assert.True(camera.FieldOfView <= level.Data.camera.maxZoom);

        Host.ScriptedInput.ScrollWheel(-100f);
        Host.Step(Frame);
        Assert.Equal(level.Data.camera.maxZoom, camera.FieldOfView, 3);
    }

    [Fact]
    public void After_a_defeat_the_camera_no_longer_zooms()
    {
        var level = StartLevel("Level01");
        // Only the life count is changed. The level's own components must notice it in the next
        // frames and set zoomSpeed to 0.
        level.Manager._HeartDisplayer!.currentLife = 0;
        Host.Run(2, Frame);
        Assert.Equal(0f, level.Inputs.zoomSpeed);
        // Taken after the defeat, so the exact comparison covers only the wheel.
        float fov = MainCamera.FieldOfView;

        Host.ScriptedInput.ScrollWheel(3f);
        Host.Step(Frame);

        Assert.Equal(fov, MainCamera.FieldOfView);
    }

    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void A_long_mouse_drag_pans_but_never_leaves_the_level_bounds(string scene)
    {
        var level = StartLevel(scene);
        // Min and Max are flat bounds: their Y is the world's Z.
        var frame = CameraFraming.For(level.Data);
        var camera = MainCamera.Transform;
        var start = camera.Position;
        var seen = new List<Vector3>();
        // Collects the position at the end of each frame, so leaving the bounds even briefly is
        // noticed.
        Host.FrameEnded += () => seen.Add(camera.Position);

        var input = Host.ScriptedInput;
        input.MousePosition = new Vector2(640f, 360f);
        input.SetMouseButton(0, true);
        Host.Step(Frame);
        // The camera moves against the mouse: 600 pixels left and 340 down from the press push it
        // towards Max in X and Z.
        input.MousePosition = new Vector2(40f, 700f);
        Host.Run(120, Frame);
        // Now the offset from the press is 600 right and 340 up, which pushes towards Min. It is
        // held twice as long because the camera has to cross back over the level.
        input.MousePosition = new Vector2(1240f, 20f);
        Host.Run(240, Frame);
        input.SetMouseButton(0, false);
        Host.Step(Frame);

        Assert.NotEqual(start, camera.Position);
        // The height is compared exactly, since panning must not change it at all.
        Assert.All(seen, p => Assert.True(
            p.X >= frame.Min.X && p.X <= frame.Max.X && p.Z >= frame.Min.Y && p.Z <= frame.Max.Y && p.Y == start.Y, $"{p}"));
        Assert.Equal(new Vector3(frame.Min.X, start.Y, frame.Min.Y), seen[^1]);
    }
}
