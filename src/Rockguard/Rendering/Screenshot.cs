using Raylib_cs;

namespace Rockguard.Desktop.Rendering;

/// <summary>Saves what has been drawn this frame, before the buffers swap.</summary>
internal static class Screenshot
{
    /// <summary>Writes the back buffer as a PNG at an absolute path; false (and one log line) on failure.</summary>
    public static bool Save(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"Screenshot folder for {full} could not be made: {e.Message}");
            return false;
        }

        // Shapes and text wait in raylib's batch until the frame ends; flush them into the picture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // The screen image keeps an alpha channel that would make cleared areas see-through.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            bool ok = Raylib.ExportImage(image, full);
            if (!ok)
            {
                Debug.Log($"Screenshot could not be written to {full}");
            }

            return ok;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
