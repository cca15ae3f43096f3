namespace Rockguard.Platform;

/// <summary>
/// Clicks and taps through the host's scripted input, the way a player would: point, press, one
/// frame, release, one frame. For tests and tools that drive a headless host.
/// </summary>
public static class UiTestInput
{
    /// <summary>Moves the mouse to a control's centre and clicks it (two frames).</summary>
    public static void Click(this GameHost host, Component control, float dt = 1f / 60f) =>
        host.ClickAt(EventSystem.ScreenPointOf(control), dt);

    /// <summary>Clicks the primary mouse button at a screen point (two frames).</summary>
    public static void ClickAt(this GameHost host, Vector2 screenPoint, float dt = 1f / 60f)
    {
        var input = host.ScriptedInput;
        input.MousePosition = screenPoint;
        input.SetMouseButton(0, true);
        host.Step(dt);
        input.SetMouseButton(0, false);
        host.Step(dt);
    }

    /// <summary>Taps one finger at a screen point (two frames: began, ended).</summary>
    public static void TapAt(this GameHost host, Vector2 screenPoint, float dt = 1f / 60f)
    {
        var input = host.ScriptedInput;
        input.AddTouch(new Touch { FingerId = 0, Position = screenPoint, Phase = TouchPhase.Began });
        host.Step(dt);
        input.AddTouch(new Touch { FingerId = 0, Position = screenPoint, Phase = TouchPhase.Ended });
        host.Step(dt);
    }

    /// <summary>Presses and releases a key (two frames).</summary>
    public static void PressKey(this GameHost host, KeyCode key, float dt = 1f / 60f)
    {
        var input = host.ScriptedInput;
        input.SetKey(key, true);
        host.Step(dt);
        input.SetKey(key, false);
        host.Step(dt);
    }

    /// <summary>
    /// Moves the keyboard focus with Tab until it rests on <paramref name="control"/>, as a player
    /// without a mouse would; false when a full round of Tab presses never reaches it.
    /// </summary>
    public static bool TabTo(this GameHost host, Component control, int maxPresses = 60, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxPresses; i++)
        {
            if (ReferenceEquals(EventSystem.FocusedControl, control))
            {
                return true;
            }

            host.PressKey(KeyCode.Tab, dt);
        }

        return ReferenceEquals(EventSystem.FocusedControl, control);
    }
}
