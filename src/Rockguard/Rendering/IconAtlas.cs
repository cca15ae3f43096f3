using Raylib_cs;
using GpuTexture = Raylib_cs.Texture2D;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// The interface's built-in pictures (hearts, coins, gems, tower marks, the sound and pause icons),
/// drawn once into white masks that the interface tints with each image's colour. Edges are
/// supersampled so the icons stay smooth when scaled. Hollow versions keep only a rim.
/// </summary>
/// <remarks>
/// Drawing a mask from its shape takes about ten milliseconds, and the menu's first frame needs a
/// score of them: each mask is kept in <see cref="CacheFolder"/> once drawn, in a folder named after
/// this build, so later starts read it back and a new build (whose shapes may differ) draws afresh.
/// </remarks>
internal sealed class IconAtlas : IDisposable
{
    public const int Size = 128;
    private const int Samples = 4;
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

    /// <summary>The coverage of a shape, 0..255 per pixel row by row from the top: kept from an earlier run, or drawn now and kept.</summary>
    internal static byte[] Mask(SpriteShape shape, bool hollow)
    {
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

    internal static byte[] ToBytes(float[] coverage)
    {
        var bytes = new byte[coverage.Length];
        for (int i = 0; i < coverage.Length; i++)
        {
            bytes[i] = (byte)(Math.Clamp(coverage[i], 0f, 1f) * 255f + 0.5f);
        }

        return bytes;
    }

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
            return bytes.Length == Size * Size ? bytes : null;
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
    internal static float[] Rasterise(SpriteShape shape, bool hollow)
    {
        var mask = new float[Size * Size];
        const float step = 2f / (Size * Samples);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Shape space: x right, y up, the picture filling -1..1.
                        var p = new Vector2(
                            -1f + ((x * Samples) + sx + 0.5f) * step,
                            1f - ((y * Samples) + sy + 0.5f) * step);
                        if (Covers(shape, hollow, p))
                        {
                            hits++;
                        }
                    }
                }

