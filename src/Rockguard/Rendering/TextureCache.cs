using Raylib_cs;
using GpuTexture = Raylib_cs.Texture2D;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// GPU copies of the scene's textures, uploaded on first use and again when a texture made in code
/// reports new pixels. Files are read from the game's content folder; one that cannot be read is
/// logged once and drawn white.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly string _contentFolder;

    public TextureCache(string contentFolder)
    {
        _contentFolder = contentFolder;
        var white = Raylib.GenImageColor(2, 2, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
    }

    /// <summary>A plain white texture: what an untextured material samples.</summary>
    public GpuTexture White { get; }

    public GpuTexture Get(EngineTexture? texture)
    {
        if (texture is null)
        {
            return White;
        }

        if (_entries.TryGetValue(texture, out var entry))
        {
            if (!texture.IsProcedural || entry.Version == texture.Version)
            {
                return entry.Gpu;
            }

            if (entry.Gpu.Id != White.Id)
            {
                Raylib.UnloadTexture(entry.Gpu);
            }
        }

        entry = new Entry(Upload(texture), texture.Version);
        _entries[texture] = entry;
        return entry.Gpu;
    }

    private GpuTexture Upload(EngineTexture texture)
    {
        if (texture.IsProcedural)
        {
            return UploadPixels(texture.Pixels, texture.Width, texture.Height);
        }

        var path = Path.Combine(_contentFolder, texture.FilePath!);
        if (!File.Exists(path))
        {
            Debug.Log($"Texture file not found: {texture.FilePath}");
            return White;
        }

        var gpu = Raylib.LoadTexture(path);
        if (gpu.Id == 0)
        {
            Debug.Log($"Texture file could not be read: {texture.FilePath}");
            return White;
        }

        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        texture.ReportLoadedSize(gpu.Width, gpu.Height);
        return gpu;
    }

    /// <summary>Uploads pixels given row by row from the top-left (as the engine keeps them).</summary>
    public static unsafe GpuTexture UploadPixels(ReadOnlySpan<Rockguard.Platform.Color> pixels, int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, Raylib_cs.Color.White);
        var data = (byte*)image.Data;
        for (int i = 0; i < pixels.Length; i++)
        {
            var (r, g, b, a) = pixels[i].ToBytes();
            data[i * 4] = r;
            data[i * 4 + 1] = g;
            data[i * 4 + 2] = b;
            data[i * 4 + 3] = a;
        }

        var gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            if (e.Gpu.Id != White.Id)
            {
                Raylib.UnloadTexture(e.Gpu);
            }
        }

        _entries.Clear();
        Raylib.UnloadTexture(White);
    }

    private readonly record struct Entry(GpuTexture Gpu, int Version);
}
