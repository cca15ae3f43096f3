namespace Rockguard.Platform;

/// <summary>
/// Moves a focus over the interface's controls with the keyboard, so every screen can be played
/// without the mouse: Tab and Shift+Tab walk the controls in reading order, the arrow keys go to the
/// nearest control that way (left and right change a focused slider), Enter or Space presses the
/// focused button. Only controls a click could reach are candidates: the centre of the control must
/// hit the control itself, so what a dialog or panel covers is skipped without knowing about it.
/// The focus shows from the first navigation key until the mouse moves or clicks. A key the focus
/// used is taken from the frame (<see cref="Input.UseKey"/>), so the game's own shortcut for the
/// same key does not act on it twice.
/// </summary>
internal static class KeyboardNavigation
{
    // Movement of the pointer, in pixels, that hands control back to the mouse.
    private const float MouseWakeDistance = 3f;

    private static readonly List<Graphic> Graphics = new();
    private static readonly List<Behaviour> Candidates = new();
    private static Behaviour? _focused;
    private static Vector2 _lastMouse;
    private static bool _visible;

    /// <summary>Whether Tab and Shift+Tab walk the controls; see <see cref="EventSystem.TabMovesFocus"/>.</summary>
    public static bool TabMovesFocus { get; set; } = true;

    /// <summary>The focused control (a button or a slider), shown while the keyboard is in use.</summary>
    public static Behaviour? Focused => _visible && Usable(_focused) ? _focused : null;

    /// <summary>Puts the focus on a control, as a screen does when it opens; it shows at once.</summary>
    public static void Focus(Behaviour? control)
    {
        _focused = control;
        _visible = control is not null;
    }

    internal static void Process()
    {
        var mouse = Input.MousePosition;
        if (Vector2.Distance(mouse, _lastMouse) > MouseWakeDistance || Input.GetMouseButtonDown(0) || Input.TouchCount > 0)
        {
            _visible = false;
        }

        _lastMouse = mouse;

        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (TabMovesFocus && Input.GetKeyDown(KeyCode.Tab))
        {
            Input.UseKey(KeyCode.Tab);
            Step(shift ? -1 : 1);
            return;
        }

        if (Focused is Slider slider && slider.Interactable)
        {
            if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.RightArrow))
            {
                bool up = Input.GetKeyDown(KeyCode.RightArrow);
                Input.UseKey(up ? KeyCode.RightArrow : KeyCode.LeftArrow);
                float range = slider.MaxValue - slider.MinValue;
                float step = slider.WholeNumbers && range <= 20f ? 1f : range / 20f;
                slider.Value += up ? step : -step;
                return;
            }
        }

        if (Arrow(out var direction, out var key))
        {
            Input.UseKey(key);
            Move(direction);
            return;
        }

        if (Focused is Button button && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space)))
        {
            Input.UseKey(KeyCode.Return);
            Input.UseKey(KeyCode.KeypadEnter);
            Input.UseKey(KeyCode.Space);
            button.Click();
        }
    }

    internal static void Reset()
    {
        _focused = null;
        _visible = false;
        Graphics.Clear();
        Candidates.Clear();
    }

    private static bool Arrow(out Vector2 direction, out KeyCode key)
    {
        (direction, key) =
            Input.GetKeyDown(KeyCode.UpArrow) ? (new Vector2(0f, -1f), KeyCode.UpArrow)
            : Input.GetKeyDown(KeyCode.DownArrow) ? (new Vector2(0f, 1f), KeyCode.DownArrow)
            : Input.GetKeyDown(KeyCode.LeftArrow) ? (new Vector2(-1f, 0f), KeyCode.LeftArrow)
            : Input.GetKeyDown(KeyCode.RightArrow) ? (new Vector2(1f, 0f), KeyCode.RightArrow)
            : (Vector2.Zero, KeyCode.None);
        return key != KeyCode.None;
    }

    /// <summary>Tab: the next control in reading order (top to bottom, then left to right), wrapping round.</summary>
    private static void Step(int by)
    {
        Collect();
        if (Candidates.Count == 0)
        {
            Focus(null);
            return;
        }

        Candidates.Sort(ReadingOrder);
        int at = _focused is null ? -1 : Candidates.IndexOf(_focused);
        int next = at < 0 ? (by > 0 ? 0 : Candidates.Count - 1) : (at + by + Candidates.Count) % Candidates.Count;
        Focus(Candidates[next]);
    }

    /// <summary>An arrow: the nearest control whose centre lies that way, favouring ones straight ahead.</summary>
    private static void Move(Vector2 direction)
    {
        Collect();
        if (Candidates.Count == 0)
        {
            Focus(null);
            return;
        }

        if (_focused is null || !Candidates.Contains(_focused))
        {
            Candidates.Sort(ReadingOrder);
            Focus(Candidates[0]);
            return;
        }

        var from = Centre(_focused);
        Behaviour? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in Candidates)
        {
            if (ReferenceEquals(c, _focused))
            {
                continue;
            }

            var d = Centre(c) - from;
            float ahead = Vector2.Dot(d, direction);
            if (ahead <= 1f)
            {
                continue;
            }

            float aside = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            float score = ahead + (2f * aside);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }

        Focus(best ?? _focused);
    }

    private static void Collect()
    {
        Candidates.Clear();
        var canvases = Canvas.ScreenCanvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            if (!canvases[c].IsActiveAndEnabled)
            {
                continue;
            }

            Graphics.Clear();
            canvases[c].CollectGraphics(Graphics);
            foreach (var g in Graphics)
            {
                var control = ControlOf(g);
                if (control is null || Candidates.Contains(control))
                {
                    continue;
                }

                // Reachable only when a click at its centre would land on it.
                var rect = RectTransform.Of(control.GameObject).GetScreenRect();
                if (rect.Width > 0f && rect.Height > 0f && ReferenceEquals(ControlOf(EventSystem.RaycastGraphic(rect.Center)), control))
                {
                    Candidates.Add(control);
                }
            }
        }

        Graphics.Clear();
    }

    // The live, interactable button or slider a graphic belongs to, found as a click finds it.
    private static Behaviour? ControlOf(Graphic? g)
    {
        EventSystem.FindControl(g, out var button, out var slider);
        return button is { Interactable: true } ? button : slider is { Interactable: true } ? slider : null;
    }

    private static Vector2 Centre(Behaviour control) => RectTransform.Of(control.GameObject).GetScreenRect().Center;

    private static int ReadingOrder(Behaviour a, Behaviour b)
    {
        var ra = RectTransform.Of(a.GameObject).GetScreenRect();
        var rb = RectTransform.Of(b.GameObject).GetScreenRect();

        // Controls whose middles sit within half a row of each other read as one row.
        float row = Math.Min(ra.Height, rb.Height) * 0.5f;
        if (MathF.Abs(ra.Center.Y - rb.Center.Y) > row)
        {
            return ra.Center.Y.CompareTo(rb.Center.Y);
        }

        return ra.Center.X.CompareTo(rb.Center.X);
    }

    private static bool Usable(Behaviour? control) => control is not null && !control.IsDestroyed && control.IsActiveAndEnabled;
}
