using Raylib_cs;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// A small texture holding one texel per colour that merged models use: a baked part points its
/// texture coordinates at its colour, so the lighting shader draws the whole model, in every
/// colour, with one texture. Sampled without filtering, a texel gives back the colour exactly as a
/// material's colour would have been handed over.
/// </summary>
internal sealed class ColorPalette : IDisposable
{
    public const int Size = 64;

    private readonly Dictionary<RlColor, int> _index = new();
    private readonly RlColor[] _texels = new RlColor[Size * Size];
    private bool _dirty;

    public ColorPalette()
    {
        var image = Raylib.GenImageColor(Size, Size, RlColor.White);
        Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(Texture, TextureFilter.Point);
        Array.Fill(_texels, RlColor.White);
    }

    public Raylib_cs.Texture2D Texture { get; }

    /// <summary>Texture coordinates of the middle of the colour's texel (added on first use; none once full).</summary>
    public Vector2? Spot(EngineColor color)
    {
        var c = Palette.ToRl(color.Clamped().WithAlpha(1f));
        if (!_index.TryGetValue(c, out int i))
        {
            if (_index.Count == _texels.Length)
            {
                return null;
            }

            i = _index.Count;
            _index.Add(c, i);
            _texels[i] = c;
            _dirty = true;
        }

        return SpotOf(i);
    }

    /// <summary>Sends new colours to the GPU; called before drawing, outside of any batch.</summary>
    public void Upload()
    {
        if (_dirty)
        {
            _dirty = false;
            Raylib.UpdateTexture(Texture, _texels);
        }
    }

    public static Vector2 SpotOf(int index) => new(((index % Size) + 0.5f) / Size, ((index / Size) + 0.5f) / Size);

    public void Dispose() => Raylib.UnloadTexture(Texture);
}
