namespace Rockguard.Platform;

/// <summary>
/// Calls a hook and keeps a fault inside it: an exception is logged as one line and the frame goes on,
/// so one faulty component never stops the game.
/// </summary>
internal static class Hooks
{
    public static void Call(Behaviour b, HookMask hook)
    {
        try
        {
            switch (hook)
            {
                case HookMask.Awake: b.Awake(); break;
                case HookMask.OnEnable: b.OnEnable(); break;
                case HookMask.OnDisable: b.OnDisable(); break;
                case HookMask.Start: b.Start(); break;
                case HookMask.Update: b.Update(); break;
                case HookMask.FixedUpdate: b.FixedUpdate(); break;
                case HookMask.LateUpdate: b.LateUpdate(); break;
                case HookMask.OnDestroy: b.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Report(e, b, hook.ToString());
        }
    }

    public static void CallSceneLoaded(Behaviour b, Scene scene)
    {
        try
        {
            b.OnSceneLoaded(scene);
        }
        catch (Exception e)
        {
            Report(e, b, nameof(Behaviour.OnSceneLoaded));
        }
    }

    public static void Report(Exception e, object where, string what)
    {
        var name = where is Component c ? $"{c.GetType().Name} on '{SafeName(c)}'" : where.ToString();

        // The same fault of a thousand copies of one component is one cause: counted as one line.
        var kind = where is Component k ? $"{k.GetType().FullName} {what}: {e.GetType().Name}: {e.Message}" : null;
        var line = $"{name} {what}: {e.GetType().Name}: {e.Message}";
        if (kind is null)
        {
            Debug.Log(line);
        }
        else
        {
            Debug.LogCounted(kind, line);
        }
    }

    private static string SafeName(Component c)
    {
        try
        {
            return c.GameObject.Name;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }

    /// <summary>Runs an action (an event handler, a listener) with the same fault containment.</summary>
    public static void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e, what);
        }
    }
}
