namespace Rockguard.Game;

/// <summary>Keeps the camera over the level: its x and z stay inside the ground rectangle.</summary>
public class CameraClamp : Behaviour
{
    public float minPosX;
    public float maxPosX;
    public float minPosZ;
    public float maxPosZ;

    // After every pan of the frame has moved the camera, so it is never drawn outside its bounds.
    public override void LateUpdate()
    {
        var position = Transform.Position;
        var clamped = new Vector3(Clamp(position.X, minPosX, maxPosX), position.Y, Clamp(position.Z, minPosZ, maxPosZ));
        if (clamped != position)
        {
            Transform.Position = clamped;
        }
    }

    // Minimum first, so crossed bounds settle on the maximum just as the level data reads them.
    private static float Clamp(float value, float min, float max)
    {
        if (value < min)
        {
            value = min;
        }
        else if (value > max)
        {
            value = max;
        }

        return value;
    }
}
