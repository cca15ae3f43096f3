namespace Rockguard.Platform;

/// <summary>Which way a slider's fill grows as its value rises.</summary>
public enum SliderDirection
{
    /// <summary>Fills from the left.</summary>
    LeftToRight,
    /// <summary>Fills from the right.</summary>
    RightToLeft,
    /// <summary>Fills from the bottom.</summary>
    BottomToTop,
    /// <summary>Fills from the top.</summary>
    TopToBottom,
}

/// <summary>
/// A bar with a value kept within <see cref="MinValue"/>..<see cref="MaxValue"/>: a progress,
/// loading or health bar, or a control the player drags when interactable. The fill rectangle
/// stretches to the value's share of the bar and the handle sits at it.
/// </summary>
/// <remarks>
/// Setting the value only stores it: the fill and handle follow once, at the end of the frame or as
/// soon as anything reads a rectangle, whichever comes first. A crowd's bars are hit many times a
/// frame, and each move of a fill tells every canvas above it.
/// </remarks>
public sealed class Slider : Behaviour
{
    private static readonly List<Slider> Pending = new();
    private bool _pending;

    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _whole;
    private RectTransform? _fill;
    private RectTransform? _handle;
    private SliderDirection _direction;

    /// <summary>A slider from 0 to 1.</summary>
    public Slider()
    {
        OnValueChanged = new SliderEvent(this);
    }

    /// <summary>Called with the new value after every change (not when a set leaves it as it was).</summary>
    public SliderEvent OnValueChanged { get; }

    /// <summary>Whether the player can drag it; bars the game fills itself leave this off.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The value at the empty end; the value is kept within the range.</summary>
    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, true);
        }
    }

    /// <summary>The value at the full end; the value is kept within the range.</summary>
    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _whole;
        set
        {
            _whole = value;
            Set(_value, true);
        }
    }

    /// <summary>The value; setting it clamps it to the range (a NaN leaves it unchanged).</summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value's share of the range, 0..1 (0 for an empty range).</summary>
    public float NormalizedValue
    {
        get
        {
            float span = _max - _min;
            return span > 0f ? Math.Clamp((_value - _min) / span, 0f, 1f) : 0f;
        }

        set => Value = _min + ((_max - _min) * Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Which way the fill grows.</summary>
    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The rectangle that grows with the value (its anchors are set by the slider).</summary>
    public RectTransform? FillRect
    {
        get => _fill;
        set
        {
            _fill = value;
            UpdateVisuals();
        }
    }

    /// <summary>The rectangle placed at the value (its anchors are set by the slider).</summary>
    public RectTransform? HandleRect
    {
        get => _handle;
        set
        {
            _handle = value;
            UpdateVisuals();
        }
    }

    /// <summary>Sets the value without calling <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>Sets the value from a screen point on the bar (a drag).</summary>
    public void SetValueFromScreenPoint(Vector2 screenPoint)
    {
        var r = RectTransform.Of(GameObject).GetScreenRect();
        float t = _direction switch
        {
            SliderDirection.LeftToRight => r.Width > 0f ? (screenPoint.X - r.X) / r.Width : 0f,
            SliderDirection.RightToLeft => r.Width > 0f ? (r.XMax - screenPoint.X) / r.Width : 0f,
            SliderDirection.BottomToTop => r.Height > 0f ? (r.YMax - screenPoint.Y) / r.Height : 0f,
            _ => r.Height > 0f ? (screenPoint.Y - r.Y) / r.Height : 0f,
        };
        NormalizedValue = t;
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            return;
        }

        float lo = Math.Min(_min, _max);
        float hi = Math.Max(_min, _max);
        float v = Math.Clamp(value, lo, hi);
        if (_whole)
        {
            v = MathF.Round(v);
        }

        if (v == _value)
        {
            QueueVisuals();
            return;
        }

        _value = v;
        QueueVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Moves the fills and handles of every bar whose value was set since the last call.</summary>
    internal static void ApplyPending()
    {
        if (Pending.Count != 0)
        {
            ApplyAll();
        }
    }

    internal static void ClearPending()
    {
        foreach (var s in Pending)
        {
            s._pending = false;
        }

        Pending.Clear();
    }

    private static void ApplyAll()
    {
        // Moving a fill reads no rectangle, so nothing joins the list while it is walked.
        for (int i = 0; i < Pending.Count; i++)
        {
            var s = Pending[i];
            s._pending = false;
            if (!s.IsDestroyed)
            {
                s.UpdateVisuals();
            }
        }

        Pending.Clear();
    }

    private void QueueVisuals()
    {
        if (!_pending)
        {
            _pending = true;
            Pending.Add(this);
        }
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (_fill is { IsDestroyed: false })
        {
            switch (_direction)
            {
                case SliderDirection.LeftToRight:
                    _fill.SetAnchors(new Vector2(0f, 0f), new Vector2(n, 1f));
                    break;
                case SliderDirection.RightToLeft:
                    _fill.SetAnchors(new Vector2(1f - n, 0f), new Vector2(1f, 1f));
                    break;
                case SliderDirection.BottomToTop:
                    _fill.SetAnchors(new Vector2(0f, 1f - n), new Vector2(1f, 1f));
                    break;
                default:
                    _fill.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, n));
                    break;
            }
        }

        if (_handle is { IsDestroyed: false })
        {
            switch (_direction)
            {
                case SliderDirection.LeftToRight:
                    _handle.SetAnchors(new Vector2(n, 0f), new Vector2(n, 1f));
                    break;
                case SliderDirection.RightToLeft:
                    _handle.SetAnchors(new Vector2(1f - n, 0f), new Vector2(1f - n, 1f));
                    break;
                case SliderDirection.BottomToTop:
                    _handle.SetAnchors(new Vector2(0f, 1f - n), new Vector2(1f, 1f - n));
                    break;
                default:
                    _handle.SetAnchors(new Vector2(0f, n), new Vector2(1f, n));
                    break;
            }
        }
    }
}
