namespace Rockguard.Game;

/// <summary>Turns an icon the way the main camera faces, so it always reads flat to the player.</summary>
public class RotateIcon : Behaviour
{
    public Transform? rotateIcon;

    public override void Update()
    {
        var camera = Camera.Main;
        if (camera is not null && IsAlive(rotateIcon))
        {
            rotateIcon!.Rotation = camera.Transform.Rotation;
        }
    }
}
