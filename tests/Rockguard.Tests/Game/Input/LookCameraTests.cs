/*
 * Checks LookCamera, which turns its object with the mouse while the right button is held.
 * MakeCamera hangs it under an offset parent and runs a first frame; MoveMouse then feeds equal
 * steps, one per frame. PitchOf and YawOf read the angles back from the forward vector,
 * independent of how the component stores them.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Input;

public sealed class LookCameraTests : HostTest
{
    private const float Frame = 1f / 60f;

    private readonly ScriptedInput _input;

    public LookCameraTests()
    {
        _input = Host.ScriptedInput;
    }

    private LookCamera MakeCamera()
    {
        var parent = new GameObject("Rig");
        // The offset makes local and world positions differ, which the U key test relies on.
        parent.Transform.Position = new Vector3(100f, 0f, 100f);
        var camera = new GameObject("Look", parent.Transform);
        var look = camera.AddComponent<LookCamera>();
        // Set before the first frame, so later movement is measured from a known point.
        _input.MousePosition = new Vector2(640f, 360f);
        Host.Step(Frame);
        return look;
    }

    private void MoveMouse(Vector2 by, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _input.MousePosition += by;
            Host.Step(Frame);
        }
    }

    /// <summary>
    /// The clamp guards against rounding: a component slightly above 1 would make Asin return NaN.
    /// </summary>
    private static float PitchOf(Transform t) => MathF.Asin(Math.Clamp(t.Forward.Y, -1f, 1f)) * Mathf.Rad2Deg;

    /// <summary>
    /// Zero when facing along +Z and growing towards +X.
    /// </summary>
    private static float YawOf(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * Mathf.Rad2Deg;

    [Fact]
    public void The_right_button_turns_the_view_with_the_mouse()
    {
        var look = MakeCamera();

        // Without the button the mouse only moves the pointer.
        MoveMouse(new Vector2(40f, -40f), 1);
        Assert.Equal(0f, YawOf(look.Transform), 3);
        Assert.Equal(0f, PitchOf(look.Transform), 3);

        // 40 px is 4 axis units, 20 degrees at the default sensitivity; screen up looks up.
        _input.SetMouseButton(1, true);
        MoveMouse(new Vector2(40f, -40f), 1);
        Assert.Equal(20f, YawOf(look.Transform), 2);
        Assert.Equal(20f, PitchOf(look.Transform), 2);

        // Two frames of 20 degrees each add 40 to the yaw.
        MoveMouse(new Vector2(40f, 0f), 2);
        Assert.Equal(60f, YawOf(look.Transform), 2);
        Assert.Equal(20f, PitchOf(look.Transform), 2);
    }

    [Theory]
    [InlineData(-1f, 89.5f)]
    [InlineData(1f, -89.5f)]
    public void Pitch_stops_short_of_straight_up_and_down(float screenDirection, float limit)
    {
        var look = MakeCamera();
        _input.SetMouseButton(1, true);

        // 400 pixels are 40 axis units or 200 degrees, so the first frame already reaches the
        // limit.
        MoveMouse(new Vector2(0f, 400f * screenDirection), 5);

        Assert.Equal(limit, PitchOf(look.Transform), 2);

        // Coming back starts from the limit, not from the 200 degrees the mouse went past it.
        MoveMouse(new Vector2(0f, -20f * screenDirection), 1);
        // 20 pixels back are 10 degrees, giving 79.5 or -79.5.
        Assert.Equal(limit - (10f * MathF.Sign(limit)), PitchOf(look.Transform), 2);
    }

    [Fact]
    public void U_lifts_the_camera_high_above_its_parent()
    {
        var look = MakeCamera();

        _input.SetKey(KeyCode.U, true);
        Host.Step(Frame);

        Assert.Equal(new Vector3(0f, 3500f, 0f), look.Transform.LocalPosition);
        // The parent's (100, 0, 100) is added to the local position.
        Assert.Equal(new Vector3(100f, 3500f, 100f), look.Transform.Position);
    }

    [Fact]
    public void A_body_on_the_camera_gets_its_rotation_frozen()
    {
        var camera = new GameObject("Look");
        // The body is added first, so it is already there when LookCamera starts.
        var body = camera.AddComponent<Rigidbody>();
        camera.AddComponent<LookCamera>();

        Host.Step(Frame);

        Assert.True(body.FreezeRotation);
    }
}
