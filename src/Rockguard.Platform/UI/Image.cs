namespace Rockguard.Platform;

public enum ImageType
{
    /// <summary>The whole picture.</summary>
    Simple,

    /// <summary>Only the share <see cref="Image.FillAmount"/> of the picture, cut by <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    /// <summary>From the left edge (or the right with <see cref="Image.FillFromEnd"/>).</summary>
    Horizontal,

    /// <summary>From the bottom edge (or the top with <see cref="Image.FillFromEnd"/>).</summary>
    Vertical,

    /// <summary>A clockwise sweep from the top (anticlockwise with <see cref="Image.FillFromEnd"/>).</summary>
    Radial360,
}

/// <summary>A picture on a canvas: a sprite (or a plain rectangle without one) in the image's colour.</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;
    private Sprite? _sprite;
    private ImageType _type = ImageType.Simple;
    private FillMethod _method = FillMethod.Horizontal;
    private bool _fromEnd;
    private bool _preserveAspect;

    /// <summary>The picture; null draws a plain rectangle.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            Changed();
        }
    }

    public ImageType Type
    {
        get => _type;
        set
        {
            _type = value;
            Changed();
        }
    }

    public FillMethod FillMethod
    {
        get => _method;
        set
        {
            _method = value;
            Changed();
        }
    }

    public bool FillFromEnd
    {
        get => _fromEnd;
        set
        {
            _fromEnd = value;
            Changed();
        }
    }

    /// <summary>The shown share of a filled image, kept within 0..1.</summary>
    public float FillAmount
    {
        get => _fill;
        set
        {
            _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Changed();
        }
    }

    /// <summary>Keeps a texture sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set
        {
            _preserveAspect = value;
            Changed();
        }
    }

    /// <summary>
    /// The part of <paramref name="rect"/> (screen or canvas pixels, y down) to draw, and the matching
    /// part of the picture as fractions of it (<paramref name="uv"/>, top-left origin): the aspect fit
    /// first, then a horizontal or vertical fill cut. A radial fill keeps the whole rectangle and the
    /// drawer sweeps <see cref="FillAmount"/> of a turn itself.
    /// </summary>
    public Rect GetVisibleRect(Rect rect, out Rect uv)
    {
        uv = new Rect(0f, 0f, 1f, 1f);
        if (PreserveAspect && Sprite is { Shape: SpriteShape.Texture } s && s.TextureRect.Width > 0f && s.TextureRect.Height > 0f &&
            rect.Width > 0f && rect.Height > 0f)
        {
            float aspect = s.TextureRect.Width / s.TextureRect.Height;
            if (rect.Width / rect.Height > aspect)
            {
                float w = rect.Height * aspect;
                rect = new Rect(rect.X + ((rect.Width - w) * 0.5f), rect.Y, w, rect.Height);
            }
            else
            {
                float h = rect.Width / aspect;
                rect = new Rect(rect.X, rect.Y + ((rect.Height - h) * 0.5f), rect.Width, h);
            }
        }

        if (Type != ImageType.Filled || FillMethod == FillMethod.Radial360)
        {
            return rect;
        }

        float f = _fill;
        if (FillMethod == FillMethod.Horizontal)
        {
            // From the left edge, or from the right one.
            float w = rect.Width * f;
            float x = FillFromEnd ? rect.XMax - w : rect.X;
            uv = new Rect(FillFromEnd ? 1f - f : 0f, 0f, f, 1f);
            return new Rect(x, rect.Y, w, rect.Height);
        }

        // From the bottom edge up (y grows downwards), or from the top one down.
        float hgt = rect.Height * f;
        float y = FillFromEnd ? rect.Y : rect.YMax - hgt;
        uv = new Rect(0f, FillFromEnd ? 0f : 1f - f, 1f, f);
        return new Rect(rect.X, y, rect.Width, hgt);
    }
}
