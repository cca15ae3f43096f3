using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Rockguard.Desktop.Rendering;

/// <summary>The shell's rounded panels with a soft drop shadow, shared by cards and toasts.</summary>
internal static class Panels
{
    private const int Segments = 6;

    public static void Draw(Rectangle r, Color fill, Color edge, float radiusPixels = 14f, float shadow = 6f)
    {
        float roundness = Roundness(r, radiusPixels);
        if (shadow > 0f)
        {
            var s = new Rectangle(r.X + shadow * 0.5f, r.Y + shadow, r.Width, r.Height);
            Raylib.DrawRectangleRounded(s, roundness, Segments, new Color((byte)0, (byte)0, (byte)0, (byte)(70 * fill.A / 255)));
        }

        Raylib.DrawRectangleRounded(r, roundness, Segments, fill);
        if (edge.A > 0)
        {
            Raylib.DrawRectangleRoundedLinesEx(r, roundness, Segments, 2f, edge);
        }
    }

    /// <summary>raylib's roundness is a share of the shorter side; this keeps corners a fixed pixel size.</summary>
    public static float Roundness(Rectangle r, float radiusPixels)
    {
        float shorter = Math.Min(r.Width, r.Height);
        return shorter <= 0f ? 0f : Math.Clamp(radiusPixels * 2f / shorter, 0f, 1f);
    }
}