                mask[(y * Size) + x] = hits / (float)(Samples * Samples);
            }
        }

        return mask;
    }

    private static bool Covers(SpriteShape shape, bool hollow, Vector2 p)
    {
        if (!Inside(shape, p))
        {
            return false;
        }

        // A rim: inside the shape but outside a slightly smaller copy of it.
        return !hollow || !Inside(shape, p * 1.22f);
    }

    internal static bool Inside(SpriteShape shape, Vector2 p) => shape switch
    {
        SpriteShape.Circle => p.Length() <= 0.94f,
        SpriteShape.Ring => Ring(p, 0.62f, 0.94f),
        SpriteShape.Triangle => Polygon(p, TriangleUp),
        SpriteShape.Diamond => MathF.Abs(p.X) + MathF.Abs(p.Y) <= 0.94f,
        SpriteShape.Heart => Heart(p),
        SpriteShape.Star => Polygon(p, StarPoints),
        SpriteShape.Coin => p.Length() <= 0.94f && !Ring(p, 0.64f, 0.74f) && !CoinMark(p),
        SpriteShape.Gem => Polygon(p, GemOutline) && !Facets(p),
        SpriteShape.Flame => Flame(p),
        SpriteShape.Snowflake => Snowflake(p),
        SpriteShape.Bolt => Polygon(p, BoltPoints),
        SpriteShape.Vortex => Vortex(p),
        SpriteShape.Bomb => Bomb(p),
        SpriteShape.SpeakerOn => Speaker(p) || Ring(p - new Vector2(0.05f, 0f), 0.42f, 0.54f) && p.X > 0.22f && MathF.Abs(p.Y) < 0.55f * (p.X + 0.2f)
            || Ring(p - new Vector2(0.05f, 0f), 0.72f, 0.84f) && p.X > 0.3f && MathF.Abs(p.Y) < 0.7f * (p.X + 0.2f),
        SpriteShape.SpeakerOff => Speaker(p) || Segment(p, new(0.35f, -0.35f), new(0.9f, 0.35f), 0.09f) || Segment(p, new(0.35f, 0.35f), new(0.9f, -0.35f), 0.09f),
        SpriteShape.Pause => Box(p, new(-0.32f, 0f), new(0.16f, 0.75f)) || Box(p, new(0.32f, 0f), new(0.16f, 0.75f)),
        SpriteShape.Play => Polygon(p, PlayPoints),
        SpriteShape.Cross => Segment(p, new(-0.7f, -0.7f), new(0.7f, 0.7f), 0.17f) || Segment(p, new(-0.7f, 0.7f), new(0.7f, -0.7f), 0.17f),
        SpriteShape.Check => Segment(p, new(-0.72f, 0.02f), new(-0.25f, -0.48f), 0.16f) || Segment(p, new(-0.25f, -0.48f), new(0.75f, 0.6f), 0.16f),
        SpriteShape.Lock => Rounded(p, new(0f, -0.3f), new(0.68f, 0.52f), 0.14f) && !Keyhole(p)
            || Ring(p - new Vector2(0f, 0.25f), 0.3f, 0.45f) && p.Y > 0.2f
            || Box(p, new(-0.375f, 0.22f), new(0.075f, 0.05f)) || Box(p, new(0.375f, 0.22f), new(0.075f, 0.05f)),
        SpriteShape.Bag => Rounded(p, new(0f, -0.25f), new(0.78f, 0.62f), 0.3f) || Ring(p - new Vector2(0f, 0.38f), 0.22f, 0.34f) && p.Y > 0.38f,
        SpriteShape.Arrow => Box(p, new(-0.25f, 0f), new(0.5f, 0.16f)) || Polygon(p, ArrowHead),
        _ => MathF.Abs(p.X) <= 0.94f && MathF.Abs(p.Y) <= 0.94f,
    };

    private static readonly Vector2[] TriangleUp = { new(0f, 0.88f), new(-0.92f, -0.72f), new(0.92f, -0.72f) };
    private static readonly Vector2[] PlayPoints = { new(-0.55f, 0.8f), new(-0.55f, -0.8f), new(0.8f, 0f) };
    private static readonly Vector2[] BoltPoints = { new(0.25f, 0.95f), new(-0.55f, -0.05f), new(-0.02f, -0.05f), new(-0.3f, -0.95f), new(0.55f, 0.15f), new(0.04f, 0.15f) };
    private static readonly Vector2[] GemOutline = { new(-0.45f, 0.62f), new(0.45f, 0.62f), new(0.92f, 0.15f), new(0f, -0.9f), new(-0.92f, 0.15f) };
    private static readonly Vector2[] ArrowHead = { new(0.2f, 0.55f), new(0.92f, 0f), new(0.2f, -0.55f) };
    private static readonly Vector2[] StarPoints = BuildStar();

    private static Vector2[] BuildStar()
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? 0.96f : 0.42f;
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            points[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.06f);
        }

        return points;
    }

    private static bool Ring(Vector2 p, float inner, float outer)
    {
        float d = p.Length();
        return d >= inner && d <= outer;
    }

    private static bool Box(Vector2 p, Vector2 centre, Vector2 half) =>
        MathF.Abs(p.X - centre.X) <= half.X && MathF.Abs(p.Y - centre.Y) <= half.Y;

    private static bool Rounded(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - radius <= 0f;
    }

    private static bool Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) <= halfWidth;
    }

    /// <summary>Even-odd test, so concave outlines (the star, the bolt) work.</summary>
    private static bool Polygon(Vector2 p, Vector2[] points)
    {
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[i];
            var b = points[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static bool Heart(Vector2 p)
    {
        // The classic heart curve, shifted and scaled to fill the square.
        float x = p.X * 1.2f;
        float y = (p.Y + 0.1f) * 1.25f;
        float a = x * x + y * y - 1f;
        return a * a * a - x * x * y * y * y <= 0f;
    }

    private static bool CoinMark(Vector2 p) => Box(p, Vector2.Zero, new(0.08f, 0.36f));

    private static bool Facets(Vector2 p) =>
        Segment(p, new(-0.92f, 0.15f), new(0.92f, 0.15f), 0.025f)
        || Segment(p, new(-0.25f, 0.62f), new(-0.4f, 0.15f), 0.025f)
        || Segment(p, new(0.25f, 0.62f), new(0.4f, 0.15f), 0.025f)
        || Segment(p, new(-0.4f, 0.15f), new(0f, -0.9f), 0.025f)
        || Segment(p, new(0.4f, 0.15f), new(0f, -0.9f), 0.025f);

    private static bool Flame(Vector2 p)
    {
        // A round base that narrows into a tip leaning a little to the side.
        var c = new Vector2(0f, -0.35f);
        if (Vector2.Distance(p, c) <= 0.55f)
        {
            return true;
        }

        if (p.Y < -0.35f || p.Y > 0.95f)
        {
            return false;
        }

        float t = (p.Y + 0.35f) / 1.3f;
        float centre = 0.12f * MathF.Sin(t * MathF.PI);
        float half = 0.55f * (1f - t) * (1f - t * 0.2f);
        bool body = MathF.Abs(p.X - centre) <= half;
        bool core = Vector2.Distance(p, new Vector2(0f, -0.42f)) <= 0.22f;
        return body && !core;
    }

    private static bool Snowflake(Vector2 p)
    {
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.PI / 3f + MathF.PI / 2f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            if (Segment(p, -d * 0.92f, d * 0.92f, 0.075f))
            {
                return true;
            }

            // Two small branches near each tip.
            for (int s = -1; s <= 1; s += 2)
            {
                var tip = d * 0.6f * s;
                var side = new Vector2(-d.Y, d.X);
                if (Segment(p, tip, tip + (d * s + side) * 0.25f, 0.06f) || Segment(p, tip, tip + (d * s - side) * 0.25f, 0.06f))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool Vortex(Vector2 p)
    {
        float r = p.Length();
        if (r > 0.94f || r < 0.08f)
        {
            return r < 0.08f;
        }

        float turn = MathF.Atan2(p.Y, p.X) / MathF.Tau;
        float f = turn + r * 1.6f;
        return f - MathF.Floor(f) < 0.42f;
    }

    private static bool Bomb(Vector2 p) =>
        Vector2.Distance(p, new Vector2(-0.1f, -0.18f)) <= 0.68f
        || Box(p, new Vector2(0.32f, 0.45f), new Vector2(0.14f, 0.12f))
        || Segment(p, new Vector2(0.38f, 0.55f), new Vector2(0.62f, 0.8f), 0.05f)
        || Vector2.Distance(p, new Vector2(0.72f, 0.88f)) <= 0.1f;

    private static bool Keyhole(Vector2 p) =>
        Vector2.Distance(p, new Vector2(0f, -0.22f)) <= 0.11f || Box(p, new Vector2(0f, -0.42f), new Vector2(0.045f, 0.15f));

    private static bool Speaker(Vector2 p) =>
        Box(p, new Vector2(-0.6f, 0f), new Vector2(0.2f, 0.25f))
        || (p.X >= -0.42f && p.X <= 0.12f && MathF.Abs(p.Y) <= 0.25f + (p.X + 0.42f) * 0.95f);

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
