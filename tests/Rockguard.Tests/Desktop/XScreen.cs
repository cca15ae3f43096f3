using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Rockguard.Tests.Desktop;

/// <summary>
/// A virtual X screen of the test's own, seen and driven from outside the game: it reads the pixels
/// that the X server really shows and sends it pointer and key events through the XTEST extension,
/// as a person at the screen would. The game's own screenshot is read from its back buffer, so only
/// this shows that frames reach the screen and that the window hears the mouse and the keyboard.
/// </summary>
internal sealed class XScreen : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string XTest = "libXtst.so.6";
    private const int ZPixmap = 2;
    private const ulong AllPlanes = ulong.MaxValue;

    private readonly Process _server;
    private readonly nint _display;

    private XScreen(Process server, string name, nint display, int width, int height)
    {
        _server = server;
        _display = display;
        Name = name;
        Width = width;
        Height = height;
    }

    /// <summary>The display name to hand to a program (":N").</summary>
    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Starts a virtual screen on a free display number and connects to it.</summary>
    public static XScreen Start(int width, int height)
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd: the server picks a free display and writes its number once it accepts clients.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-noreset", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }

        Process server;
        try
        {
            server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb is needed for the window tests (Debian package xvfb): " + e.Message, e);
        }

        _ = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not say which display it opened.");
        }

        string name = ":" + number;
        nint display = XOpenDisplay(name);
        if (display == 0)
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException($"The virtual screen {name} cannot be reached.");
        }

        return new XScreen(server, name, display, width, height);
    }

    /// <summary>
    /// The screen's colours as 0xRRGGBB, one every <paramref name="step"/> pixels each way
    /// (row by row, <c>Width / step</c> to a row).
    /// </summary>
    public int[] Grab(int step)
    {
        nint image = XGetImage(_display, XDefaultRootWindow(_display), 0, 0, (uint)Width, (uint)Height, AllPlanes, ZPixmap);
        if (image == 0)
        {
            throw new InvalidOperationException("The screen's pixels cannot be read.");
        }

        try
        {
            int columns = Width / step;
            int rows = Height / step;
            var pixels = new int[columns * rows];
            for (int y = 0; y < rows; y++)
            {
                for (int x = 0; x < columns; x++)
                {
                    pixels[(y * columns) + x] = (int)(XGetPixel(image, x * step, y * step) & 0xFFFFFF);
                }
            }

            return pixels;
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    /// <summary>Moves the pointer there, rests, and presses and releases the left button, with a person's pauses.</summary>
    public void Click(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
        Thread.Sleep(200);
        XTestFakeButtonEvent(_display, 1, true, 0);
        XFlush(_display);
        Thread.Sleep(150);
        XTestFakeButtonEvent(_display, 1, false, 0);
        XFlush(_display);
    }

    /// <summary>Presses and releases the key of this keysym (0xFF1B is Escape).</summary>
    public void Key(ulong keysym)
    {
        uint code = XKeysymToKeycode(_display, keysym);
        XTestFakeKeyEvent(_display, code, true, 0);
        XFlush(_display);
        Thread.Sleep(120);
        XTestFakeKeyEvent(_display, code, false, 0);
        XFlush(_display);
    }

    public void Dispose()
    {
        XCloseDisplay(_display);
        try
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _server.Dispose();
    }

    [DllImport(X11)]
    private static extern nint XOpenDisplay(string name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    private static extern nint XDefaultRootWindow(nint display);

    [DllImport(X11)]
    private static extern nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport(X11)]
    private static extern ulong XGetPixel(nint image, int x, int y);

    [DllImport(X11)]
    private static extern int XDestroyImage(nint image);

    [DllImport(X11)]
    private static extern int XFlush(nint display);

    [DllImport(X11)]
    private static extern byte XKeysymToKeycode(nint display, ulong keysym);

    [DllImport(XTest)]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [DllImport(XTest)]
    private static extern int XTestFakeButtonEvent(nint display, uint button, bool press, ulong delay);

    [DllImport(XTest)]
    private static extern int XTestFakeKeyEvent(nint display, uint keycode, bool press, ulong delay);
}
