namespace Rockguard.Platform;

/// <summary>
/// Input set by a test. Held state (mouse position, buttons, keys) stays until changed; the wheel and
/// touches given for a frame are delivered once, at the next sample.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputSnapshot _state = new();
    private readonly List<Touch> _nextTouches = new();
    private float _nextWheel;

    public Vector2 MousePosition
    {
        get => _state.MousePosition;
        set => _state.MousePosition = value;
    }

    public void SetMouseButton(int button, bool down) => _state.MouseButtons[button] = down;

    public void SetKey(KeyCode key, bool down) => _state.Keys[(int)key] = down;

    public void ScrollWheel(float amount) => _nextWheel += amount;

    /// <summary>Touches for the next frame only.</summary>
    public void AddTouch(Touch touch) => _nextTouches.Add(touch);

    public void Sample(InputSnapshot into)
    {
        into.CopyFrom(_state);
        into.Wheel = _nextWheel;
        into.Touches.Clear();
        into.Touches.AddRange(_nextTouches);
        _nextWheel = 0f;
        _nextTouches.Clear();
    }
}
