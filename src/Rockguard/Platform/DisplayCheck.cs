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
    private static nint _connection;
    private static nint _queryPointer;
    private static nuint _root;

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
            if (NativeLibrary.TryGetExport(xlib, "XDefaultRootWindow", out var rootOf))
            {
                _root = ((delegate* unmanaged[Cdecl]<nint, nuint>)rootOf)(connection);
                NativeLibrary.TryGetExport(xlib, "XQueryPointer", out _queryPointer);
            }

            return null;
        }
        finally
        {
            Marshal.FreeHGlobal(name);
        }
    }

    /// <summary>
    /// Where the pointer is on the screen, in pixels from its top-left corner, asked of the X server
    /// itself; false when it cannot be asked (no X display) or the pointer is on another screen.
    /// </summary>
    public static bool PointerOnScreen(out Vector2 position)
    {
        position = default;
        if (_connection == 0 || _queryPointer == 0 || _root == 0)
        {
            return false;
        }

        // Asked about the root window, which always exists: a bad window would be an X error,
        // and the X library ends the process on one.
        nuint root, child;
        int rootX, rootY, x, y;
        uint mask;
        var query = (delegate* unmanaged[Cdecl]<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int>)_queryPointer;
        if (query(_connection, _root, &root, &child, &rootX, &rootY, &x, &y, &mask) == 0)
        {
            return false;
        }

        position = new Vector2(rootX, rootY);
        return true;
    }

    private static string Printable(string text)
    {
        var clean = Debug.Printable(text);
        return clean.Length > 80 ? clean[..80] + "..." : clean;
    }
}
