namespace Rockguard.Platform;

/// <summary>
/// Turns a click or tap on the interface into the click of the topmost interactable button. A
/// click is a press and a release of the primary mouse button (or the first finger) over the same
/// button; the topmost graphic under the pointer that catches clicks decides: canvases with a
/// higher sorting order first, then later graphics in drawing order. That graphic's nearest button
/// (on it or a parent) is clicked, so a label or icon on a button passes the click on, while an
/// image that catches clicks and belongs to no button blocks what lies under it. World-space
/// canvases (health bars) take no clicks. Picking in the 3D world does not consult the interface.
/// </summary>
public static class EventSystem
{
    private static readonly List<Graphic> Scratch = new();
    private static Button? _pressed;
    private static Slider? _dragging;
    private static Button? _hovered;

    /// <summary>The interactable button under the pointer this frame, for the hover tint.</summary>
    public static Button? HoveredButton => Usable(_hovered);

    /// <summary>The control the keyboard focus is on (a button or a slider), while it shows; see <see cref="KeyboardNavigation"/>.</summary>
    public static Behaviour? FocusedControl => KeyboardNavigation.Focused;

    /// <summary>
    /// Whether Tab walks the focus over the controls. A screen whose own shortcut is Tab (a level's
    /// range view) turns it off while it is up; the arrow keys still move the focus.
    /// </summary>
    public static bool TabMovesFocus
    {
        get => KeyboardNavigation.TabMovesFocus;
        set => KeyboardNavigation.TabMovesFocus = value;
    }

    /// <summary>Puts the keyboard focus on a control (or takes it away with null) and shows it.</summary>
    public static void SetFocus(Behaviour? control) => KeyboardNavigation.Focus(control);

    /// <summary>The button the pointer went down on, while it stays held.</summary>
    public static Button? PressedButton => Usable(_pressed);

    /// <summary>True when a graphic that catches clicks lies under the screen point.</summary>
    public static bool IsPointerOverUi(Vector2 screenPoint) => RaycastGraphic(screenPoint) is not null;

    /// <summary>The topmost graphic that catches clicks under a screen point, or null.</summary>
    public static Graphic? RaycastGraphic(Vector2 screenPoint)
    {
        var canvases = Canvas.ScreenCanvases;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            Scratch.Clear();
            canvas.CollectGraphics(Scratch);
            for (int i = Scratch.Count - 1; i >= 0; i--)
            {
                var g = Scratch[i];
                if (g.RaycastTarget && g.RectTransform.GetScreenRect().Contains(screenPoint))
                {
                    Scratch.Clear();
                    return g;
                }
            }
        }

        Scratch.Clear();
        return null;
    }

    /// <summary>The centre of a button's screen rectangle: where a test points to click it.</summary>
    public static Vector2 ScreenPointOf(Component control) => RectTransform.Of(control.GameObject).GetScreenRect().Center;

    internal static void Process()
    {
        KeyboardNavigation.Process();

        bool down;
        bool up;
        bool held;
        Vector2 point;
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            point = t.Position;
            down = t.Phase == TouchPhase.Began;
            up = t.Phase == TouchPhase.Ended;
            held = t.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
            if (t.Phase == TouchPhase.Canceled)
            {
                // A cancelled touch clicks nothing.
                _pressed = null;
                _dragging = null;
            }
        }
        else
        {
            point = Input.MousePosition;
            down = Input.GetMouseButtonDown(0);
            up = Input.GetMouseButtonUp(0);
            held = Input.GetMouseButton(0);
        }

        var hit = RaycastGraphic(point);
        FindControl(hit, out var button, out var slider);
        var hovered = button is not null && button.Interactable ? button : null;
        SetHovered(hovered);

        if (down)
        {
            _pressed = hovered;
            _dragging = slider is not null && slider.Interactable ? slider : null;
        }

        if (_dragging is not null)
        {
            if (_dragging.IsDestroyed || !_dragging.IsActiveAndEnabled || !_dragging.Interactable)
            {
                _dragging = null;
            }
            else if (held || up)
            {
                _dragging.SetValueFromScreenPoint(point);
            }
        }

        if (_pressed is not null)
        {
            _pressed.IsPressed = held && ReferenceEquals(hovered, _pressed);
        }

        if (up || (!held && !down))
        {
            var pressed = _pressed;
            _pressed = null;
            _dragging = null;
            if (pressed is not null)
            {
                pressed.IsPressed = false;
                if (up && ReferenceEquals(pressed, hovered))
                {
                    pressed.Click();
                }
            }
        }
    }

    internal static void Reset()
    {
        _pressed = null;
        _dragging = null;
        _hovered = null;
        Scratch.Clear();
        KeyboardNavigation.Reset();
        // The interface and the render lists end with the host that owned their objects.
        Canvas.ClearAll();
        Slider.ClearPending();
        RenderWorld.Clear();
        Camera.ClearAll();
        Light.ClearAll();
    }

    // A button destroyed or hidden since the last frame is no longer under the pointer.
    private static Button? Usable(Button? b) => b is not null && !b.IsDestroyed && b.IsActiveAndEnabled ? b : null;

    private static void SetHovered(Button? b)
    {
        if (ReferenceEquals(_hovered, b))
        {
            return;
        }

        if (_hovered is not null)
        {
            _hovered.IsHovered = false;
        }

        _hovered = b;
        if (b is not null)
        {
            b.IsHovered = true;
        }
    }

    internal static void FindControl(Graphic? hit, out Button? button, out Slider? slider)
    {
        button = null;
        slider = null;
        if (hit is null)
        {
            return;
        }

        // The nearest live control on the graphic or above it takes the pointer, interactable or not.
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Button b && b.IsActiveAndEnabled)
                {
                    button = b;
                    return;
                }

                if (comps[i] is Slider s && s.IsActiveAndEnabled)
                {
                    slider = s;
                    return;
                }
            }
        }
    }
}
