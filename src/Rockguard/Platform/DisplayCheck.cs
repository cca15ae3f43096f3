using System.Runtime.InteropServices;

namespace Rockguard.Desktop.Platform;

/// <summary>
/// Tells before the window is made whether there is a screen to put it on. The windowing library
/// only warns when it finds no display and then crashes the process on its next call, so the check
/// has to come first: on Linux it opens a connection to the X server the same way the library would,
/// and keeps it.
/// </summary>
internal static unsafe class DisplayCheck
{
#pragma warning disable IDE0052 // held, never read: the connection stays open for the window library
    private static nint _connection;
#pragma warning restore IDE0052

    /// <summary>Null when a window can be opened; otherwise one line saying why not.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable);

    internal static string? Problem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display to open a window on (DISPLAY is not set)";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib))
        {
            return "no display to open a window on (the X11 library libX11.so.6 is not installed)";
        }

        // The library stays loaded, as the windowing library loads the same one next.
        if (!NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open))
        {
            return "no display to open a window on (the X11 library is incomplete)";
        }

        // The name is passed as it stands in the environment, which is what the library will use.
        var name = Marshal.StringToHGlobalAnsi(display);
        try
        {
            var connection = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(name);
            if (connection == 0)
            {
                return $"no display to open a window on (the X display '{Printable(display)}' cannot be reached)";
            }

            // The connection stays open for the life of the process. An X server with no other
            // client (a virtual screen) resets itself when its last client leaves, and a window
            // asked for during that reset fails to connect and crashes the windowing library.
            _connection = connection;
            return null;
        }
        finally
        {
            Marshal.FreeHGlobal(name);
        }
    }

    private static string Printable(string text)
    {
        var clean = Debug.Printable(text);
        return clean.Length > 80 ? clean[..80] + "..." : clean;
    }
}
