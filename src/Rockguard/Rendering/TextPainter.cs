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
    /// <summary>
    /// Pixel sizes the glyphs are rasterised at. Each text uses the smallest that is not smaller
    /// than it, so small labels stay crisp and titles stay smooth instead of one size scaled to all.
    /// </summary>
    public static readonly int[] AtlasSizes = { 24, 40, 72 };

    private const float Spacing = 0f;
    private const int MaxLines = 32;

    private readonly Face[] _regular;
    private readonly Face[] _bold;
    private readonly bool _ownsFonts;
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
        _regular = new Face[AtlasSizes.Length];
        _bold = new Face[AtlasSizes.Length];
        if (File.Exists(regular))
        {
            _ownsFonts = true;
            for (int i = 0; i < AtlasSizes.Length; i++)
            {
                _regular[i] = new Face(Load(regular, AtlasSizes[i], codepoints));
                _bold[i] = File.Exists(bold) ? new Face(Load(bold, AtlasSizes[i], codepoints)) : _regular[i];
            }
        }
        else
        {
            Debug.Log($"Font not found at {regular}; using raylib's built-in font.");
            var fallback = new Face(Raylib.GetFontDefault());
            Array.Fill(_regular, fallback);
            Array.Fill(_bold, fallback);
        }
    }

    /// <summary>The regular face at its middle size, for callers that draw with raylib directly.</summary>
    public Font Regular => _regular[1].Font;

    /// <summary>Width of <paramref name="text"/> on one line at <paramref name="size"/> pixels.</summary>
    public float Measure(ReadOnlySpan<char> text, float size, bool bold = false) => FaceFor(size, bold).Measure(text, size);

    private static Font Load(string path, int size, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private Face FaceFor(float size, bool bold)
    {
        var faces = bold ? _bold : _regular;
        for (int i = 0; i < AtlasSizes.Length - 1; i++)
        {
            if (size <= AtlasSizes[i] * 1.05f)
            {
                return faces[i];
            }
        }

        return faces[^1];
    }

    /// <summary>One line at a pixel position (top-left of the line), with a shadow.</summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false, bool shadow = true)
    {
        if (text.IsEmpty || color.A == 0)
        {
            return;
        }

        var font = FaceFor(size, bold).Font;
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
    public void DrawBox(ReadOnlySpan<char> text, Rectangle box, float size, Color color, TextPlacement horizontal, TextPlacement vertical, bool bold = false, bool wrap = true, bool shadow = true)
    {
        if (text.IsEmpty || size <= 0f)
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
            var line = text.Slice(_lineStart[i], _lineEnd[i] - _lineStart[i]);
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

    private int Wrap(ReadOnlySpan<char> text, float width, float size, bool bold)
    {
        var face = FaceFor(size, bold);
        return BreakLines(text, width, face.Advances, size / face.Font.BaseSize, _lineStart, _lineEnd);
    }

    /// <summary>
    /// Splits <paramref name="text"/> into lines no wider than <paramref name="width"/>: at new lines,
    /// and at the last space before a line outgrows the width (a single word wider than the box stays
    /// whole). Fills the start and end index of each line, trailing blanks left out; returns the
    /// count, at most the arrays' length.
    /// </summary>
    internal static int BreakLines(ReadOnlySpan<char> text, float width, float[] advances, float scale, int[] starts, int[] ends)
    {
        int max = Math.Min(starts.Length, ends.Length);
        int count = 0;
        int start = 0;
        while (start <= text.Length && count < max)
        {
            int hardEnd = start < text.Length ? text[start..].IndexOf('\n') : -1;
            hardEnd = hardEnd < 0 ? text.Length : start + hardEnd;

            int lineStart = start;
            int lastSpace = -1;
            float w = 0f;
            for (int i = start; i < hardEnd && count < max; i++)
            {
                char c = text[i];
                if (c == ' ')
                {
                    lastSpace = i;
                }

                w += Advance(advances, c) * scale;
                if (w > width && lastSpace > lineStart)
                {
                    starts[count] = lineStart;
                    ends[count] = TrimEnd(text, lineStart, lastSpace);
                    count++;
                    lineStart = lastSpace + 1;
                    lastSpace = -1;
                    w = 0f;
                    for (int k = lineStart; k <= i; k++)
                    {
                        w += Advance(advances, text[k]) * scale;
                    }
                }
            }

            if (count < max)
            {
                starts[count] = lineStart;
                ends[count] = TrimEnd(text, lineStart, hardEnd);
                count++;
            }

            start = hardEnd + 1;
        }

        return count;
    }

    private static float Advance(float[] advances, char c) => c < advances.Length ? advances[c] : advances['?'];

    private static int TrimEnd(ReadOnlySpan<char> text, int start, int end)
    {
        while (end > start && (text[end - 1] == '\r' || text[end - 1] == ' '))
        {
            end--;
        }

        return end;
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
        if (!_ownsFonts)
        {
            return;
        }

        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            Raylib.UnloadFont(_regular[i].Font);
            if (_bold[i].Font.Texture.Id != _regular[i].Font.Texture.Id)
            {
                Raylib.UnloadFont(_bold[i].Font);
            }
        }
    }

    /// <summary>One rasterised size of one weight, with its glyph advances for measuring.</summary>
    private sealed class Face
    {
        private readonly float[] _advance = new float[256];

        public unsafe Face(Font font)
        {
            Font = font;
            for (int c = 0; c < _advance.Length; c++)
            {
                int index = Raylib.GetGlyphIndex(font, c < 32 ? ' ' : c);
                var glyph = font.Glyphs[index];
                _advance[c] = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
            }
        }

        public Font Font { get; }

        /// <summary>Advance of each Latin-1 character at the face's own size.</summary>
        public float[] Advances => _advance;

        public float Advance(char c) => c < _advance.Length ? _advance[c] : _advance['?'];

        public float Measure(ReadOnlySpan<char> text, float size)
        {
            float w = 0f;
            foreach (char c in text)
            {
                w += Advance(c);
            }

            return w * size / Font.BaseSize;
        }
    }
}
