/*
 * Checks how the engine shows a scene: camera conversions between pixels and world, the batches
 * and lists kept for drawing, materials, textures, colours, line points and the clips an animator
 * plays on a model. The tests build objects with GameObject and Primitives, then read the result
 * from the component or from static state such as Camera.Main and RenderWorld. That static state
 * is shared, so a test's counts depend on what it has created itself and on a fresh host starting
 * empty. Enabling, disabling and changes of shape or material are checked at once, while destroyed
 * objects are checked after a Host.Step. MakeCamera and BatchOf serve the camera and batch tests.
 */
namespace Rockguard.Tests.Engine;

public sealed class RenderingTests : HostTest
{
    /// <summary>
    /// The tag makes the result a candidate for Camera.Main, which the main camera test relies on
    /// when it makes two of them. Both kinds of camera are given the orthographic size, so the flag
    /// is the one thing that differs between the cases.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, bool orthographic = false)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 8f;
        return cam;
    }

    /// <summary>
    /// The pixels belong to a screen of 1280 by 720 with y growing downwards: (640, 360) is the
    /// centre, (10, 15) lies near the top left corner and (1200, 700) near the bottom right. Places
    /// far from the centre show errors of scale or sign that the centre would hide.
    /// </summary>
    public static TheoryData<bool, float, float> RayCases => new()
    {
        { false, 640, 360 },
        { false, 10, 15 },
        { false, 1200, 700 },
        { true, 640, 360 },
        { true, 100, 650 },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void A_ray_through_a_pixel_lands_back_on_that_pixel(bool ortho, float x, float y)
    {
        // A camera that is moved, pitched and turned brings every axis into play; at the origin
        // with no rotation a swapped axis or a forgotten offset could still pass.
        var cam = MakeCamera(new Vector3(3, 20, -10), new Vector3(50, 30, 0), ortho);
        var ray = cam.ScreenPointToRay(new Vector3(x, y, 0));
        Assert.Equal(1f, ray.Direction.Length(), 4);

        // The distance of 17 has no special meaning: a point anywhere along the ray in front of
        // the camera must project to the pixel the ray came from. This round trip needs both
        // conversions to agree on the origin, the direction of y and the lens.
        var p = cam.WorldToScreenPoint(ray.GetPoint(17f));
        Assert.Equal(x, p.X, 2);
        Assert.Equal(y, p.Y, 2);
        Assert.True(p.Z > 0f);

        // Here z is an input, the depth wanted for the point, and projecting the point again must
        // give the same 12. That depth is measured as WorldToScreenPoint measures it, which off
        // the centre is not the distance along the ray.
        var back = cam.ScreenToWorldPoint(new Vector3(x, y, 12f));
        Assert.Equal(12f, cam.WorldToScreenPoint(back).Z, 3);
    }

    [Fact]
    public void Screen_axes_match_the_camera_right_and_up_and_the_centre_ray_is_forward()
    {
        // With no rotation the camera looks along +Z with +X to its right and +Y up, so the
        // expected directions can be written down without any matrix.
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var centre = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(Vector3.UnitZ, centre.Direction) < 1e-4f);

        // The camera's right shows to the right of the centre; its up shows above it (smaller y).
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        Assert.True(right.X > 640f && MathF.Abs(right.Y - 360f) < 1e-3f);
        Assert.True(up.Y < 360f && MathF.Abs(up.X - 640f) < 1e-3f);

        // The top edge of the view is half the vertical field of view above the axis.
        var top = cam.ScreenPointToRay(new Vector2(640, 0));
        // Both vectors have length 1, so their dot product is the cosine of the angle between
        // them. A vertical field of view of 60 degrees, for instance, would have to give 30 here.
        float angle = MathF.Acos(Vector3.Dot(top.Direction, Vector3.UnitZ)) * Mathf.Rad2Deg;
        Assert.Equal(cam.FieldOfView / 2f, angle, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void View_and_projection_matrices_agree_with_world_to_screen(bool ortho)
    {
        // The points below must lie in front of this camera. Pitched down 35 degrees and turned
        // 200, it looks along about (-0.28, -0.57, -0.77), which puts the world origin at a depth
        // of about 10.4.
        var cam = MakeCamera(new Vector3(-4, 12, 6), new Vector3(35, 200, 0), ortho);
        // System.Numerics multiplies a row vector from the left, so the view matrix has to come
        // first: world to camera, then camera to clip space. The other order would give a matrix
        // with no useful meaning.
        var m = cam.ViewMatrix * cam.ProjectionMatrix;
        var points = new[] { new Vector3(0, 0, 0), new Vector3(5, 1, -3), new Vector3(-2, 4, 2) };
        foreach (var world in points)
        {
            var expected = cam.WorldToScreenPoint(world);
            // This guards the test's own data: a point behind the camera or before the near plane
            // would make the comparison after the division by W meaningless.
            Assert.True(expected.Z > cam.NearClipPlane);
            var clip = Vector4.Transform(new Vector4(world, 1f), m);
            // Dividing by W gives the perspective its shrinking with depth. With an orthographic
            // projection W stays 1 and the division changes nothing, so one path serves both
            // cases.
            float nx = clip.X / clip.W;
            float ny = clip.Y / clip.W;
            float nz = clip.Z / clip.W;
            // This maps -1..1 onto 0..PixelWidth: nx = 0 gives 640 on a screen 1280 wide.
            Assert.Equal(expected.X, (nx + 1f) * 0.5f * cam.PixelWidth, 1);
            // The sign of y is turned because clip space grows upwards and the screen downwards:
            // ny = 1, the top edge, must give pixel row 0.
            Assert.Equal(expected.Y, (1f - ny) * 0.5f * cam.PixelHeight, 1);
            // The range admits a depth convention of 0..1 as well as -1..1, so this line does not
            // settle which of them the projection uses.
            Assert.InRange(nz, -1f, 1f);
        }
    }

    [Fact]
    public void Viewport_conversion_scales_points_and_differences_alike()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // 640 / 1280 is 0.5 and 180 / 720 is 0.25, while z passes through unchanged. The y axis
        // keeps its direction; a flip would give 0.75.
        Assert.Equal(new Vector3(0.5f, 0.25f, 3f), cam.ScreenToViewportPoint(new Vector3(640, 180, 3)));
        // A difference between two pixels, such as a drag, must convert by the same division: -128
        // / 1280 is -0.1 and 72 / 720 is 0.1. That holds as long as the conversion adds no offset
        // and does not clamp to 0..1.
        Assert.Equal(new Vector3(-0.1f, 0.1f, 0f), cam.ScreenToViewportPoint(new Vector3(-128, 72, 0)));
        Assert.Equal(new Vector3(640, 180, 3), cam.ViewportToScreenPoint(new Vector3(0.5f, 0.25f, 3f)));
    }

    [Fact]
    public void Main_camera_is_the_latest_live_tagged_one()
    {
        Assert.Null(Camera.Main);
        var untagged = new GameObject("cam").AddComponent<Camera>();
        Assert.Null(Camera.Main);
        // Without a tagged camera there is no main one, yet the untagged camera is still the one
        // to render with. Code that needs a view and code that needs the tag therefore ask
        // different properties.
        Assert.Same(untagged, Camera.Rendering);

        var first = MakeCamera(Vector3.Zero, Vector3.Zero);
        var second = MakeCamera(Vector3.One, Vector3.Zero);
        Assert.Same(second, Camera.Main);
        // Deactivating the newest tagged camera must bring back the one before it, so the engine
        // has to remember the older cameras and not just the last.
        second.GameObject.SetActive(false);
        Assert.Same(first, Camera.Main);
        GameObject.Destroy(first.GameObject);
        // The step lets the destroy take effect. Afterwards the second camera is still inactive
        // and the remaining live one has no tag, so the answer is null again.
        Host.Step(0.016f);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void A_renderer_alone_in_its_batch_switched_off_and_on_draws_in_the_right_batch_again()
    {
        var own = Primitives.Create(PrimitiveType.Sphere, "own", Color.Red).GetComponent<MeshRenderer>()!;
        // A material of its own keeps this renderer out of the batch that red primitives share.
        // Its batch therefore empties when it is switched off, which is the case under test.
        own.Material = new Material("own", Color.Blue);
        var first = BatchOf(PrimitiveType.Sphere)!;

        own.Enabled = false;
        Assert.Null(BatchOf(PrimitiveType.Sphere));
        own.Enabled = true;
        // The very same batch object must come back, not an equal new one, and it must hold the
        // renderer once and not twice.
        Assert.Same(first, BatchOf(PrimitiveType.Sphere));
        Assert.Same(own, Assert.Single(first.Renderers));

        // Changed while off: the old batch does not fit any more.
        own.Enabled = false;
        // The shape is changed while the renderer is in no batch, so nothing moves it at that
        // moment. Switching on has to compare the remembered batch with the present shape and
        // material before using it again.
        own.Shape = PrimitiveType.Cube;
        own.Enabled = true;
        Assert.Null(BatchOf(PrimitiveType.Sphere));
        Assert.Same(own.Material, BatchOf(PrimitiveType.Cube)!.Material);

        // Another renderer made a batch for the same pair meanwhile: both share it.
        own.Enabled = false;
        // The twin starts with the shared red material and joins own's pair of cube and material
        // when that is assigned. If own then simply revived its earlier batch, two batches would
        // exist for one pair.
        var twin = Primitives.Create(PrimitiveType.Cube, "twin", Color.Red).GetComponent<MeshRenderer>()!;
        twin.Material = own.Material;
        own.Enabled = true;
        // The filter goes by material because BatchOf stops at the first batch of a shape and
        // would not notice a second one.
        var shared = RenderWorld.Batches.Where(b => b.Material == own.Material).ToList();
        Assert.Equal(2, Assert.Single(shared).Count);
    }

    [Fact]
    public void Render_lists_follow_enable_disable_and_destroy()
    {
        var red = Color.Red;
        var a = Primitives.Create(PrimitiveType.Cube, "a", red);
        var b = Primitives.Create(PrimitiveType.Cube, "b", red);
        var c = Primitives.Create(PrimitiveType.Sphere, "c", red);
        var ra = a.GetComponent<MeshRenderer>()!;
        // Primitives of one colour share a material object, which is what lets a and b fall into
        // one batch.
        Assert.Same(ra.Material, b.GetComponent<MeshRenderer>()!.Material);
        Assert.Null(a.GetComponent<Collider>());

        Assert.Equal(3, RenderWorld.MeshRendererCount);
        // A batch stands for one pair of shape and material: the two red cubes share one and the
        // red sphere has the other.
        Assert.Equal(2, RenderWorld.Batches.Count);
        Assert.Equal(2, BatchOf(PrimitiveType.Cube)!.Count);

        ra.Enabled = false;
        Assert.Equal(1, BatchOf(PrimitiveType.Cube)!.Count);
        ra.Enabled = true;
        // Deactivating the object takes its renderer out just as disabling the component does. The
        // red cube a and the sphere c are left, hence 2.
        b.SetActive(false);
        Assert.Equal(2, RenderWorld.MeshRendererCount);

        // A new material moves the renderer to its own batch; the empty sphere batch goes.
        c.GetComponent<MeshRenderer>()!.Shape = PrimitiveType.Cube;
        // c leaves the sphere batch and joins a in the red cube batch; b does not count, as it is
        // inactive.
        Assert.Equal(2, BatchOf(PrimitiveType.Cube)!.Count);
        Assert.Null(BatchOf(PrimitiveType.Sphere));
        // A copy is coloured here because recolouring the shared material would change c as well
        // and leave both in one batch. Now a is alone in blue and c alone in red, which makes 2
        // batches.
        ra.Material = new Material(ra.Material!) { Color = Color.Blue };
        Assert.Equal(2, RenderWorld.Batches.Count);

        GameObject.Destroy(a);
        GameObject.Destroy(c);
        Host.Step(0.016f);
        Assert.Equal(0, RenderWorld.MeshRendererCount);
        Assert.Empty(RenderWorld.Batches);
        // b was inactive during the destroys and so was in no list, but it was not lost:
        // activating it enters its renderer again.
        b.SetActive(true);
        Assert.Equal(1, RenderWorld.MeshRendererCount);

        var line = new GameObject("bolt").AddComponent<LineRenderer>();
        // Line renderers have a list of their own, and the same rule of enabling and disabling
        // holds for it.
        Assert.Contains(line, RenderWorld.LineRenderers);
        line.Enabled = false;
        Assert.DoesNotContain(line, RenderWorld.LineRenderers);
    }

    [Fact]
    public void Renderer_bounds_follow_the_shape_and_transform()
    {
        var go = Primitives.Create(PrimitiveType.Cube, "rock", Color.Gray);
        go.Transform.Position = new Vector3(4, 1, -2);
        go.Transform.LocalScale = new Vector3(2, 1, 4);
        // The cube is one unit wide at scale 1, so its size equals the scale while it is not
        // turned.
        var b = go.GetComponent<MeshRenderer>()!.Bounds;
        Assert.Equal(new Vector3(4, 1, -2), b.Center);
        Assert.Equal(new Vector3(2, 1, 4), b.Size);

        // Turned a quarter about y, the long side lies along x.
        go.Transform.EulerAngles = new Vector3(0, 90, 0);
        b = go.GetComponent<MeshRenderer>()!.Bounds;
        // The box is parallel to the world axes and is worked out again from the turned shape: the
        // lengths 2 along x and 4 along z change places. The comparison allows for the rounding a
        // rotation brings.
        Assert.Equal(4f, b.Size.X, 3);
        Assert.Equal(2f, b.Size.Z, 3);

        var ground = Primitives.Create(PrimitiveType.Plane, "NavMesh", Color.Green);
        // A plane at scale 1 covers 10 by 10 units and has no thickness, so a size of zero in y is
        // a proper result.
        Assert.Equal(new Vector3(10, 0, 10), ground.GetComponent<MeshRenderer>()!.Bounds.Size);
    }

    [Fact]
    public void Material_copies_keep_their_own_main_texture_scale_and_offset()
    {
        var sheet = new Material("bolt") { MainTexture = new Texture2D("sheet", 2, 1, new[] { Color.White, Color.Black }) };
        var copy = new Material(sheet);
        copy.SetTextureScale("_MainTex", new Vector2(0.5f, 0.125f));
        copy.SetTextureOffset("_MainTex", new Vector2(0.5f, 0.25f));
        // An offset for another texture name must not land on the main texture. If the name were
        // ignored, the offset read below would be (9, 9).
        copy.SetTextureOffset("_BumpMap", new Vector2(9, 9));

        Assert.Equal(new Vector2(0.5f, 0.125f), copy.GetTextureScale("_MainTex"));
        Assert.Equal(new Vector2(0.5f, 0.25f), copy.MainTextureOffset);
        // The copy was changed after it was made, so values of one and zero here show that the two
        // materials do not share their scale and offset. The texture itself is shared by
        // reference.
        Assert.Equal(Vector2.One, sheet.MainTextureScale);
        Assert.Equal(Vector2.Zero, sheet.MainTextureOffset);
        Assert.Same(sheet.MainTexture, copy.MainTexture);
    }

    [Fact]
    public void Line_points_grow_and_reject_indices_out_of_range()
    {
        var line = new GameObject("bolt").AddComponent<LineRenderer>();
        // Setting the count makes room, so indices 0 to 4 are valid from here on and 5 is the
        // first to be refused.
        line.PositionCount = 5;
        line.SetPosition(4, new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(5, Vector3.Zero));
        // Shrinking must forget the points cut off: index 4 held (1, 2, 3), and after growing
        // again it has to read zero and not the old value.
        line.PositionCount = 2;
        line.PositionCount = 5;
        Assert.Equal(Vector3.Zero, line.GetPosition(4));
    }

    [Fact]
    public void Animator_plays_the_clip_of_its_state_and_restores_the_pose_on_change()
    {
        var enemy = new GameObject("enemy");
        // The animator sits on the enemy but moves this child. The game can then place the enemy
        // while the clip works on the model alone.
        var model = Primitives.Create(PrimitiveType.Capsule, "model", Color.Red, enemy.Transform);
        model.Transform.LocalPosition = new Vector3(0, 1, 0);
        var animator = enemy.AddComponent<Animator>();
        animator.SetClip(0, ProceduralClip.WalkBob(0.2f, 2f));
        animator.SetClip(1, ProceduralClip.DeathSink(2f, 1f, 80f));

        var heights = new List<float>();
        // Thirty frames are 0.5 s, one full wave at 2 per second. The height is 1 plus 0.2 times
        // the size of the wave, so it touches 1 at frames 15 and 30 and comes near 1.2 between
        // them; at frame 7 it is about 1.199.
        for (int i = 0; i < 30; i++)
        {
            Host.Step(1f / 60f);
            heights.Add(model.Transform.LocalPosition.Y);
        }

        Assert.InRange(heights.Min(), 0.999f, 1.001f);
        Assert.InRange(heights.Max(), 1.15f, 1.2001f);

        animator.SetInteger("state", 1);
        // No frame is stepped between the change of state and this check, so the rest height must
        // be back as soon as the state is set.
        Assert.Equal(1f, model.Transform.LocalPosition.Y, 4);
        // By 2.5 s the model is 1 below its rest height and tipped by 80 degrees, the last two
        // arguments of the clip.
        Host.Run(150, 1f / 60f);
        Assert.Equal(0f, model.Transform.LocalPosition.Y, 3);
        Assert.Equal(80f, model.Transform.LocalEulerAngles.X, 1);

        // A paused game freezes the clip; back to 0 stands the model up again.
        animator.SetInteger("state", 0);
        Assert.Equal(new Vector3(0, 1, 0), model.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, model.Transform.LocalRotation);
        Assert.Equal(0, animator.GetInteger("speed"));
    }

    [Fact]
    public void Animator_keeps_its_state_apart_from_the_other_parameters_and_a_new_one_takes_its_first_state_without_allocating()
    {
        var enemy = new GameObject("enemy");
        Primitives.Create(PrimitiveType.Capsule, "model", Color.Red, enemy.Transform);
        var animator = enemy.AddComponent<Animator>();
        animator.SetClip(0, ProceduralClip.WalkBob(0.2f, 2f));
        animator.SetClip(1, ProceduralClip.DeathSink(2f, 1f, 80f));
        var fresh = new GameObject("fresh").AddComponent<Animator>();
        // One step with both animators in place gets first-frame work out of the way before
        // allocations are counted.
        Host.Step(1f / 60f);

        // A pooled enemy sets its state at each spawn and each death, the first time in its first life.
        long before = GC.GetAllocatedBytesForCurrentThread();
        fresh.SetInteger("state", 1);
        fresh.SetInteger("state", 0);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());

        animator.SetInteger("speed", 3);
        animator.SetInteger("state", 1);
        // Setting speed to 3 beforehand must not have picked a clip, since state is the parameter
        // that chooses until StateParameter is changed.
        Assert.Equal(1, animator.State);
        Assert.Equal(3, animator.GetInteger("speed"));
        Assert.Equal(0, animator.GetInteger("never set"));

        // Another parameter chosen to pick the clip brings its own value; the old one keeps its.
        animator.StateParameter = "speed";
        Assert.Equal(3, animator.State);
        Assert.Equal(1, animator.GetInteger("state"));
        animator.SetInteger("speed", 0);
        Assert.Equal(0, animator.State);
        animator.StateParameter = "state";
        Assert.Equal(1, animator.State);
        Assert.Equal(0, animator.GetInteger("speed"));
    }

    [Fact]
    public void Animator_finds_a_model_added_after_it_moves_a_new_target_and_stops_while_off()
    {
        // The model comes after the animator, outside any build: the animator looks for it once it plays.
        var enemy = new GameObject("enemy");
        var animator = enemy.AddComponent<Animator>();
        // This frame runs while there is no child to move, so a failed search must not be
        // remembered as final.
        Host.Step(1f / 60f);
        var model = new GameObject("model", enemy.Transform).Transform;
        model.LocalPosition = new Vector3(0f, 1f, 0f);
        animator.SetClip(0, ProceduralClip.Spin(90f));
        Host.Run(30, 1f / 60f);
        Assert.Same(model, animator.Target);
        Assert.Equal(Vector3.Zero, enemy.Transform.LocalEulerAngles);
        // 90 degrees a second for 30 frames of 1/60 s is 45 degrees. The range leaves room for a
        // frame or two at the start.
        Assert.InRange(model.LocalEulerAngles.Y, 40f, 50f);

        // A new target takes the clip where it was; the old one is left in its rest pose.
        var other = new GameObject("other", enemy.Transform).Transform;
        animator.Target = other;
        Host.Run(30, 1f / 60f);
        Assert.Equal(Quaternion.Identity, model.LocalRotation);
        // Another half second brings the angle to about 90. A clip started afresh for the new
        // target would show 45.
        Assert.InRange(other.LocalEulerAngles.Y, 85f, 95f);

        // Switched off it stands in its rest pose; on again it plays its clip from the start.
        Assert.NotEqual(Quaternion.Identity, other.LocalRotation);
        animator.Enabled = false;
        Host.Run(30, 1f / 60f);
        Assert.Equal(Quaternion.Identity, other.LocalRotation);
        animator.Enabled = true;
        Host.Run(30, 1f / 60f);
        Assert.InRange(other.LocalEulerAngles.Y, 40f, 50f);

        // Destroyed, it moves nothing any more.
        GameObject.Destroy(animator);
        Host.Step(1f / 60f);
        // The pose is read after the step in which the destroy takes effect, so the test asks for
        // stillness from then on, whatever pose was left.
        var last = other.LocalRotation;
        Host.Run(10, 1f / 60f);
        Assert.Equal(last, other.LocalRotation);
    }

    // Each clip owns only what it moves: the game may place, turn or size the rest while it plays,
    // and neither the frame's pose nor a change of state puts that back.
    [Theory]
    [InlineData("pulse")]
    [InlineData("spin")]
    [InlineData("idle")]
    public void A_clip_leaves_the_channels_it_does_not_animate_to_the_game(string kind)
    {
        // The last arm stands for the idle case, the one remaining name in the data above.
        var clip = kind switch
        {
            "pulse" => ProceduralClip.Pulse(0.2f, 1.5f),
            "spin" => ProceduralClip.Spin(90f),
            _ => ProceduralClip.Idle(),
        };
        var marker = new GameObject("marker");
        var animator = marker.AddComponent<Animator>();
        // The target is the marker itself and not a child, so game and animator write to the same
        // transform and a channel wrongly claimed by the clip shows up.
        animator.Target = marker.Transform;
        animator.SetClip(0, clip);
        animator.SetClip(1, ProceduralClip.Idle());
        Host.Run(10, 1f / 60f);

        // The move comes after ten frames of playing, when a rest pose with the old position is
        // already known. Writing that pose back would pull the marker to where it was.
        var moved = new Vector3(5f, 2f, -3f);
        marker.Transform.Position = moved;
        Host.Run(10, 1f / 60f);
        Assert.Equal(moved, marker.Transform.Position);

        // Spin is left out because rotation is the channel it drives.
        if (kind != "spin")
        {
            var turned = Rotation.Euler(0f, 30f, 0f);
            marker.Transform.LocalRotation = turned;
            Host.Run(10, 1f / 60f);
            // A quaternion and its negative describe the same rotation, so the size of the dot
            // product is compared; a value near 1 means equal rotations.
            Assert.True(MathF.Abs(Quaternion.Dot(turned, marker.Transform.LocalRotation)) > 0.99999f);
        }

        // Going to the idle clip and back tests the restoring of the rest pose, which has to skip
        // the same channels as the playing does.
        animator.SetInteger("state", 1);
        Host.Run(2, 1f / 60f);
        Assert.Equal(moved, marker.Transform.Position);
        animator.SetInteger("state", 0);
        Host.Run(2, 1f / 60f);
        Assert.Equal(moved, marker.Transform.Position);
    }

    // Sways of a few degrees take a short series, wider ones the general turn: both must give the
    // roll of the Euler helper, at every point of the step.
    [Theory]
    [InlineData(4f, 0.05f)]
    [InlineData(4f, 0.13f)]
    [InlineData(-6f, 0.4f)]
    [InlineData(11f, 0.11f)]
    [InlineData(30f, 0.1f)]
    [InlineData(170f, 0.62f)]
    public void A_walk_bob_sways_by_the_roll_of_its_wave(float swayDegrees, float t)
    {
        // The rest pose is turned 40 degrees about y so that the order of the two rotations
        // matters: the roll has to be applied in the model's own frame, as the product below does.
        var rest = new Pose(new Vector3(0f, 1f, 0f), Rotation.Euler(0f, 40f, 0f), Vector3.One);
        var clip = ProceduralClip.WalkBob(0.2f, 1.5f, swayDegrees);

        clip.Evaluate(t, rest, out var pose);

        // The roll keeps the sign of the wave and the height takes its size. At t = 0.05 the wave
        // is about 0.454, giving a roll of 1.82 degrees for a sway of 4 and a height of 1.091; at
        // t = 0.4 it is about -0.588, and the height still rises, to 1.118.
        float wave = MathF.Sin(2f * MathF.PI * 1.5f * t);
        var expected = rest.Rotation * Rotation.Euler(0f, 0f, wave * swayDegrees);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, pose.Rotation)) > 0.999999f, $"{expected} vs {pose.Rotation}");
        Assert.Equal(1f + (MathF.Abs(wave) * 0.2f), pose.Position.Y, 5);
    }

    /// <summary>
    /// Finds the first batch of a shape whatever its material, or null when there is none. It tells
    /// the whole story just when a single batch has that shape, so tests with more of them look at
    /// RenderWorld.Batches directly.
    /// </summary>
    private static RenderBatch? BatchOf(PrimitiveType shape)
    {
        foreach (var b in RenderWorld.Batches)
        {
            if (b.Shape == shape)
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>
    /// The pairs fix the edges of the helpers: bytes divide by 255, a factor of 3 in Lerp stops at
    /// the end colour, and Clamped cuts each channel by itself, so 244 becomes 1 while an alpha of
    /// 0.7 stays.
    /// </summary>
    public static TheoryData<Color, Color> ColourCases => new()
    {
        { Color.FromRgb(0xFF8000), new Color(1f, 128f / 255f, 0f, 1f) },
        { Color.FromBytes(105, 224, 88), new Color(105f / 255f, 224f / 255f, 88f / 255f, 1f) },
        { Color.Lerp(Color.Black, Color.White, 0.25f), new Color(0.25f, 0.25f, 0.25f, 1f) },
        { Color.Lerp(Color.Black, Color.White, 3f), Color.White },
        { new Color(244, 255, 0, 0.7f).Clamped(), new Color(1f, 1f, 0f, 0.7f) },
        { new Color(1, 1, 1, 255).Clamped(), Color.White },
        { Color.Red.WithAlpha(0.5f), new Color(1f, 0f, 0f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(ColourCases))]
    public void Colour_helpers(Color actual, Color expected)
    {
        // Channels are compared to four decimals because fractions of 255 have no exact float
        // value.
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    [Fact]
    public void A_new_host_starts_with_empty_render_lists()
    {
        // One entry is put into each kind of static list first; otherwise the empty lists below
        // would prove nothing.
        MakeCamera(Vector3.Zero, Vector3.Zero);
        Primitives.Create(PrimitiveType.Cube, "a", Color.Red);
        new GameObject("sun").AddComponent<Light>();
        Ui.Canvas();

        // The test's own host has not been disposed here, so starting the second host must itself
        // do the clearing.
        using var next = new GameHost(new HostOptions { Seed = 1 });
        Assert.Null(Camera.Main);
        Assert.Null(Light.Main);
        Assert.Equal(0, RenderWorld.MeshRendererCount);
        Assert.Empty(RenderWorld.Batches);
        Assert.Empty(Canvas.DrawOrder);
    }

    [Fact]
    public void Generated_textures_and_file_textures()
    {
        // The function is called with column and row: at (1, 0) the sum is odd, hence black.
        var t = Texture2D.Generate("checker", 2, 2, (x, y) => (x + y) % 2 == 0 ? Color.White : Color.Black);
        Assert.Equal(Color.Black, t.GetPixel(1, 0));
        // A change of pixels has to raise the version, by which a holder of an older copy can tell
        // that it is out of date. The check spans SetPixel and Apply together.
        int v = t.Version;
        t.SetPixel(1, 0, Color.Red);
        t.Apply();
        Assert.True(t.Version > v);

        var f = Texture2D.FromFile("textures/bolt.png");
        Assert.Equal("textures/bolt.png", f.FilePath);
        // A texture that stands for a file holds the path and refuses changes to its pixels.
        Assert.Throws<InvalidOperationException>(() => f.SetPixel(0, 0, Color.Red));
        // A path that climbs out of its folder is refused when the texture is made, before there
        // is an object to use.
        Assert.Throws<ArgumentException>(() => Texture2D.FromFile("../../etc/passwd"));
        // The pixel array must match the size: 2 by 2 needs 4 entries and gets 3.
        Assert.Throws<ArgumentException>(() => new Texture2D("bad", 2, 2, new Color[3]));
    }

    [Fact]
    public void Primitives_of_a_colour_share_a_material_until_it_is_recoloured()
    {
        var a = Primitives.Create(PrimitiveType.Cube, "a", Color.Cyan).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Sphere, "b", Color.Cyan).GetComponent<MeshRenderer>()!;
        Assert.Same(a.Material, b.Material);

        // This changes the object that a and b share, so b is recoloured too. The next request for
        // cyan must notice that the remembered material no longer has that colour and use another.
        a.Material!.Color = Color.Magenta;
        var c = Primitives.Create(PrimitiveType.Cube, "c", Color.Cyan).GetComponent<MeshRenderer>()!;
        Assert.Equal(Color.Cyan, c.Material!.Color);
        Assert.NotSame(a.Material, c.Material);
    }
}
