using System.Text;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Rockguard.Desktop.Rendering;

/// <summary>Horizontal and vertical placement of text inside its box.</summary>
internal enum TextPlacement
{
    Start,
    Middle,
    End,
}

/// <summary>
/// Draws text with the shipped TTF font (Latin-1, so Spanish texts show their accents), with a soft
/// shadow for readability over the 3D scene. Strings are encoded into a stack buffer for raylib, so
/// drawing allocates nothing; words wrap inside the box.
/// </summary>
internal sealed class TextPainter : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; smaller and larger sizes scale from it.</summary>
    public const int AtlasSize = 64;

    private const float Spacing = 0f;
    private const int MaxLines = 32;

    private readonly Font _regular;
    private readonly Font _bold;
    private readonly bool _ownsFonts;
    private readonly float[] _advance = new float[256];
    private readonly float[] _advanceBold = new float[256];
    private readonly int[] _lineStart = new int[MaxLines];
    private readonly int[] _lineEnd = new int[MaxLines];

    public TextPainter(string fontFolder)
    {
        var codepoints = new int[256 - 32];
        for (int i = 0; i < codepoints.Length; i++)
        {
            codepoints[i] = 32 + i;
        }

        var regular = Path.Combine(fontFolder, "DejaVuSans.ttf");
        var bold = Path.Combine(fontFolder, "DejaVuSans-Bold.ttf");
        if (File.Exists(regular))
        {
            _regular = Raylib.LoadFontEx(regular, AtlasSize, codepoints, codepoints.Length);
            _bold = File.Exists(bold) ? Raylib.LoadFontEx(bold, AtlasSize, codepoints, codepoints.Length) : _regular;
            _ownsFonts = true;
            Raylib.SetTextureFilter(_regular.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(_bold.Texture, TextureFilter.Bilinear);
        }
        else
        {
            Debug.Log($"Font not found at {regular}; using raylib's built-in font.");
            _regular = Raylib.GetFontDefault();
            _bold = _regular;
        }

        FillAdvances(_regular, _advance);
        FillAdvances(_bold, _advanceBold);
    }

    public Font Regular => _regular;

    /// <summary>Width of <paramref name="text"/> on one line at <paramref name="size"/> pixels.</summary>
    public float Measure(ReadOnlySpan<char> text, float size, bool bold = false)
    {
        var adv = bold ? _advanceBold : _advance;
        float w = 0f;
        foreach (char c in text)
        {
            w += Advance(adv, c);
        }

        return w * size / BaseSize(bold);
    }

    /// <summary>One line at a pixel position (top-left of the line), with a shadow.</summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false, bool shadow = true)
    {
        if (text.IsEmpty || color.A == 0)
        {
            return;
        }

        var font = bold ? _bold : _regular;
        if (shadow)
        {
            float offset = Math.Clamp(size * 0.05f, 1f, 3f);
            var shade = new Color((byte)0, (byte)0, (byte)0, (byte)(Palette.Shadow.A * color.A / 255));
            Draw(font, text, position + new Vector2(offset, offset), size, shade);
        }

        Draw(font, text, position, size, color);
    }

    /// <summary>
    /// Text inside a box: wrapped at word boundaries (and at new lines), placed by the two
    /// placements. Lines past the box's bottom still draw, as a label that overflows would.
    /// </summary>
    public void DrawBox(string text, Rectangle box, float size, Color color, TextPlacement horizontal, TextPlacement vertical, bool bold = false, bool wrap = true, bool shadow = true)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f)
        {
            return;
        }

        int lines = Wrap(text, wrap ? box.Width : float.MaxValue, size, bold);
        float lineHeight = size * 1.15f;
        float total = lines * lineHeight;
        float y = vertical switch
        {
            TextPlacement.Middle => box.Y + (box.Height - total) * 0.5f,
            TextPlacement.End => box.Y + box.Height - total,
            _ => box.Y,
        };

        for (int i = 0; i < lines; i++)
        {
            var line = text.AsSpan(_lineStart[i], _lineEnd[i] - _lineStart[i]);
            float w = Measure(line, size, bold);
            float x = horizontal switch
            {
                TextPlacement.Middle => box.X + (box.Width - w) * 0.5f,
                TextPlacement.End => box.X + box.Width - w,
                _ => box.X,
            };
            DrawLine(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, color, bold, shadow);
            y += lineHeight;
        }
    }

    private int Wrap(string text, float width, float size, bool bold)
    {
        int count = 0;
        int start = 0;
        while (start <= text.Length && count < MaxLines)
        {
            int hardEnd = text.IndexOf('\n', start);
            if (hardEnd < 0)
            {
                hardEnd = text.Length;
            }

            // Break the paragraph [start, hardEnd) at spaces where it outgrows the width.
            int lineStart = start;
            int lastSpace = -1;
            float w = 0f;
            var adv = bold ? _advanceBold : _advance;
            float scale = size / BaseSize(bold);
            for (int i = start; i < hardEnd && count < MaxLines; i++)
            {
                char c = text[i];
                if (c == ' ')
                {
                    lastSpace = i;
                }

                w += Advance(adv, c) * scale;
                if (w > width && lastSpace > lineStart)
                {
                    _lineStart[count] = lineStart;
                    _lineEnd[count] = lastSpace;
                    count++;
                    lineStart = lastSpace + 1;
                    lastSpace = -1;
                    w = Measure(text.AsSpan(lineStart, i + 1 - lineStart), size, bold);
                }
            }

            if (count < MaxLines)
            {
                _lineStart[count] = lineStart;
                _lineEnd[count] = TrimEnd(text, lineStart, hardEnd);
                count++;
            }

            start = hardEnd + 1;
        }

        return count;
    }

    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && (text[end - 1] == '\r' || text[end - 1] == ' '))
        {
            end--;
        }

        return end;
    }

    private float BaseSize(bool bold) => (bold ? _bold : _regular).BaseSize;

    private static float Advance(float[] table, char c) => c < table.Length ? table[c] : table['?'];

    private static unsafe void FillAdvances(Font font, float[] into)
    {
        for (int c = 0; c < into.Length; c++)
        {
            int index = Raylib.GetGlyphIndex(font, c < 32 ? ' ' : c);
            var glyph = font.Glyphs[index];
            into[c] = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
        }
    }

    private static unsafe void Draw(Font font, ReadOnlySpan<char> text, Vector2 position, float size, Color color)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        Span<byte> buffer = max <= 1024 ? stackalloc byte[max] : new byte[max];
        int n = Encoding.UTF8.GetBytes(text, buffer);
        buffer[n] = 0;
        fixed (byte* p = buffer)
        {
            Raylib.DrawTextEx(font, (sbyte*)p, position, size, Spacing, color);
        }
    }

    public void Dispose()
    {
        if (_ownsFonts)
        {
            Raylib.UnloadFont(_regular);
            if (_bold.Texture.Id != _regular.Texture.Id)
            {
                Raylib.UnloadFont(_bold);
            }
        }
    }
}
