namespace Rockguard.Platform;

/// <summary>One graphic of a canvas as it is drawn (see <see cref="Canvas.GetDrawList"/>).</summary>
public readonly struct CanvasGraphic
{
    internal CanvasGraphic(Graphic graphic, Image? image, Rect rect, Rect visible, Rect uv, Color color, bool tinted, Vector2 canvasSize, Vector2 canvasPivot)
    {
        // Kept in this order of operations so a drawer scaling these gets what it got from the rectangle.
        FromPivot = new Vector2(visible.X + visible.Width * 0.5f - canvasPivot.X * canvasSize.X, canvasPivot.Y * canvasSize.Y - (visible.Y + visible.Height * 0.5f));
        HalfSize = new Vector2(visible.Width * 0.5f, visible.Height * 0.5f);
        Graphic = graphic;
        Image = image;
        Sprite = image?.Sprite;
        Rect = rect;
        Visible = visible;
        Uv = uv;
        _color = color;
        Tinted = tinted;
    }

    private readonly Color _color;

    /// <summary>The graphic drawn.</summary>
    public Graphic Graphic { get; }

    /// <summary>The graphic when it is an image, else null.</summary>
    public Image? Image { get; }

    /// <summary>The image's sprite (null for a plain rectangle or a text).</summary>
    public Sprite? Sprite { get; }

    /// <summary>The graphic's rectangle in canvas reference pixels.</summary>
    public Rect Rect { get; }

    /// <summary>The part of <see cref="Rect"/> an image shows (the whole of it for a text).</summary>
    public Rect Visible { get; }

    /// <summary>
    /// The centre of <see cref="Visible"/> from the canvas's pivot (the object's origin) in canvas
    /// units, x right and y up, as a world canvas lies on its object.
    /// </summary>
    public Vector2 FromPivot { get; }

    /// <summary>Half the width and height of <see cref="Visible"/>.</summary>
    public Vector2 HalfSize { get; }

    /// <summary>The matching part of the picture, as fractions of it.</summary>
    public Rect Uv { get; }

    /// <summary>A button on the graphic's object may tint it, so the colour is read when drawn.</summary>
    public bool Tinted { get; }

    /// <summary>The colour to draw, as <see cref="Graphic.DrawColor"/> gives it.</summary>
    public Color Color => Tinted ? Graphic.DrawColor : _color;
}
