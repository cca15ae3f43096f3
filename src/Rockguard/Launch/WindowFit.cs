namespace Rockguard.Desktop.Launch;

/// <summary>How big the default window opens on a given screen.</summary>
internal static class WindowFit
{
    /// <summary>The share of the screen's width the window may take.</summary>
    public const float WidthShare = 0.92f;

    /// <summary>The share of the screen's height the window may take: less than the width, for a task bar and the title bar.</summary>
    public const float HeightShare = 0.85f;

    /// <summary>
    /// For a window larger than the screen, its size scaled down, shape kept, to the shares of the
    /// screen; null when it fits already or the screen's size is unknown (0, as some drivers report).
    /// </summary>
    public static (int Width, int Height)? Fit(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || width <= 0 || height <= 0)
        {
            return null;
        }

        // A window that fits on the screen is left as it is, even when it fills it.
        if (width <= screenWidth && height <= screenHeight)
        {
            return null;
        }

        float scale = MathF.Min(screenWidth * WidthShare / width, screenHeight * HeightShare / height);

        // Not below the window's own minimum size.
        return (Math.Max(320, (int)(width * scale)), Math.Max(180, (int)(height * scale)));
    }
}
