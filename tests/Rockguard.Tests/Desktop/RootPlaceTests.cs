using Rockguard.Desktop.Rendering;

namespace Rockguard.Tests.Desktop;

/// <summary>
/// The early cull from stored poses: a model or bar under a root object may be ruled out before
/// its world matrix is made only when the exact test would rule it out too, so nothing at the
/// view's edge disappears before it has left; and it must rule out what is plainly off screen, or
/// the crowd pays for the exact test again.
/// </summary>
public sealed class RootPlaceTests : HostTest
{
    // The merged pass's sphere: the model's, twice over for its shadows and a margin.
    private const float ShadowMargin = 2.5f;

    private static readonly Vector3 Centre = new(0.1f, 0.9f, -0.05f);
    private const float Radius = 1.1f;

    private static Frustum View() =>
        new(Matrix4x4.CreateLookAt(new Vector3(4f, 28f, -26f), new Vector3(0f, 0f, 6f), Vector3.UnitY)
            * Matrix4x4.CreatePerspectiveFieldOfView(0.8f, 1280f / 720f, 0.3f, 120f));

    public static TheoryData<string, bool> Poses => new()
    {
        { "plain", false },
        { "plain", true },
        { "scaled root, shifted and turned child", false },
        { "scaled root, shifted and turned child", true },
        { "shrunk, mirrored and stretched", true },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Nothing_the_exact_test_keeps_is_ruled_out_early_and_what_is_far_off_is(string pose, bool driven)
    {
        var root = new GameObject("Enemy");
        var model = new GameObject("Model", root.Transform);
        var bar = new GameObject("Bar", root.Transform);
        switch (pose)
        {
            case "scaled root, shifted and turned child":
                root.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);
                model.Transform.LocalPosition = new Vector3(1.3f, 0.4f, -0.8f);
                model.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-1.1f, 0.3f, 0.2f);
                model.Transform.LocalScale = new Vector3(1.2f, 0.9f, 1.4f);
                bar.Transform.LocalPosition = new Vector3(1.2f, 2.4f, 0.5f);
                bar.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
                break;
            case "shrunk, mirrored and stretched":
                root.Transform.LocalScale = new Vector3(0.5f, 2f, -0.7f);
                model.Transform.LocalPosition = new Vector3(-1.5f, 0.2f, 0.6f);
                model.Transform.LocalScale = new Vector3(-0.8f, 1.3f, 0.6f);
                bar.Transform.LocalPosition = new Vector3(0.4f, 3f, -0.2f);
                bar.Transform.LocalScale = new Vector3(-0.02f, 0.02f, 0.02f);
                break;
            default:
                bar.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
                bar.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
                break;
        }

        if (driven)
        {
            // Walked and animated: the poses are read from the engine's table.
            Host.Poses.Drive(root.Transform);
            Host.Poses.Drive(model.Transform);
        }

        var frustum = View();
        var barSize = new Vector2(120f, 14f);
        int ruledOut = 0, kept = 0;
        foreach (float z in new[] { -14f, 0f, 9f, 30f, 70f })
        {
            for (float x = -90f; x <= 90f; x += 0.05f)
            {
                // Turned a little further at every step, so the children's offsets point every way
                // across the view's edges.
                var at = new Vector3(x, (x * 0.03f) - 0.5f, z);
                var turn = Quaternion.CreateFromYawPitchRoll(x * 7f, 0f, 0f);
                if (driven)
                {
                    Host.Poses.SetPose(root.Transform.PoseSlot, at, turn, root.Transform.LocalScale);
                }
                else
                {
                    root.Transform.SetPositionAndRotation(at, turn);
                }

                Assert.True(RootPlace.Of(model.Transform, out var place));
                bool early = place.SurelyOutside(frustum, Centre, 2f * Radius, ShadowMargin);
                var world = model.Transform.LocalToWorldMatrix;
                float scale = MathF.Sqrt(Math.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                    Math.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
                var centre = Vector3.Transform(Centre, world);
                bool seen = frustum.Contains(centre, (2f * Radius * scale) + ShadowMargin);
                Assert.False(early && seen, $"model at {at} ruled out early though its shadows show");

                Assert.True(RootPlace.Of(bar.Transform, out var barPlace));
                float reach = (barSize.Length() + 80f) * MathF.Abs(bar.Transform.LossyScale.X);
                bool barEarly = barPlace.SurelyOutside(frustum, Vector3.Zero, 0f, (barSize.Length() + 80f) * MathF.Abs(barPlace.RootScale * barPlace.LocalScale.X));
                bool barSeen = frustum.Contains(Vector3.Transform(bar.Transform.LocalPosition, root.Transform.LocalToWorldMatrix), reach);
                Assert.False(barEarly && barSeen, $"bar at {at} ruled out early though it shows");

                ruledOut += early ? 1 : 0;
                kept += seen ? 1 : 0;
            }
        }

        // Most of the sweep lies well to the sides: most of what the exact test drops goes early.
        int dropped = (5 * 3601) - kept;
        Assert.True(ruledOut > dropped * 0.75, $"{ruledOut} of {dropped} ruled out early");
    }

    [Fact]
    public void Only_objects_directly_under_a_root_have_a_place()
    {
        var root = new GameObject("Enemy");
        var model = new GameObject("Model", root.Transform);
        var part = new GameObject("Body", model.Transform);
        Assert.True(RootPlace.Of(model.Transform, out _));
        Assert.False(RootPlace.Of(part.Transform, out _));
        Assert.False(RootPlace.Of(root.Transform, out _));
    }
}
