using System.Runtime.InteropServices;

namespace Orvalis.DrawBenchmarks;

/// <summary>
/// What the X display shows, read a pixel at a time from a top-level window found by its title:
/// what a player sees of another process's window, with no help from that process.
/// </summary>
internal sealed class ScreenPixels : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int Z_PIXMAP = 2;
    private static readonly nuint AllPlanes = nuint.MaxValue;

    // Xlib's own handler ends the process on any error, and reading a window that is not shown yet
    // or has just gone is one; such a read is no pixel instead. Kept here so it is never collected.
    private static readonly ErrorHandler IgnoreErrors = (_, _) => 0;

    private readonly nint display;

    private ScreenPixels(nint display)
    {
        this.display = display;
    }

    /// <summary>The display named by DISPLAY.</summary>
    public static ScreenPixels Open()
    {
        XSetErrorHandler(IgnoreErrors);
        var display = XOpenDisplay(0);
        return display == 0
            ? throw new InvalidOperationException("No X display: run the draw benchmarks under a display (xvfb-run -a).")
            : new ScreenPixels(display);
    }

    /// <summary>The first top-level window titled <paramref name="title"/>, or 0 when there is none.</summary>
    public nint FindWindow(string title)
    {
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count) == 0)
        {
            return 0;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(display, window, out var name) != 0 && name != 0)
                {
                    var matches = Marshal.PtrToStringUTF8(name) == title;
                    XFree(name);
                    if (matches)
                    {
                        return window;
                    }
                }
            }

            return 0;
        }
        finally
        {
            if (children != 0)
            {
                XFree(children);
            }
        }
    }

    /// <summary>The colour (0xRRGGBB) at a point of <paramref name="window"/>, or null when it cannot be read (not shown yet, or gone).</summary>
    public int? Pixel(nint window, int x, int y)
    {
        var image = XGetImage(display, window, x, y, 1, 1, AllPlanes, Z_PIXMAP);
        if (image == 0)
        {
            return null;
        }

        var pixel = (int)(XGetPixel(image, 0, 0) & 0xFFFFFF);
        XDestroyImage(image);
        return pixel;
    }

    public void Dispose() => XCloseDisplay(display);

    private delegate int ErrorHandler(nint display, nint error);

    [DllImport(X11)]
    private static extern nint XSetErrorHandler(ErrorHandler handler);

    [DllImport(X11)]
    private static extern nint XOpenDisplay(nint name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    private static extern nint XDefaultRootWindow(nint display);

    [DllImport(X11)]
    private static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [DllImport(X11)]
    private static extern int XFetchName(nint display, nint window, out nint name);

    [DllImport(X11)]
    private static extern int XFree(nint data);

    [DllImport(X11)]
    private static extern nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, nuint planes, int format);

    [DllImport(X11)]
    private static extern nuint XGetPixel(nint image, int x, int y);

    [DllImport(X11)]
    private static extern int XDestroyImage(nint image);
}
