/*
 * Tests the transform hierarchy: world poses under moving parents, reparenting, turn notices,
 * Euler conversion, LookAt and path lookup. A host is open for the length of each test. The
 * largest test runs a string of one-letter steps and checks poses against plain numbers it keeps
 * itself, so a world pose that was not refreshed after a move shows as a wrong position. Positions
 * are compared through Near, which allows for rounding.
 */
namespace Rockguard.Tests.Engine;

public sealed class TransformTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    // Steps: 'R' moves the root, 'M' moves the middle, 'r'/'m'/'l' read the root, middle or leaf,
    // 'A' adds a new leaf under the middle, 'P' moves the leaf under the root and back.
    [Theory]
    [InlineData("RlRl")]
    [InlineData("rRRl")]
    [InlineData("rmRlRmRl")]
    [InlineData("mRRmlRl")]
    [InlineData("lMrRl")]
    [InlineData("rRAlRl")]
    [InlineData("lRmPRlMl")]
    [InlineData("rmlRrMrRmRl")]
    public void World_poses_below_stay_right_whatever_was_read_between_moves(string steps)
    {
        var root = new GameObject("root").Transform;
        var middle = new GameObject("middle", root).Transform;
        var leaf = new GameObject("leaf", middle).Transform;
        middle.LocalPosition = new Vector3(0, 1, 0);
        leaf.LocalPosition = new Vector3(0, 0, 2);
        var extra = new List<Transform>();
        float x = 0f;
        float y = 0f;
        float yaw = 0f;
        // Trace of "RlRl": the first R gives x = 3 and yaw = 90, so the leaf is expected at (3, 1,
        // 0) + (2, 0, 0) = (5, 1, 0); the second gives x = 6 and yaw = 180, so it is expected at
        // (6, 1, -2). The read between the moves gives a remembered pose the chance to go stale.
        foreach (char step in steps)
        {
            switch (step)
            {
                case 'R':
                    x += 3f;
                    yaw += 90f;
                    root.LocalPosition = new Vector3(x, 0, 0);
                    root.LocalRotation = Rotation.Euler(0, yaw, 0);
                    break;
                case 'M':
                    y += 1f;
                    middle.LocalPosition = new Vector3(0, 1 + y, 0);
                    break;
                case 'A':
                    var t = new GameObject("added", middle).Transform;
                    // Same local offset as the first leaf, so LeafAt holds for it too.
                    t.LocalPosition = new Vector3(0, 0, 2);
                    extra.Add(t);
                    break;
                case 'P':
                    // With worldPositionStays false the local position is kept, so the round trip
                    // ends with the leaf where LeafAt expects it.
                    leaf.SetParent(root, worldPositionStays: false);
                    leaf.SetParent(middle, worldPositionStays: false);
                    break;
                case 'r':
                    Near(new Vector3(x, 0, 0), root.Position);
                    break;
                case 'm':
                    Near(MiddleAt(), middle.Position);
                    break;
                default:
                    Near(LeafAt(), leaf.Position);
                    break;
            }
        }

        // Read only here and at the read steps: anything left stale by the moves shows up now.
        foreach (var e in extra)
        {
            Near(LeafAt(), e.Position);
        }

        Near(LeafAt(), leaf.Position);
        Near(MiddleAt(), middle.Position);

        // The middle lies on the root's yaw axis, so turning the root leaves its position alone;
        // the leaf, 2 units ahead, swings round.
        Vector3 MiddleAt() => new(x, 1 + y, 0);
        Vector3 LeafAt() => MiddleAt() + Vector3.Transform(new Vector3(0, 0, 2), Rotation.Euler(0, yaw, 0));
    }

    // Each change made on a transform hung under a parent, and whether the transform says it turned.
    // A turn of the parent is the parent's own: the child says nothing of it.
    public static TheoryData<string, Action<Transform, Transform>, bool> TurnCases => new()
    {
        { "local rotation", (t, _) => t.LocalRotation = Rotation.Euler(0f, 30f, 0f), true },
        { "world rotation", (t, _) => t.Rotation = Rotation.Euler(10f, 0f, 0f), true },
        { "euler angles", (t, _) => t.LocalEulerAngles = new Vector3(0f, 0f, 5f), true },
        { "look at", (t, _) => t.LookAt(new Vector3(3f, 0f, 1f)), true },
        { "new parent", (t, _) => t.SetParent(null), true },
        { "position", (t, _) => t.Position = new Vector3(1f, 2f, 3f), false },
        { "scale", (t, _) => t.LocalScale = new Vector3(2f, 2f, 2f), false },
        { "parent turned", (_, parent) => parent.LocalRotation = Rotation.Euler(0f, 90f, 0f), false },
    };

    [Theory]
    [MemberData(nameof(TurnCases))]
    public void A_transform_says_when_it_is_turned_or_hung_elsewhere(string change, Action<Transform, Transform> act, bool turned)
    {
        var parent = new GameObject("parent").Transform;
        var t = new GameObject("t", parent).Transform;
        int told = 0;
        // Subscribed after the parenting above, so what is counted comes from act.
        t.Turned += () => told++;

        act(t, parent);

        // Whether a notice came matters here, not how many. The change text names the failing
        // case.
        Assert.True(turned == (told > 0), change);
    }

    [Fact]
    public void Child_world_pose_follows_parent_and_keeps_world_pose_on_reparent()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotation.Euler(0, 90, 0);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // A yaw of 90 degrees turns forward (+Z) onto +X.
        Near(new Vector3(11, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        child.Transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(11, 0, 0), child.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(350f, 10f, 5f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // Several angle triples describe one rotation, so the test compares rotations, not angles.
        var e = Rotation.ToEuler(Rotation.Euler(x, y, z));
        var back = Rotation.Euler(e);
        var q = Rotation.Euler(x, y, z);
        // q and -q are the same rotation, hence the absolute value; a dot product near 1 means
        // they agree.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{x},{y},{z} -> {e}");
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var go = new GameObject("eye");
        go.Transform.Position = new Vector3(0, 5, 0);
        go.Transform.LookAt(new Vector3(3, 0, 4));
        // Target minus eye is (3, -5, 4), scaled to length 1 because Forward is a unit vector.
        Near(Vector3.Normalize(new Vector3(3, -5, 4)), go.Transform.Forward);
    }

    [Fact]
    public void Find_follows_a_path_of_child_names()
    {
        var canvas = new GameObject("Canvas");
        var menu = new GameObject("PauseMenu", canvas.Transform);
        // The trailing space is part of the name: Find matches names exactly, so the lookup
        // without it returns null.
        var button = new GameObject("MenuButton ", menu.Transform);
        Assert.Same(button.Transform, canvas.Transform.Find("PauseMenu/MenuButton "));
        Assert.Null(canvas.Transform.Find("PauseMenu/MenuButton"));
        Assert.Null(canvas.Transform.Find("Missing/MenuButton "));
    }
}
