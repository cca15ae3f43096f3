/*
 * Checks the physics queries: rays against the whole scene, one collider or a plane, sphere
 * overlaps, closest points and the lookup of a collider's owner. Most tests place shapes with Box
 * or by hand, ask a query and compare it with a distance worked out from the shape's size. Queries
 * have to see the scene as it stands at the moment of the call, so several tests change a collider
 * and ask again before any step; the host is stepped only where kept shapes, contacts or delayed
 * destroys matter.
 */
namespace Rockguard.Tests.Engine;

public sealed class PhysicsQueryTests : HostTest
{
    /// <summary>
    /// With no layer given the object stays on the layer it was created with. Size is the full edge
    /// length, so a box of size 1 reaches 0.5 from its centre.
    /// </summary>
    private static GameObject Box(string name, Vector3 at, string? layer = null, bool trigger = false, float size = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        if (layer is not null)
        {
            go.Layer = Layers.NameToLayer(layer);
        }

        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size);
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Starts at y = 50 and points down the Y axis, so the distance to a box on that axis is 50
    /// minus the height of its top.
    /// </summary>
    private static readonly Ray Down = new(new Vector3(0, 50, 0), -Vector3.UnitY);

    /// <summary>
    /// The rock's top is at 5.5, giving 50 - 5.5 = 44.5, and the ground's at 1, giving 49. Asking
    /// for the same object checks that the nearer one wins although the ground was added first.
    /// </summary>
    [Fact]
    public void A_ray_reports_the_nearest_solid_hit_with_point_normal_and_distance()
    {
        var ground = Box("ground", Vector3.Zero, "NavMesh", size: 2f);
        var rock = Box("rock", new Vector3(0, 5, 0), "SmallRocks");

        Assert.True(Physics.Raycast(Down, out var hit));
        Assert.Same(rock, hit.GameObject);
        Assert.Same(rock.Transform, hit.Transform);
        Assert.Equal(44.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 5.5f, 0), hit.Point) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-4f);

        // Masked to the ground only, the rock in front is passed over.
        Assert.True(Physics.Raycast(Down, out hit, float.PositiveInfinity, Layers.GetMask("NavMesh")));
        Assert.Same(ground, hit.GameObject);
        Assert.Equal(49f, hit.Distance, 3);
    }

    public static TheoryData<string, string?> Blockers => new()
    {
        // what lies in front of the rock, and what the ray should report
        { "trigger", "rock" },
        { "ignore-raycast layer", "rock" },
        { "disabled collider", "rock" },
        { "inactive object", "rock" },
        { "solid tower", "front" },
    };

    /// <summary>
    /// The front box is 3 units wide with its top at 11.5, so it would be hit at 38.5, before the
    /// rock at 44.5. The trigger flag and the tower layer are set while the box is built; the other
    /// cases change a collider that is already in the scene.
    /// </summary>
    [Theory]
    [MemberData(nameof(Blockers))]
    public void Only_live_solid_colliders_on_the_masked_layers_block_the_ray(string front, string? expected)
    {
        Box("rock", new Vector3(0, 5, 0), "SmallRocks");
        var go = Box("front", new Vector3(0, 10, 0), front == "solid tower" ? "Towers" : null, trigger: front == "trigger", size: 3f);
        switch (front)
        {
            case "ignore-raycast layer":
                go.Layer = Layers.IgnoreRaycast;
                break;
            case "disabled collider":
                go.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case "inactive object":
                go.SetActive(false);
                break;
        }

        Assert.True(Physics.Raycast(Down, out var hit));
        Assert.Equal(expected, hit.GameObject.Name);
    }

    /// <summary>
    /// The rock's top is 44.5 away, so a length of 40 falls short and 45 reaches it. The other
    /// three rays point away from it, start at its centre, and pass 2.5 units beside it.
    /// </summary>
    [Fact]
    public void A_ray_misses_beyond_its_length_behind_its_origin_and_from_inside()
    {
        Box("rock", new Vector3(0, 5, 0));

        Assert.False(Physics.Raycast(Down, out _, 40f));
        Assert.True(Physics.Raycast(Down, out _, 45f));
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 50, 0), Vector3.UnitY), out _));
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out _));
        Assert.False(Physics.Raycast(new Ray(new Vector3(3, 50, 0), -Vector3.UnitY), out _));
    }

    /// <summary>
    /// The shapes keep their default sizes. A ray 0.3 off a sphere's centre meets it sqrt(0.25 -
    /// 0.09) = 0.4 before the middle, so at 4.6. The capsule's top is at y = 1, giving 9, and at y
    /// = 0.4 its straight side is met at 4.5. The box turned by 45 degrees shows an edge at
    /// sqrt(0.5), about 0.707, giving 4.293.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> ShapeRays => new()
    {
        // shape at the origin, ray origin, direction, expected distance
        { "sphere", new Vector3(-5, 0, 0), Vector3.UnitX, 4.5f },
        { "sphere", new Vector3(-5, 0.3f, 0), Vector3.UnitX, 5f - MathF.Sqrt(0.25f - 0.09f) },
        { "capsule", new Vector3(0, 10, 0), -Vector3.UnitY, 9f },
        { "capsule", new Vector3(-5, 0.4f, 0), Vector3.UnitX, 4.5f },
        { "rotated box", new Vector3(-5, 0, 0), Vector3.UnitX, 5f - MathF.Sqrt(0.5f) },
    };

    [Theory]
    [MemberData(nameof(ShapeRays))]
    public void Rays_meet_each_shape_at_its_surface(string shape, Vector3 origin, Vector3 dir, float expected)
    {
        var go = new GameObject(shape);
        switch (shape)
        {
            case "sphere":
                go.AddComponent<SphereCollider>();
                break;
            case "capsule":
                go.AddComponent<CapsuleCollider>();
                break;
            default:
                go.Transform.Rotation = Rotation.Euler(0, 45, 0);
                go.AddComponent<BoxCollider>();
                break;
        }

        Assert.True(Physics.Raycast(origin, dir, out var hit));
        Assert.Equal(expected, hit.Distance, 3);
        // The turned box is struck on an edge where two faces meet, so the normal is not compared
        // with one direction; it only has to be of unit length and face the ray.
        Assert.True(MathF.Abs(hit.Normal.Length() - 1f) < 1e-4f);
        Assert.True(Vector3.Dot(hit.Normal, dir) < 0f);
    }

    [Fact]
    public void A_moved_collider_is_found_where_it_is_now_without_waiting_for_a_step()
    {
        var rock = Box("rock", new Vector3(0, 5, 0));
        // The step lets the physics take in the rock at its old place, so the queries after the
        // move would show a position left over from it.
        Host.Step(0.02f);
        rock.Transform.Position = new Vector3(20, 5, 0);

        Assert.False(Physics.Raycast(Down, out _));
        Assert.True(Physics.Raycast(new Ray(new Vector3(20, 50, 0), -Vector3.UnitY), out var hit));
        Assert.Same(rock, hit.GameObject);
    }

    public static TheoryData<string> ShapeChanges => new()
    {
        "sphere radius", "capsule radius", "capsule height", "box size", "centre",
        "parent moved", "grandparent scaled", "grandparent turned", "reparented",
    };

    // The shapes of colliders standing still are kept between steps; every change that moves or
    // resizes one must show in the next step's contacts as well as in the queries at once.
    [Theory]
    [MemberData(nameof(ShapeChanges))]
    public void A_changed_shape_is_found_where_it_is_now_after_standing_still(string change)
    {
        var top = new GameObject("top");
        var mid = new GameObject("mid", top.Transform);
        var rock = new GameObject("rock", mid.Transform);
        var other = new GameObject("other");
        other.Transform.Position = new Vector3(0, 0, 30);
        Collider collider = change switch
        {
            "sphere radius" => rock.AddComponent<SphereCollider>(),
            "capsule radius" or "capsule height" => rock.AddComponent<CapsuleCollider>(),
            _ => rock.AddComponent<BoxCollider>(),
        };
        // At height 1 and the default radius of 0.5 the capsule is no longer than a sphere, so it
        // stays clear of the probe however it is turned.
        if (collider is CapsuleCollider capsule)
        {
            capsule.Height = 1f;
        }

        // A small body at the probe point: the rock touches it once the change takes it there.
        var probe = new Vector3(0, 0, 3);
        var body = new GameObject("body");
        body.Transform.Position = probe;
        body.AddComponent<Rigidbody>();
        body.AddComponent<SphereCollider>().Radius = 0.05f;
        var results = new List<Collider>();

        // Two steps are needed so that the rock is seen standing still in the second one. The
        // body's own sphere is also at the probe, so the list is checked for the missing rock and
        // not for being empty.
        void Apart()
        {
            Host.Step(0.02f);
            Host.Step(0.02f);
            Assert.Equal(0, Host.Physics.ContactCount);
            Physics.OverlapSphere(probe, 0.1f, results);
            Assert.DoesNotContain(collider, results);
        }

        Apart();

        switch (change)
        {
            case "sphere radius":
                ((SphereCollider)collider).Radius = 4f;
                break;
            case "capsule radius":
                ((CapsuleCollider)collider).Radius = 4f;
                break;
            // The capsule stands along Y, so it is first laid along Z and left to settle. Height 8
            // then reaches 4 units along Z, past the probe at 3.
            case "capsule height":
                rock.Transform.LocalRotation = Rotation.Euler(90, 0, 0);
                Apart();
                ((CapsuleCollider)collider).Height = 8f;
                break;
            case "box size":
                ((BoxCollider)collider).Size = new Vector3(8f);
                break;
            case "centre":
                collider.Center = probe;
                break;
            case "parent moved":
                mid.Transform.LocalPosition = probe;
                break;
            case "grandparent scaled":
                top.Transform.LocalScale = new Vector3(8f);
                break;
            // The centre at (3, 0, 0) is still clear of the probe. A yaw of -90 carries +X to +Z
            // and so takes it to (0, 0, 3).
            case "grandparent turned":
                collider.Center = new Vector3(3, 0, 0);
                Apart();
                top.Transform.LocalRotation = Rotation.Euler(0, -90, 0);
                break;
            // Passing false keeps the rock's local position of zero, so it lands on its new parent
            // at the probe and does not stay where it was.
            default:
                other.Transform.Position = probe;
                rock.Transform.SetParent(other.Transform, false);
                break;
        }

        Physics.OverlapSphere(probe, 0.1f, results);
        Assert.Contains(collider, results);
        // The query has just been answered without a step; this one checks that the contact search
        // sees the change too. The rock and the small body are the single pair that can touch.
        Host.Step(0.02f);
        Assert.Equal(1, Host.Physics.ContactCount);
    }

    /// <summary>
    /// Without normalising, GetPoint(2) would give z = 23 instead of 5.
    /// </summary>
    [Fact]
    public void A_ray_is_normalised_and_walks_along_its_direction()
    {
        var ray = new Ray(new Vector3(1, 2, 3), new Vector3(0, 0, 10));
        Assert.Equal(Vector3.UnitZ, ray.Direction);
        Assert.Equal(new Vector3(1, 2, 5), ray.GetPoint(2f));
    }

    /// <summary>
    /// Distances are measured along the normalised direction, so the diagonal ray needs 10 *
    /// sqrt(2) to drop 10 units. A plane behind the origin is a miss that still gives its signed
    /// distance of -10, and a parallel ray gives 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> PlaneRays => new()
    {
        // ground plane y = 1; ray origin and direction; hit expected; enter distance
        { new Vector3(0, 11, 0), -Vector3.UnitY, true, 10f },
        { new Vector3(0, 11, 0), new Vector3(1, -1, 0), true, 10f * MathF.Sqrt(2f) },
        { new Vector3(0, 11, 0), Vector3.UnitY, false, -10f },
        { new Vector3(0, 11, 0), Vector3.UnitX, false, 0f },
    };

    [Theory]
    [MemberData(nameof(PlaneRays))]
    public void A_ray_meets_a_plane_only_ahead_of_it(Vector3 origin, Vector3 dir, bool expected, float enter)
    {
        var plane = Physics.PlaneFromNormalAndPoint(Vector3.UnitY, new Vector3(5, 1, 5));
        Assert.Equal(expected, Physics.RaycastPlane(plane, new Ray(origin, dir), out float d));
        Assert.Equal(enter, d, 3);
    }

    /// <summary>
    /// The sphere of radius 2 reaches "near" and "rock", whose close faces are at 1.5, but not
    /// "far" at 5.5. The list starts with an entry in it, and the count of 1 afterwards shows that
    /// a query replaces old contents and does not add to them.
    /// </summary>
    [Fact]
    public void Overlap_sphere_fills_the_callers_list_with_touching_colliders_on_the_mask()
    {
        var near = Box("near", new Vector3(2, 0, 0), "Enemies");
        Box("far", new Vector3(6, 0, 0), "Enemies");
        Box("rock", new Vector3(-2, 0, 0), "SmallRocks");
        var range = Box("range", Vector3.Zero, "Enemies", trigger: true);
        var results = new List<Collider> { near.GetComponent<Collider>()! };

        int n = Physics.OverlapSphere(Vector3.Zero, 2f, results, Layers.GetMask("Enemies"));

        Assert.Equal(1, n);
        Assert.Same(near, Assert.Single(results).GameObject);

        Physics.OverlapSphere(Vector3.Zero, 2f, results, Layers.GetMask("Enemies"), includeTriggers: true);
        Assert.Equal(2, results.Count);
        Assert.Contains(results, c => c.GameObject == range);

        // Every layer by default: the rock joins, the trigger stays out.
        Assert.Equal(2, Physics.OverlapSphere(Vector3.Zero, 2f, results));
        Assert.Contains(results, c => c.GameObject.Name == "rock");
    }

    /// <summary>
    /// The box is a trigger, yet a ray cast at the collider itself hits it, unlike a scene ray. A
    /// point outside is moved to the surface at 0.5, and a point inside comes back unchanged.
    /// </summary>
    [Fact]
    public void Closest_point_and_collider_ray_work_on_one_collider()
    {
        var go = Box("box", Vector3.Zero, trigger: true);
        var box = go.GetComponent<BoxCollider>()!;

        Assert.Equal(new Vector3(0.5f, 0, 0), box.ClosestPoint(new Vector3(3, 0, 0)));
        Assert.Equal(new Vector3(0.2f, 0.1f, 0), box.ClosestPoint(new Vector3(0.2f, 0.1f, 0)));
        Assert.True(box.Raycast(new Ray(new Vector3(0, 0, -4), Vector3.UnitZ), out var hit));
        Assert.Equal(3.5f, hit.Distance, 3);
        Assert.Same(box, hit.Collider);
    }

    private sealed class Mark : Behaviour
    {
    }

    /// <summary>
    /// The lookups are repeated on purpose: an earlier answer, null included, must not outlive an
    /// add or a destroy, and asking for another type in between must not disturb it. Destroy takes
    /// effect at the end of the frame, hence the steps, while DestroyImmediate needs none.
    /// </summary>
    [Fact]
    public void A_collider_gives_its_owner_as_GetComponent_does_through_adds_and_destroys()
    {
        var go = new GameObject("owner");
        var collider = go.AddComponent<SphereCollider>();
        Assert.Null(collider.GetOwner<Mark>());

        var first = go.AddComponent<Mark>();
        Assert.Same(first, collider.GetOwner<Mark>());
        Assert.Same(collider, collider.GetOwner<Collider>());
        Assert.Same(first, collider.GetOwner<Mark>());

        // The first one goes: the next in line is the owner now, then none.
        var second = go.AddComponent<Mark>();
        Assert.Same(first, collider.GetOwner<Mark>());
        GameObject.Destroy(first);
        Host.Step(0.02f);
        Assert.Same(second, collider.GetOwner<Mark>());
        GameObject.Destroy(second);
        Host.Step(0.02f);
        Assert.Null(collider.GetOwner<Mark>());

        // The whole object destroyed: no owner, as GetComponent gives none.
        var third = go.AddComponent<Mark>();
        Assert.Same(third, collider.GetOwner<Mark>());
        GameObject.DestroyImmediate(go);
        Assert.Null(collider.GetOwner<Mark>());
    }
}
