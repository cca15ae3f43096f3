using Raylib_cs;

namespace Rockguard.Desktop.Platform;

/// <summary>Feeds the engine's input from raylib: mouse, wheel, keys and touch points.</summary>
internal sealed class RaylibInput : IInputSource
{
    private const int MaxTouches = 10;

    private static readonly (KeyCode Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private readonly int[] _previousIds = new int[MaxTouches];
    private readonly Vector2[] _previousPositions = new Vector2[MaxTouches];
    private int _previousCount;
    private bool _wasBlocked;
    private Vector2 _windowAt = new(float.NaN);
    private int _framesToFollow;

    // Long enough for the events of the window's appearance and move to have all been read.
    private const int FollowFrames = 30;

    /// <summary>
    /// While a full-window card covers the game, the game sees the pointer but no presses, so a
    /// click on the card never reaches a button beneath it.
    /// </summary>
    public bool Blocked { get; set; }

    public void Sample(InputSnapshot into)
    {
        FollowPointer();
        into.MousePosition = Raylib.GetMousePosition();
        into.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        into.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        into.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        into.Wheel = Raylib.GetMouseWheelMove();
        Array.Clear(into.Keys);
        for (int i = 0; i < KeyMap.Length; i++)
        {
            // Several raylib keys may feed one game key (both plus keys), so they add up.
            into.Keys[(int)KeyMap[i].Key] |= Raylib.IsKeyDown(KeyMap[i].Raylib);
        }

        SampleTouches(into, into.MouseButtons[0]);

        // The press (or Escape) that closed a card is still held when the game gets its input back;
        // it stays hidden until released, so it does not land on a button under the card.
        bool held = into.MouseButtons[0] || into.MouseButtons[1] || into.MouseButtons[2] || into.Touches.Count > 0
            || Array.IndexOf(into.Keys, true) >= 0;
        _wasBlocked = Blocked || (_wasBlocked && held);
        if (_wasBlocked)
        {
            Array.Clear(into.MouseButtons);
            Array.Clear(into.Keys);
            into.Wheel = 0f;
            into.Touches.Clear();
        }
    }

    /// <summary>
    /// Puts the pointer where the X server has it, for a while after the window opens or moves.
    /// Without a window manager the window is made at the screen's corner and then moved to the
    /// middle; the windowing library learns the pointer's place when the window appears and not
    /// again until the pointer moves, so a click made without moving the mouse first landed where
    /// the pointer had been relative to the corner, away from the button under it.
    /// </summary>
    private void FollowPointer()
    {
        var at = Raylib.GetWindowPosition();
        if (at != _windowAt)
        {
            _windowAt = at;
            _framesToFollow = FollowFrames;
        }

        if (_framesToFollow <= 0)
        {
            return;
        }

        _framesToFollow--;
        if (!DisplayCheck.PointerOnScreen(out var onScreen))
        {
            return;
        }

        var pointer = onScreen - at;
        bool inside = pointer.X >= 0f && pointer.Y >= 0f && pointer.X < Raylib.GetScreenWidth() && pointer.Y < Raylib.GetScreenHeight();
        if (inside && Vector2.DistanceSquared(pointer, Raylib.GetMousePosition()) >= 1f)
        {
            Raylib.SetMousePosition((int)pointer.X, (int)pointer.Y);
        }
    }

    private void SampleTouches(InputSnapshot into, bool mouseDown)
    {
        into.Touches.Clear();
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);

        // On a desktop without a touch screen raylib reports the held mouse as touch point 0; the
        // game reads the mouse already, so that echo is not passed on as a finger.
        if (count == 1 && mouseDown && Vector2.DistanceSquared(Raylib.GetTouchPosition(0), into.MousePosition) < 1f)
        {
            count = 0;
        }

        Span<int> ids = stackalloc int[MaxTouches];
        Span<Vector2> positions = stackalloc Vector2[MaxTouches];
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var position = Raylib.GetTouchPosition(i);
            ids[i] = id;
            positions[i] = position;
            int before = IndexOf(_previousIds, _previousCount, id);
            into.Touches.Add(new Touch
            {
                FingerId = id,
                Position = position,
                DeltaPosition = before < 0 ? Vector2.Zero : position - _previousPositions[before],
                Phase = before < 0 ? TouchPhase.Began
                    : position == _previousPositions[before] ? TouchPhase.Stationary : TouchPhase.Moved,
            });
        }

        // A finger gone since last frame reports one Ended frame where it was last seen.
        for (int i = 0; i < _previousCount; i++)
        {
            if (IndexOf(ids, count, _previousIds[i]) < 0)
            {
                into.Touches.Add(new Touch
                {
                    FingerId = _previousIds[i],
                    Position = _previousPositions[i],
                    DeltaPosition = Vector2.Zero,
                    Phase = TouchPhase.Ended,
                });
            }
        }

        ids[..count].CopyTo(_previousIds);
        positions[..count].CopyTo(_previousPositions);
        _previousCount = count;
    }

    private static int IndexOf(ReadOnlySpan<int> ids, int count, int id)
    {
        for (int i = 0; i < count; i++)
        {
            if (ids[i] == id)
            {
                return i;
            }
        }

        return -1;
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.F11, KeyboardKey.F11),
            (KeyCode.F12, KeyboardKey.F12),
            (KeyCode.F1, KeyboardKey.F1),
            (KeyCode.F2, KeyboardKey.F2),
            (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.Plus, KeyboardKey.KpAdd),
            (KeyCode.Plus, KeyboardKey.Equal),
            (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Minus, KeyboardKey.KpSubtract),
            (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
        };
        for (int i = 0; i < 9; i++)
        {
            map.Add((KeyCode.Alpha1 + i, KeyboardKey.One + i));
        }

        for (int i = 0; i < 26; i++)
        {
            map.Add((KeyCode.A + i, KeyboardKey.A + i));
        }

        return map.ToArray();
    }
}
