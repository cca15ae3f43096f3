using Color = Raylib_cs.Color;

namespace Rockguard.Desktop.Rendering;

/// <summary>The desktop shell's own colours, kept together so cards, toasts and the sky agree.</summary>
internal static class Palette
{
    /// <summary>Horizon and fog colour; also what the window clears to behind the scene.</summary>
    public static readonly Vector3 Horizon = new(0.66f, 0.76f, 0.84f);

    public static readonly Color Night = new(24, 30, 44, 255);
    public static readonly Color Panel = new(32, 40, 58, 235);
    public static readonly Color PanelEdge = new(92, 110, 150, 255);
    public static readonly Color Accent = new(240, 178, 62, 255);
    public static readonly Color AccentDark = new(170, 112, 30, 255);
    public static readonly Color Text = new(240, 242, 248, 255);
    public static readonly Color TextDim = new(170, 180, 200, 255);
    public static readonly Color Shadow = new(0, 0, 0, 110);

    public static Color ToColor(Vector3 rgb) => new(
        (byte)Math.Clamp(rgb.X * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(rgb.Y * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(rgb.Z * 255f + 0.5f, 0f, 255f),
        (byte)255);

    public static Color ToRl(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }
}
