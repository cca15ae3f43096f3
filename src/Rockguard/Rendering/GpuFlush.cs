using System.Runtime.InteropServices;

namespace Rockguard.Desktop.Rendering;

/// <summary>
/// Hands what has been drawn so far to the GL driver without waiting for it. A software renderer
/// collects a whole frame before its worker threads shade any pixel; handing it over in parts lets
/// those threads shade the first part while this thread still sets up the rest.
/// </summary>
internal static class GpuFlush
{
    private static bool _missing;

    public static void Now()
    {
        if (_missing)
        {
            return;
        }

        try
        {
            glFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the entry point the frame is simply handed over whole at the swap.
            _missing = true;
        }
    }

    [DllImport("libGL.so.1")]
    private static extern void glFlush();
}
