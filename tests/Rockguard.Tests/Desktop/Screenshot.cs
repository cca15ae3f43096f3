using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Rockguard.Tests.Desktop;

/// <summary>
/// A frame the real program saved with --screenshot, loaded for the window tests to read: the mean
/// colour around a point, how many pixels of an area are near a colour, how varied the frame is.
/// On failure the file stays in its temp folder for a look.
/// </summary>
internal sealed class Screenshot : IDisposable
{
    private Raylib_cs.Image _image;

    public Screenshot(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        _image = Raylib.LoadImage(path);
        Path = path;
    }

    public string Path { get; }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public RlColor this[int x, int y] => Raylib.GetImageColor(_image, x, y);

    /// <summary>The mean colour of the square patch reaching <paramref name="reach"/> pixels around a screen point.</summary>
    public RlColor Average(Vector3 screen, int reach = 4)
    {
        int cx = (int)screen.X;
        int cy = (int)screen.Y;
        int r = 0, g = 0, b = 0, n = 0;
        for (int y = cy - reach; y <= cy + reach; y++)
        {
            for (int x = cx - reach; x <= cx + reach; x++)
            {
                if (x < 0 || y < 0 || x >= Width || y >= Height)
                {
                    continue;
                }

                var p = this[x, y];
                r += p.R;
                g += p.G;
                b += p.B;
                n++;
            }
        }

        Assert.True(n > 0, $"point {screen} is off the frame");
        return new RlColor(r / n, g / n, b / n, 255);
    }

    /// <summary>Pixels of <paramref name="area"/> within <paramref name="tolerance"/> of <paramref name="target"/> in each channel.</summary>
    public int CountNear(Rect area, RlColor target, int tolerance)
    {
        int count = 0;
        for (int y = Math.Max(0, (int)area.Y); y < (int)area.YMax && y < Height; y++)
        {
            for (int x = Math.Max(0, (int)area.X); x < (int)area.XMax && x < Width; x++)
            {
                var p = this[x, y];
                if (Math.Abs(p.R - target.R) <= tolerance && Math.Abs(p.G - target.G) <= tolerance && Math.Abs(p.B - target.B) <= tolerance)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>Distinct colours among every <paramref name="step"/>-th pixel of every <paramref name="step"/>-th row.</summary>
    public int DistinctColours(int step = 3)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < Height; y += step)
        {
            for (int x = 0; x < Width; x += step)
            {
                var p = this[x, y];
                seen.Add((p.R << 16) | (p.G << 8) | p.B);
            }
        }

        return seen.Count;
    }

    /// <summary>An engine colour as the frame holds it, opaque.</summary>
    public static RlColor Opaque(Rockguard.Platform.Color c)
    {
        var (r, g, b, _) = c.Clamped().ToBytes();
        return new RlColor(r, g, b, (byte)255);
    }

    public void Dispose()
    {
        if (_image.Width > 0)
        {
            Raylib.UnloadImage(_image);
            _image = default;
        }
    }
}
