namespace Rockguard.Platform;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged as
/// one line and the others still run; listeners added or removed while the event runs take effect
/// from the next call.
/// </summary>
public class UiEvent
{
    private Action[] _listeners = Array.Empty<Action>();
    private readonly object? _owner;

    public UiEvent()
    {
    }

    internal UiEvent(object owner)
    {
        _owner = owner;
    }

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    /// <summary>Removes every registration of an equal delegate (same method on the same target).</summary>
    public void RemoveListener(Action listener)
    {
        int keep = 0;
        foreach (var l in _listeners)
        {
            if (!l.Equals(listener))
            {
                keep++;
            }
        }

        if (keep == _listeners.Length)
        {
            return;
        }

        var next = new Action[keep];
        int k = 0;
        foreach (var l in _listeners)
        {
            if (!l.Equals(listener))
            {
                next[k++] = l;
            }
        }

        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        // The array is replaced, never changed, on add and remove: this walk sees a stable snapshot.
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i]();
            }
            catch (Exception e)
            {
                Hooks.Report(e, _owner ?? this, "click listener");
            }
        }
    }
}

/// <summary>A listener list whose listeners receive a value (a slider's new value).</summary>
public class UiEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();
    private readonly object? _owner;

    public UiEvent()
    {
    }

    internal UiEvent(object owner)
    {
        _owner = owner;
    }

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(Action<T> listener)
    {
        var list = new List<Action<T>>(_listeners.Length);
        foreach (var l in _listeners)
        {
            if (!l.Equals(listener))
            {
                list.Add(l);
            }
        }

        if (list.Count != _listeners.Length)
        {
            _listeners = list.ToArray();
        }
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i](value);
            }
            catch (Exception e)
            {
                Hooks.Report(e, _owner ?? this, "value listener");
            }
        }
    }
}

/// <summary>The click listeners of a <see cref="Button"/>.</summary>
public sealed class ButtonClickedEvent : UiEvent
{
    public ButtonClickedEvent()
    {
    }

    internal ButtonClickedEvent(object owner)
        : base(owner)
    {
    }
}

/// <summary>The value listeners of a <see cref="Slider"/>.</summary>
public sealed class SliderEvent : UiEvent<float>
{
    public SliderEvent()
    {
    }

    internal SliderEvent(object owner)
        : base(owner)
    {
    }
}
