namespace Rockguard.Platform;

/// <summary>
/// A picture the renderer uploads: either a file of the game's content (a path relative to the
/// content folder) or pixels made in code. <see cref="Version"/> grows on every change so the
/// renderer knows to upload it again.
/// </summary>
public sealed class Texture2D
{
    private readonly Color[]? _pixels;

    /// <summary>A texture made in code, <paramref name="pixels"/> row by row from the top-left.</summary>
    public Texture2D(string name, int width, int height, Color[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length != width * height)
        {
            throw new ArgumentException($"Texture '{name}' needs {width * height} pixels, got {pixels.Length}.", nameof(pixels));
        }

        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    /// <summary>A texture painted in code, one call per pixel (x right, y down from the top-left).</summary>
    public static Texture2D Generate(string name, int width, int height, Func<int, int, Color> pixel)
    {
        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                pixels[(y * width) + x] = pixel(x, y);
            }
        }

        return new Texture2D(name, width, height, pixels);
    }

    private Texture2D(string name, string path)
    {
        Name = name;
        FilePath = path;
    }

    /// <summary>A texture read from a content file; its size is known once the renderer loads it.</summary>
    public static Texture2D FromFile(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || Path.IsPathRooted(relativePath) ||
            relativePath.Replace('\\', '/').Split('/').Contains(".."))
        {
            throw new ArgumentException($"Texture path '{relativePath}' must stay inside the content folder.", nameof(relativePath));
        }

        return new Texture2D(Path.GetFileNameWithoutExtension(relativePath), relativePath.Replace('\\', '/'));
    }

    public string Name { get; }

    /// <summary>Content-relative path, for file textures; null for textures made in code.</summary>
    public string? FilePath { get; }

    /// <summary>Pixel width; 0 for a file texture until the renderer reports its size.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Grows each time the pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels of a texture made in code (row by row from the top-left), or empty.</summary>
    public ReadOnlySpan<Color> Pixels => _pixels;

    public bool IsProcedural => _pixels is not null;

    public Color GetPixel(int x, int y) => _pixels is null ? Color.Clear : _pixels[(y * Width) + x];

    public void SetPixel(int x, int y, Color c)
    {
        if (_pixels is null)
        {
            throw new InvalidOperationException($"Texture '{Name}' comes from a file and cannot be painted.");
        }

        _pixels[(y * Width) + x] = c;
    }

    /// <summary>Marks the pixels changed after <see cref="SetPixel"/> calls.</summary>
    public void Apply() => Version++;

    /// <summary>Called by the renderer once it has read a file texture.</summary>
    public void ReportLoadedSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public override string ToString() => Name;
}
