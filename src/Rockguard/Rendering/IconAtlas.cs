using Raylib_cs;
using GpuTexture = Raylib_cs.Texture2D;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// The interface's built-in pictures (hearts, coins, gems, tower marks, the sound and pause icons),
/// drawn once into white masks that the interface tints with each image's colour. Edges are
/// supersampled so the icons stay smooth when scaled. Hollow versions keep only a rim.
/// </summary>
/// <remarks>
/// Drawing a mask from its shape (<see cref="IconShapes"/>) takes about ten milliseconds, and the
/// menu's first frame needs a score of them: the build draws them all and this assembly carries
/// them (<see cref="BakedResource"/>). Should that copy be missing or damaged, each mask is drawn
/// and kept in <see cref="CacheFolder"/>, in a folder named after this build, so later starts read
/// it back and a new build (whose shapes may differ) draws afresh.
/// </remarks>
internal sealed class IconAtlas : IDisposable
{
    public const int Size = IconShapes.Size;
    private const string CachePrefix = "icons-";

    private readonly Dictionary<(SpriteShape, bool), GpuTexture> _textures = new();
    private static bool _cacheTidied;
    private static bool _cacheFailed;

    private static string? _cacheFolder;

    /// <summary>Where drawn masks are kept between runs; null keeps none.</summary>
    public static string? CacheFolder
    {
        get => _cacheFolder;
        set
        {
            _cacheFolder = value;
            _cacheTidied = false;
            _cacheFailed = false;
        }
    }

    public GpuTexture Get(SpriteShape shape, bool hollow)
    {
        if (!_textures.TryGetValue((shape, hollow), out var texture))
        {
            texture = Upload(Mask(shape, hollow));
            _textures.Add((shape, hollow), texture);
        }

        return texture;
    }

    /// <summary>Name of the masks drawn by the build (tools/IconBaker) and carried in this assembly.</summary>
    public const string BakedResource = "Rockguard.icons.masks";

    private static Dictionary<(SpriteShape, bool), byte[]>? _baked;
    private static bool _bakedRead;
    private static bool _damageLogged;

    /// <summary>Whether the masks drawn by the build are used (tests of the cache below turn them off).</summary>
    internal static bool UseBaked { get; set; } = true;

    /// <summary>The masks drawn when the program was built; null, with one log line, when they are missing or damaged.</summary>
    internal static Dictionary<(SpriteShape, bool), byte[]>? Baked
    {
        get
        {
            if (!_bakedRead)
            {
                _bakedRead = true;
                _baked = ReadBaked(typeof(IconAtlas).Assembly.GetManifestResourceStream(BakedResource));
            }

            return _baked;
        }
    }

    /// <summary>Reads baked masks; null, with one log line, when there are none or they cannot be read.</summary>
    internal static Dictionary<(SpriteShape, bool), byte[]>? ReadBaked(Stream? stream)
    {
        if (stream is null)
        {
            Debug.Log("The program carries no icon masks; they are drawn at start-up");
            return null;
        }

        try
        {
            using (stream)
            {
                return IconShapes.ReadBaked(stream);
            }
        }
        catch (InvalidDataException e)
        {
            Debug.Log($"The program's icon masks cannot be read ({e.Message}); they are drawn at start-up");
            return null;
        }
    }

    /// <summary>
    /// The coverage of a shape, 0..255 per pixel row by row from the top (shared: not to be changed):
    /// as the build drew it; else kept from an earlier run; else drawn now and kept.
    /// </summary>
    internal static byte[] Mask(SpriteShape shape, bool hollow)
    {
        if (UseBaked && Baked is { } baked && baked.TryGetValue((shape, hollow), out var built))
        {
            return built;
        }

        var path = CachePath(shape, hollow);
        if (path is not null && ReadKept(path) is { } kept)
        {
            return kept;
        }

        var mask = ToBytes(Rasterise(shape, hollow));
        if (path is not null)
        {
            Keep(path, mask);
        }

        return mask;
    }

    internal static byte[] ToBytes(float[] coverage) => IconShapes.ToBytes(coverage);

    private static string? CachePath(SpriteShape shape, bool hollow)
    {
        if (_cacheFolder is null || _cacheFailed)
        {
            return null;
        }

        var build = typeof(IconAtlas).Assembly.ManifestModule.ModuleVersionId.ToString("N");
        return Path.Combine(_cacheFolder, CachePrefix + build, $"{shape}{(hollow ? "-rim" : "")}.mask");
    }

