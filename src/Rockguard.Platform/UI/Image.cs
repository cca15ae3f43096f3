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

    /// <summary>The picture; null draws a plain rectangle.</summary>
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public bool FillFromEnd { get; set; }

    /// <summary>The shown share of a filled image, kept within 0..1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps a texture sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}
