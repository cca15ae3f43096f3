namespace Rockguard.Platform;

/// <summary>Something drawn on a canvas: an image or a text, with a colour and a rectangle.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;
    private Color _color = Color.White;

    /// <summary>
    /// The colour as game code set it. Components may exceed 1; what is drawn is each component
    /// clamped to 0..1, times the tint of a button whose graphic this is (see <see cref="DrawColor"/>).
    /// </summary>
    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            Changed();
        }
    }

    /// <summary>Whether the pointer can hit this graphic: it then takes clicks for the button it belongs to, or blocks them.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The rectangle the graphic fills.</summary>
    public RectTransform RectTransform => _rect is { IsDestroyed: false } ? _rect : _rect = RectTransform.Of(GameObject);

    /// <summary>The root canvas the graphic draws on, or null when it is not under one.</summary>
    public Canvas? Canvas => RectTransform.Canvas;

    /// <summary>The colour to draw this frame: clamped, and tinted by the state of the button that owns it.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color.Clamped();
            var button = GameObject.GetComponent<Button>();
            if (button is not null && ReferenceEquals(button.TargetGraphic, this))
            {
                c *= button.CurrentTint.Clamped();
            }

            return c;
        }
    }

    /// <summary>The window-pixel rectangle (top-left origin).</summary>
    public Rect ScreenRect => RectTransform.GetScreenRect();

    // A graphic coming or going (enabled, activated, destroyed) changes what its canvas draws.
    internal override void EngineEnable() => Changed();

    internal override void EngineDisable() => Changed();

    /// <summary>Tells the canvases above that what this graphic draws changed.</summary>
    private protected void Changed() => Canvas.LayoutChanged(TransformOrNull);
}
