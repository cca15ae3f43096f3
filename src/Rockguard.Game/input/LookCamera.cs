namespace Rockguard.Game;

/// <summary>A free-look camera for mouse play: the right button turns it, U lifts it high over its parent.</summary>
public class LookCamera : Behaviour
{
    public float speedNormal = 10f;
    public float speedFast = 50f;
    public float mouseSensitivityX = 5f;
    public float mouseSensitivityY = 5f;

    // Just short of straight up or down, where yaw and pitch would fold into each other.
    private const float PitchLimit = 89.5f;

    private float rotY;

    public override void Start()
    {
        var body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.FreezeRotation = true;
        }
    }

    public override void Update()
    {
        if (Input.GetMouseButton(1))
        {
            float yaw = Transform.LocalEulerAngles.Y + (Input.GetAxis("Mouse X") * mouseSensitivityX);
            rotY += Input.GetAxis("Mouse Y") * mouseSensitivityY;
            rotY = Math.Clamp(rotY, -PitchLimit, PitchLimit);
            Transform.LocalEulerAngles = new Vector3(-rotY, yaw, 0f);
        }

        if (Input.GetKey(KeyCode.U))
        {
            Transform.LocalPosition = new Vector3(0f, 3500f, 0f);
        }
    }
}
