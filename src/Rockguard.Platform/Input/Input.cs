namespace Rockguard.Platform;

/// <summary>
/// Input of the current frame. Positions are pixels with the origin at the top-left, as
/// <see cref="Camera.ScreenPointToRay(Vector3)"/> expects. "Down" and "Up" hold for the one frame of the change.
/// </summary>
/// <remarks>
/// Owns the frame's snapshot of keys, mouse and touches, read from the host's input source at the
/// start of each frame (a scripted source headless, the window on the desktop). Promises: every
/// reader in a frame sees the same input; a key the interface used this frame reads as not pressed.
/// </remarks>
public static class Input
{
    private static readonly InputSnapshot Now = new();
    private static readonly InputSnapshot Before = new();
    private static readonly bool[] Used = new bool[(int)KeyCode.Count];
    private static bool _first = true;

    public static Vector2 MousePosition => Now.MousePosition;

    /// <summary>Mouse wheel movement this frame (positive away from the user).</summary>
    public static float MouseScrollDelta => Now.Wheel;

    public static int TouchCount => Now.Touches.Count;

    public static Touch GetTouch(int index) => Now.Touches[index];

    public static bool GetMouseButton(int button) => Now.MouseButtons[button];

    public static bool GetMouseButtonDown(int button) => Now.MouseButtons[button] && !Before.MouseButtons[button];

    public static bool GetMouseButtonUp(int button) => !Now.MouseButtons[button] && Before.MouseButtons[button];

    public static bool GetKey(KeyCode key) => Now.Keys[(int)key];

    public static bool GetKeyDown(KeyCode key) => Now.Keys[(int)key] && !Before.Keys[(int)key] && !Used[(int)key];

    /// <summary>
    /// Takes this frame's press of <paramref name="key"/>: <see cref="GetKeyDown"/> reads false for it
    /// until the next frame. The interface's keyboard focus uses it, so Enter on a focused button does
    /// not also reach a shortcut of the game's.
    /// </summary>
    public static void UseKey(KeyCode key) => Used[(int)key] = true;

    public static bool GetKeyUp(KeyCode key) => !Now.Keys[(int)key] && Before.Keys[(int)key];

    /// <summary>Virtual buttons: "Fire1" is the primary mouse button.</summary>
    public static bool GetButtonDown(string name) => name == "Fire1" && GetMouseButtonDown(0);

    public static bool GetButton(string name) => name == "Fire1" && GetMouseButton(0);

    public static bool GetButtonUp(string name) => name == "Fire1" && GetMouseButtonUp(0);

    /// <summary>
    /// "Mouse X" and "Mouse Y": the mouse movement since the last frame, in tenths of a pixel's
    /// worth so one unit is a small, resolution-independent flick (right and up are positive).
    /// </summary>
    public static float GetAxis(string name)
    {
        if (_first)
        {
            return 0f;
        }

        var d = Now.MousePosition - Before.MousePosition;
        return name switch
        {
            "Mouse X" => d.X * AxisScale,
            "Mouse Y" => -d.Y * AxisScale,
            "Mouse ScrollWheel" => Now.Wheel * 0.1f,
            _ => 0f,
        };
    }

    /// <summary>Axis units per pixel of mouse movement.</summary>
    public static float AxisScale { get; set; } = 0.1f;

    internal static void BeginFrame(IInputSource source)
    {
        if (!_first)
        {
            Before.CopyFrom(Now);
        }

        source.Sample(Now);
        Array.Clear(Used);
        if (_first)
        {
            Before.CopyFrom(Now);
            // Held buttons at the very first frame count as pressed on that frame.
            Array.Clear(Before.MouseButtons);
            Array.Clear(Before.Keys);
            _first = false;
        }
    }

    internal static void Reset()
    {
        _first = true;
        var empty = new InputSnapshot();
        Now.CopyFrom(empty);
        Before.CopyFrom(empty);
        Array.Clear(Used);
    }
}
