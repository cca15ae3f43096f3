/*
 * Drives InputsManager with scripted touches, mouse and wheel in a small hand-built scene, and
 * checks picking, panning and zooming. The constructor lays out the colliders, subscribes three
 * recording handlers and runs one frame. Tests then queue input, step the host and read either the
 * recorded events or the camera's position and zoom. Touches must be added before the step that is
 * to see them, and again for each further frame the finger stays down. The handlers are registered
 * on the static EventManager, so Dispose has to remove them.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Input;

/// <summary>
/// A small level: a camera high over the ground looking down at a slant, a small rock, a medium
/// rock, and the input manager standing on the ground. Picks go through the real colliders.
/// </summary>
public sealed class InputsManagerTests : HostTest
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The rocks are 2 high and centred at height 1, so they stand exactly on the ground at height
    /// 0.
    /// </summary>
    private static readonly Vector3 SmallRockAt = new(0f, 1f, 0f);
    private static readonly Vector3 MediumRockAt = new(8f, 1f, 0f);
    private static readonly Vector3 BlockedRockAt = new(-8f, 1f, 0f);
    private static readonly Vector3 GroundPoint = new(3.25f, 0f, -4.5f);

    private readonly ScriptedInput _input;
    /// <summary>
    /// Events are kept in the order raised, with their parameters, so a test can also prove that
    /// nothing was raised or that nothing was raised twice.
    /// </summary>
    private readonly List<(EventManager.EventsType Kind, object[] Parameters)> _events = new();
    private readonly Camera _camera;
    private readonly InputsManager _inputs;
    private readonly GameObject _smallRock;
    private readonly GameObject _mediumRock;
    private readonly GameObject _blockedRock;

    public InputsManagerTests()
    {
        _input = Host.ScriptedInput;
        EventManager.Subscribe(EventManager.EventsType.Event_BuySmallRock, OnSmallRock);
        EventManager.Subscribe(EventManager.EventsType.Event_BuyMediumRock, OnMediumRock);
        EventManager.Subscribe(EventManager.EventsType.Event_HitNavMesh, OnNavMesh);

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        // Equal height and distance make the camera look down at 45 degrees at the origin.
        cameraObject.Transform.Position = new Vector3(0f, 20f, -20f);
        cameraObject.Transform.LookAt(Vector3.Zero);
        _camera = cameraObject.AddComponent<Camera>();

        // The box is 1 thick and centred at -0.5, which puts its upper face at height 0, the plane
        // GroundUnder uses.
        Solid("NavMesh", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f), "NavMesh");
        _smallRock = Solid("Rock", SmallRockAt, new Vector3(2f, 2f, 2f), "SmallRocks");
        _mediumRock = Solid("BigRock", MediumRockAt, new Vector3(3f, 2f, 3f), "MediumRocks");
        _blockedRock = Solid("HiddenRock", BlockedRockAt, new Vector3(2f, 2f, 2f), "SmallRocks");

        // A built tower standing between the camera and the hidden rock.
        var eye = cameraObject.Transform.Position;
        // Four fifths of the way from the eye to the rock, at (-6.4, 4.8, -4), the tower lies
        // exactly on the line of sight to the rock's centre.
        Solid("Tower", Vector3.Lerp(eye, BlockedRockAt, 0.8f), new Vector3(1.5f, 1.5f, 1.5f), "Towers");

        var manager = new GameObject("InputsManager");
        _inputs = manager.AddComponent<InputsManager>();
        _inputs.canMoveCamera = true;
        _inputs.Pcuse = true;
        // These limits and the speed are what the expected zoom values below are worked out from;
        // changing one changes those numbers.
        _inputs.minZoom = 20f;
        _inputs.maxZoom = 80f;
        _inputs.zoomSpeed = 6f;

        // Gives the new objects a first frame before any test sends input.
        Host.Step(Frame);
    }

    /// <summary>
    /// The same method groups used to subscribe are passed here, so the delegates compare equal and
    /// are found. Left in place, they would keep collecting events from later tests.
    /// </summary>
    public override void Dispose()
    {
        EventManager.Unsubscribe(EventManager.EventsType.Event_BuySmallRock, OnSmallRock);
        EventManager.Unsubscribe(EventManager.EventsType.Event_BuyMediumRock, OnMediumRock);
        EventManager.Unsubscribe(EventManager.EventsType.Event_HitNavMesh, OnNavMesh);
        base.Dispose();
    }

    private void OnSmallRock(object[] p) => _events.Add((EventManager.EventsType.Event_BuySmallRock, p));

    private void OnMediumRock(object[] p) => _events.Add((EventManager.EventsType.Event_BuyMediumRock, p));

    private void OnNavMesh(object[] p) => _events.Add((EventManager.EventsType.Event_HitNavMesh, p));

    /// <summary>
    /// The layer is what tells the manager's targets apart, so each solid gets it on creation.
    /// </summary>
    private static GameObject Solid(string name, Vector3 at, Vector3 size, string layer)
    {
        var go = new GameObject(name) { Layer = Layers.NameToLayer(layer) };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>
    /// Drops the depth, so it is meaningful only for points in front of the camera.
    /// </summary>
    private Vector2 ScreenOf(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Queues one finger's state for the coming frame without stepping. The delta is given by hand
    /// and should equal the movement since the previous position.
    /// </summary>
    private void Touch(Vector2 at, TouchPhase phase, Vector2 delta = default, int finger = 0) =>
        _input.AddTouch(new Touch { FingerId = finger, Position = at, DeltaPosition = delta, Phase = phase });

    /// <summary>
    /// Lets one test body cover both ways of picking. The frames needed are run inside the host's
    /// call, so events can be checked right after it.
    /// </summary>
    private void Press(Vector2 at, bool byTouch)
    {
        if (byTouch)
        {
            Host.TapAt(at, Frame);
        }
        else
        {
            Host.ClickAt(at, Frame);
        }
    }

    // The top face of each rock faces the slanted camera, so aim at it rather than the centre.
    public static TheoryData<string, bool> Targets => new()
    {
        { "small rock", true }, { "small rock", false },
        { "medium rock", true }, { "medium rock", false },
        { "ground", true }, { "ground", false },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_tap_or_click_raises_the_event_of_what_lies_under_it(string target, bool byTouch)
    {
        // Adding 1 to a rock's centre gives the middle of its top face, at height 2. The default
        // case is the ground.
        var (at, kind) = target switch
        {
            "small rock" => (SmallRockAt + new Vector3(0f, 1f, 0f), EventManager.EventsType.Event_BuySmallRock),
            "medium rock" => (MediumRockAt + new Vector3(0f, 1f, 0f), EventManager.EventsType.Event_BuyMediumRock),
            _ => (GroundPoint, EventManager.EventsType.Event_HitNavMesh),
        };

        Press(ScreenOf(at), byTouch);

        // The rock stands on the ground: only the nearest hit, the rock, raises anything.
        var only = Assert.Single(_events);
        Assert.Equal(kind, only.Kind);
        switch (kind)
        {
            case EventManager.EventsType.Event_BuySmallRock:
                // The arrays are compared element by element, so both the name and the very rock
                // object that was hit must match.
                Assert.Equal(new object[] { "SmallRock", _smallRock }, only.Parameters);
                break;
            case EventManager.EventsType.Event_BuyMediumRock:
                Assert.Equal(new object[] { "MediumRock", _mediumRock }, only.Parameters);
                break;
            default:
                var point = Assert.IsType<Vector3>(Assert.Single(only.Parameters));
                // The point went from world to screen and back through a ray, so rounding calls
                // for a small tolerance.
                Assert.True(Vector3.Distance(GroundPoint, point) < 1e-3f, $"hit at {point}");
                break;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tower_in_front_of_a_rock_hides_it(bool byTouch)
    {
        // Aims at the rock's centre and not its top, because the tower was placed on the line to
        // the centre.
        var behind = ScreenOf(BlockedRockAt);
        // Confirms that the tower is really the nearest hit; otherwise an empty event list would
        // prove nothing about hiding.
        Assert.True(Physics.Raycast(_camera.ScreenPointToRay(behind), out var hit));
        Assert.Equal("Tower", hit.GameObject.Name);

        Press(behind, byTouch);
        Assert.Empty(_events);

        // The rock really is there: with the tower gone the same tap selects it.
        GameObject.Destroy(hit.GameObject);
        // A frame passes so that the destroyed tower is gone before the next press.
        Host.Step(Frame);
        Press(behind, byTouch);
        Assert.Equal(new object[] { "SmallRock", _blockedRock }, Assert.Single(_events).Parameters);
    }

    [Fact]
    public void Colliders_that_ray_casts_ignore_do_not_hide_a_rock()
    {
        var eye = _camera.Transform.Position;
        // Both obstacles lie on the line of sight to the rock's centre, one left out by its layer
        // and the other by being a trigger.
        Solid("Veil", Vector3.Lerp(eye, SmallRockAt, 0.8f), new Vector3(2f, 2f, 2f), "Ignore Raycast");
        var trigger = Solid("Range", Vector3.Lerp(eye, SmallRockAt, 0.7f), new Vector3(2f, 2f, 2f), "Default");
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
        Host.Step(Frame);

        Press(ScreenOf(SmallRockAt), byTouch: true);

        Assert.Equal(EventManager.EventsType.Event_BuySmallRock, Assert.Single(_events).Kind);
    }

    [Fact]
    public void Only_a_finger_coming_down_picks_and_only_the_first_finger()
    {
        var rock = ScreenOf(SmallRockAt);
        var ground = ScreenOf(GroundPoint);

        // Runs through the phases other than Began, each in its own frame, while the finger is on
        // a rock.
        Touch(rock, TouchPhase.Stationary);
        Host.Step(Frame);
        Touch(rock, TouchPhase.Moved, new Vector2(1f, 0f));
        Host.Step(Frame);
        Touch(rock, TouchPhase.Ended);
        Host.Step(Frame);
        Assert.Empty(_events);

        // A second finger coming down while the first rests picks nothing.
        Touch(ground, TouchPhase.Stationary);
        Touch(rock, TouchPhase.Began, finger: 1);
        Host.Step(Frame);
        Assert.Empty(_events);

        // Both fingers land in the same frame on different targets, so the single event shows
        // whose position was used. The following Stationary frame shows that resting does not pick
        // again.
        Touch(rock, TouchPhase.Began);
        Touch(ground, TouchPhase.Began, finger: 1);
        Host.Step(Frame);
        Touch(rock, TouchPhase.Stationary);
        Host.Step(Frame);
        Assert.Equal(EventManager.EventsType.Event_BuySmallRock, Assert.Single(_events).Kind);
    }

    [Fact]
    public void Without_Pcuse_a_click_picks_nothing_but_a_drag_still_pans()
    {
        _inputs.Pcuse = false;
        var start = _camera.Transform.Position;

        // The press falls on a rock that would be picked with Pcuse on. The drag of 128 pixels
        // after it must still move the camera.
        _input.MousePosition = ScreenOf(SmallRockAt);
        _input.SetMouseButton(0, true);
        Host.Step(Frame);
        _input.MousePosition += new Vector2(128f, 0f);
        Host.Step(Frame);

        Assert.Empty(_events);
        Assert.NotEqual(start, _camera.Transform.Position);
    }

    [Fact]
    public void Without_a_main_camera_nothing_happens()
    {
        // The manager has to cope with both kinds of press and with a panning finger when there is
        // no active main camera.
        _camera.GameObject.SetActive(false);

        Press(ScreenOf(SmallRockAt), byTouch: true);
        Press(ScreenOf(SmallRockAt), byTouch: false);
        Touch(new Vector2(600f, 300f), TouchPhase.Moved, new Vector2(30f, 30f));
        Host.Step(Frame);

        Assert.Empty(_events);
    }

    /// <summary>
    /// Meets the mathematical plane at height 0 instead of the colliders, so rocks in the way do
    /// not matter. The result depends on where the camera is now, so a point to compare with must
    /// be taken before the pan.
    /// </summary>
    private Vector3 GroundUnder(Vector2 screen)
    {
        var ray = _camera.ScreenPointToRay(screen);
        Assert.True(Physics.RaycastPlane(new Plane(Vector3.UnitY, 0f), ray, out float enter));
        return ray.GetPoint(enter);
    }

    [Fact]
    public void A_finger_drags_the_ground_along_with_it()
    {
        var from = new Vector2(600f, 400f);
        var to = new Vector2(680f, 340f);
        var grabbed = GroundUnder(from);
        var height = _camera.Transform.Position.Y;

        Touch(from, TouchPhase.Began);
        Host.Step(Frame);
        // The delta is the full (80, -60) step. After the pan, the ground point first under the
        // finger must lie under its new position.
        Touch(to, TouchPhase.Moved, to - from);
        Host.Step(Frame);

        Assert.True(Vector3.Distance(grabbed, GroundUnder(to)) < 1e-3f, $"{GroundUnder(to)} is not {grabbed}");
        Assert.Equal(height, _camera.Transform.Position.Y, 4);
    }

    [Fact]
    public void With_two_fingers_only_the_first_pans()
    {
        var from = new Vector2(600f, 400f);
        var to = new Vector2(640f, 400f);
        var grabbed = GroundUnder(from);
        _inputs.zoomSpeed = 0f; // the two fingers also pinch; keep the view angle to compare points

        // No Began frame is needed, as position minus delta gives the earlier point, here from.
        // The second finger moves quite differently, so averaging the two would miss the grabbed
        // point.
        Touch(to, TouchPhase.Moved, to - from);
        Touch(new Vector2(900f, 200f), TouchPhase.Moved, new Vector2(-200f, 150f), finger: 1);
        Host.Step(Frame);

        Assert.True(Vector3.Distance(grabbed, GroundUnder(to)) < 1e-3f);
    }

    [Fact]
    public void With_canMoveCamera_off_neither_pan_moves_the_camera_and_picking_still_works()
    {
        _inputs.canMoveCamera = false;
        var start = _camera.Transform.Position;

        Touch(new Vector2(680f, 340f), TouchPhase.Moved, new Vector2(80f, -60f));
        Host.Step(Frame);
        _input.MousePosition = ScreenOf(GroundPoint);
        // The press itself still picks the ground. Holding and moving for five more frames adds
        // neither a pick nor a movement.
        _input.SetMouseButton(0, true);
        Host.Step(Frame);
        _input.MousePosition += new Vector2(300f, 200f);
        Host.Run(5, Frame);
        _input.SetMouseButton(0, false);
        Host.Step(Frame);
        Press(ScreenOf(GroundPoint), byTouch: true);

        // The press of the drag was a click on the ground, then the tap: two picks.
        Assert.Equal(start, _camera.Transform.Position);
        Assert.Equal(2, _events.Count);
        Assert.All(_events, e => Assert.Equal(EventManager.EventsType.Event_HitNavMesh, e.Kind));
    }

    [Fact]
    public void A_mouse_drag_moves_the_camera_against_the_mouse_every_frame_it_is_held_away()
    {
        var press = new Vector2(640f, 360f);
        var start = _camera.Transform.Position;
        _input.MousePosition = press;
        _input.SetMouseButton(0, true);
        // The first frame only fixes where the drag began, so the camera must not move yet.
        Host.Step(Frame);
        Assert.Equal(start, _camera.Transform.Position);

        // A tenth of the width to the right and a tenth of the height down, held for three frames:
        // each frame moves a tenth times dragSpeed (2), left and forwards.
        _input.MousePosition = press + new Vector2(128f, 72f);
        Host.Run(3, Frame);
        // Per frame that is 128 / 1280 * 2 = 0.2 in X and 72 / 720 * 2 = 0.2 in Z. The offset is
        // taken from the press point and not the last frame, so a still mouse adds it three times:
        // 0.6.
        var moved = _camera.Transform.Position - start;
        Assert.Equal(-0.6f, moved.X, 4);
        Assert.Equal(0f, moved.Y, 4);
        Assert.Equal(0.6f, moved.Z, 4);

        // Released: the camera stays where it is.
        _input.SetMouseButton(0, false);
        Host.Run(2, Frame);
        Assert.Equal(moved, _camera.Transform.Position - start);
    }

    [Fact]
    public void After_a_pan_the_clamp_keeps_the_camera_inside_its_bounds()
    {
        var clamp = _camera.GameObject.AddComponent<CameraClamp>();
        // The bounds reach 1 unit either way from the camera's starting X of 0 and Z of -20.
        clamp.minPosX = -1f;
        clamp.maxPosX = 1f;
        clamp.minPosZ = -21f;
        clamp.maxPosZ = -19f;
        var positions = new List<Vector3>();
        // Recording at the end of each frame catches a camera that leaves the bounds for a single
        // frame, which a check of the final position would miss.
        Host.FrameEnded += () => positions.Add(_camera.Transform.Position);

        _input.MousePosition = new Vector2(100f, 100f);
        _input.SetMouseButton(0, true);
        Host.Step(Frame);
        // 1100 pixels right and 600 down ask for about 1.7 units per frame on both axes, so the
        // first dragged frame already passes the bounds.
        _input.MousePosition = new Vector2(1200f, 700f);
        Host.Run(10, Frame);

        Assert.All(positions, p => Assert.True(p.X >= -1f && p.X <= 1f && p.Z >= -21f && p.Z <= -19f, $"{p}"));
        Assert.Equal(new Vector3(-1f, 20f, -19f), positions[^1]);
    }

    /// <summary>
    /// Places two fingers level with each other around the centre and gives each half of the
    /// change. Pinch(100, 300) puts them at X 490 and 790 with deltas of -100 and +100, so they
    /// were 100 apart before. The first finger also pans, so callers compare only the zoom.
    /// </summary>
    private void Pinch(float distanceBefore, float distanceNow)
    {
        var centre = new Vector2(640f, 360f);
        var halfNow = new Vector2(distanceNow / 2f, 0f);
        var grow = new Vector2((distanceNow - distanceBefore) / 2f, 0f);
        Touch(centre - halfNow, TouchPhase.Moved, -grow);
        Touch(centre + halfNow, TouchPhase.Moved, grow, finger: 1);
        Host.Step(Frame);
    }

    [Fact]
    public void Spreading_two_fingers_zooms_in_by_the_pinch_times_zoomSpeed_and_frame_time()
    {
        Pinch(100f, 300f);

        // (100 - 300) * 6 / 60 = -20 degrees.
        Assert.Equal(40f, _camera.FieldOfView, 3);

        // Closing from 300 to 200 adds (300 - 200) * 6 / 60 = 10 degrees to the 40 reached above.
        Pinch(300f, 200f);
        Assert.Equal(50f, _camera.FieldOfView, 3);
    }

    [Theory]
    [InlineData(100f, 1000f, 20f)]
    [InlineData(1000f, 100f, 80f)]
    public void Pinch_zoom_stays_within_minZoom_and_maxZoom(float before, float now, float expected)
    {
        // The unclamped change is 90 degrees either way: 60 - 90 = -30 is held at 20, and 60 + 90
        // = 150 at 80.
        Pinch(before, now);

        Assert.Equal(expected, _camera.FieldOfView, 3);
    }

    [Fact]
    public void An_orthographic_camera_zooms_its_size()
    {
        _camera.Orthographic = true;
        _camera.OrthographicSize = 30f;

        // (200 - 300) * 6 / 60 = -10, taken from the size of 30. The field of view must stay at
        // its 60.
        Pinch(200f, 300f);

        Assert.Equal(20f, _camera.OrthographicSize, 3);
        Assert.Equal(60f, _camera.FieldOfView);
    }

    [Fact]
    public void The_mouse_wheel_zooms_in_when_turned_away_and_stays_in_range()
    {
        // A notch counts zoomSpeed degrees with no frame time in it: 60 - 6 = 54, then 54 + 12 =
        // 66. Ten more notches would give 126, which is held at 80.
        _input.ScrollWheel(1f);
        Host.Step(Frame);
        Assert.Equal(54f, _camera.FieldOfView, 3);

        _input.ScrollWheel(-2f);
        Host.Step(Frame);
        Assert.Equal(66f, _camera.FieldOfView, 3);

        _input.ScrollWheel(-10f);
        Host.Step(Frame);
        Assert.Equal(80f, _camera.FieldOfView, 3);
    }

    [Fact]
    public void A_lost_level_stops_the_zoom()
    {
        var results = new GameObject("Results").AddComponent<WinDefeatManager>();
        // The link must be set before Defeat, which acts on the input manager through it.
        results.inputsManager = _inputs;

        results.Defeat();
        // While zooming still worked, this pinch would take 20 degrees off and the wheel 18 more.
        Pinch(100f, 300f);
        _input.ScrollWheel(3f);
        Host.Step(Frame);

        Assert.Equal(60f, _camera.FieldOfView);
    }
}
