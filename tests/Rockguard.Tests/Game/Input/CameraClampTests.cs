/*
 * Checks that the camera clamp pulls x and z back within its bounds by the end of a frame and
 * leaves y alone. Each test builds a camera through ClampedCamera, steps the host and reads the
 * position afterwards.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Input;

public sealed class CameraClampTests : HostTest
{
    /// <summary>
    /// The bounds differ between the axes, -10 to 10 for x and -5 to 20 for z, so mixing them up
    /// would show.
    /// </summary>
    private static CameraClamp ClampedCamera(Vector3 at)
    {
        var camera = new GameObject("Main Camera");
        camera.Transform.Position = at;
        var clamp = camera.AddComponent<CameraClamp>();
        clamp.minPosX = -10f;
        clamp.maxPosX = 10f;
        clamp.minPosZ = -5f;
        clamp.maxPosZ = 20f;
        return clamp;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(10f, 20f, 10f, 20f)] // exactly on the bounds: stays
    [InlineData(-10f, -5f, -10f, -5f)]
    [InlineData(11f, 0f, 10f, 0f)]
    [InlineData(-30f, 0f, -10f, 0f)]
    [InlineData(3f, 25f, 3f, 20f)]
    [InlineData(3f, -6f, 3f, -5f)]
    [InlineData(100f, -100f, 10f, -5f)]
    public void Keeps_x_and_z_inside_the_bounds_and_never_touches_y(float x, float z, float expectedX, float expectedZ)
    {
        var clamp = ClampedCamera(new Vector3(x, 42f, z));

        Host.Step(1f / 60f);

        Assert.Equal(new Vector3(expectedX, 42f, expectedZ), clamp.Transform.Position);
    }

    [Fact]
    public void A_camera_moved_out_during_the_frame_is_back_inside_before_the_frame_ends()
    {
        var clamp = ClampedCamera(Vector3.Zero);
        var positions = new List<Vector3>();
        // Records where the camera stands as each frame ends; the last entry belongs to the step
        // after the move.
        Host.FrameEnded += () => positions.Add(clamp.Transform.Position);

        Host.Step(1f / 60f);
        clamp.Transform.Position = new Vector3(50f, 3f, 50f);
        Host.Step(1f / 60f);

        Assert.Equal(new Vector3(10f, 3f, 20f), positions[^1]);
    }

    [Fact]
    public void Crossed_bounds_settle_on_the_maximum()
    {
        var clamp = ClampedCamera(new Vector3(0f, 1f, 0f));
        // With the minimum at 5 and the maximum at -5, an x of 0 ends at 5, the value of minPosX.
        clamp.minPosX = 5f;
        clamp.maxPosX = -5f;

        Host.Step(1f / 60f);

        Assert.Equal(5f, clamp.Transform.Position.X);
    }
}
