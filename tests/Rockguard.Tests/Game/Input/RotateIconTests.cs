/*
 * Turns both the parent rock and the main camera, steps the host, and checks that RotateIcon has
 * given the icon the camera's world rotation.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Input;

public sealed class RotateIconTests : HostTest
{
    [Fact]
    public void The_icon_faces_the_way_the_main_camera_does_even_under_a_turned_parent()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Rotation = Rotation.Euler(50f, 30f, 0f);
        var rock = new GameObject("Rock");
        rock.Transform.Rotation = Rotation.Euler(0f, 120f, 0f);
        var icon = new GameObject("UpgradeIcon", rock.Transform);
        rock.AddComponent<RotateIcon>().rotateIcon = icon.Transform;

        Host.Step(1f / 60f);
        camera.Transform.Rotation = Rotation.Euler(35f, -70f, 0f);
        Host.Step(1f / 60f);

        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped; 1 would mean equal.
        Assert.True(MathF.Abs(Quaternion.Dot(camera.Transform.Rotation, icon.Transform.Rotation)) > 0.9999f);
    }
}
