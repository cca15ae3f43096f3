namespace Rockguard.Platform;

/// <summary>The raw state of input devices at one instant, filled by a source each frame.</summary>
public sealed class InputSnapshot
{
    public Vector2 MousePosition;
    public readonly bool[] MouseButtons = new bool[3];
    public float Wheel;
    public readonly bool[] Keys = new bool[(int)KeyCode.Count];
    public readonly List<Touch> Touches = new();

    internal void CopyFrom(InputSnapshot other)
    {
        MousePosition = other.MousePosition;
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        Wheel = other.Wheel;
        Array.Copy(other.Keys, Keys, Keys.Length);
        Touches.Clear();
        Touches.AddRange(other.Touches);
    }
}

/// <summary>Fills the snapshot of the coming frame: the desktop reads raylib, tests a script.</summary>
public interface IInputSource
{
    void Sample(InputSnapshot into);
}
