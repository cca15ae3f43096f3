namespace Rockguard.Platform;

/// <summary>
/// The tints a control multiplies onto its graphic's own colour for each state; the graphic's
/// colour itself is left as game code set it.
/// </summary>
public struct ColorBlock
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Disabled;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.92f, 0.92f, 0.92f),
        Pressed = new Color(0.75f, 0.75f, 0.75f),
        Disabled = new Color(0.6f, 0.6f, 0.6f, 0.55f),
    };
}