    private static byte[]? ReadKept(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            var bytes = File.ReadAllBytes(path);

            // A short or long file (cut off by a crash, say) is drawn again and replaced.
            if (bytes.Length != Size * Size)
            {
                if (!_damageLogged)
                {
                    _damageLogged = true;
                    Debug.Log($"A kept icon mask was damaged ({path}); the icons are drawn again and replaced");
                }

                return null;
            }

            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Keep(string path, byte[] mask)
    {
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            if (!_cacheTidied)
            {
                _cacheTidied = true;
                RemoveOtherBuilds(folder);
            }

            Directory.CreateDirectory(folder);

            // Written beside and then moved over, so a reader never finds half a mask.
            var temporary = $"{path}.{Environment.ProcessId}.tmp";
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(mask);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Drawn every run from now on: slower to start, nothing else.
            _cacheFailed = true;
            Debug.Log($"Icons are not kept between runs: {e.Message}");
        }
    }

    // Masks of earlier builds are of no more use.
    private static void RemoveOtherBuilds(string keep)
    {
        var parent = Path.GetDirectoryName(keep);
        if (parent is null || !Directory.Exists(parent))
        {
            return;
        }

        foreach (var old in Directory.GetDirectories(parent, CachePrefix + "*"))
        {
            if (!string.Equals(Path.GetFullPath(old), Path.GetFullPath(keep), StringComparison.Ordinal))
            {
                try
                {
                    Directory.Delete(old, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Another copy of the game may be using it; it goes next time.
                }
            }
        }
    }

    /// <summary>Coverage 0..1 per pixel, row by row from the top.</summary>
    internal static float[] Rasterise(SpriteShape shape, bool hollow) => IconShapes.Rasterise(shape, hollow);

    /// <summary>The window's icon: the gem mark in the accent colour on a dark rounded tile.</summary>
    public static unsafe Raylib_cs.Image WindowIcon()
    {
        var mask = Mask(SpriteShape.Gem, hollow: false);
        var image = Raylib.GenImageColor(Size, Size, new Raylib_cs.Color(0, 0, 0, 0));
        var data = (byte*)image.Data;
        var tile = Palette.Panel;
        var mark = Palette.Accent;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) / Size * 2f - 1f, (y + 0.5f) / Size * 2f - 1f);
                bool inTile = Vector2.Max(Vector2.Abs(p) - new Vector2(0.7f), Vector2.Zero).Length() <= 0.28f;
                // Shrink the mark a little so it sits inside the tile with a margin.
                int mx = Math.Clamp((int)((p.X / 0.8f * 0.5f + 0.5f) * Size), 0, Size - 1);
                int my = Math.Clamp((int)((p.Y / 0.8f * 0.5f + 0.5f) * Size), 0, Size - 1);
                float m = Math.Abs(p.X) < 0.8f && Math.Abs(p.Y) < 0.8f ? mask[my * Size + mx] / 255f : 0f;
                int i = (y * Size + x) * 4;
                data[i] = (byte)(tile.R + (mark.R - tile.R) * m);
                data[i + 1] = (byte)(tile.G + (mark.G - tile.G) * m);
                data[i + 2] = (byte)(tile.B + (mark.B - tile.B) * m);
                data[i + 3] = inTile ? (byte)255 : (byte)0;
            }
        }

        return image;
    }

    /// <summary>
    /// White pixels carrying the mask as alpha, with the whole chain of smaller copies for smooth
    /// scaling. The chain is averaged here rather than by the driver: a software driver builds a
    /// program for its first mipmap generation, which cost the first frame most of a tenth of a second.
    /// </summary>
    internal static byte[] MipChain(byte[] mask)
    {
        int total = 0;
        for (int side = Size; side >= 1; side /= 2)
        {
            total += side * side * 4;
        }

        var pixels = new byte[total];
        pixels.AsSpan().Fill(255);
        for (int i = 0; i < mask.Length; i++)
        {
            pixels[i * 4 + 3] = mask[i];
        }

        int from = 0;
        for (int side = Size / 2; side >= 1; side /= 2)
        {
            int to = from + side * 2 * side * 2 * 4;
            int wide = side * 2;
            for (int y = 0; y < side; y++)
            {
                for (int x = 0; x < side; x++)
                {
                    int a = from + ((y * 2 * wide) + (x * 2)) * 4 + 3;
                    int b = a + wide * 4;
                    int sum = pixels[a] + pixels[a + 4] + pixels[b] + pixels[b + 4];
                    pixels[to + ((y * side) + x) * 4 + 3] = (byte)((sum + 2) / 4);
                }
            }

            from = to;
        }

        return pixels;
    }

    /// <summary>Levels of the chain from <see cref="Size"/> down to one pixel.</summary>
    internal static int MipLevels => System.Numerics.BitOperations.Log2(Size) + 1;

    private static unsafe GpuTexture Upload(byte[] mask)
    {
        var pixels = MipChain(mask);
        uint id;
        fixed (byte* data = pixels)
        {
            id = Rlgl.LoadTexture(data, Size, Size, PixelFormat.UncompressedR8G8B8A8, MipLevels);
        }

        var texture = new GpuTexture { Id = id, Width = Size, Height = Size, Mipmaps = MipLevels, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            Raylib.UnloadTexture(t);
        }

        _textures.Clear();
    }
}
