using System.Runtime.InteropServices;

namespace Orvalis.Desktop;

/// <summary>
/// Tells whether a window can be opened at all. On Linux the windowing library inside Raylib
/// talks X11 only and crashes the process when it cannot reach an X server, so this asks the
/// X client library first, before Raylib is touched.
/// </summary>
public static unsafe class DisplayProbe
{
    private const string X11_LIBRARY = "libX11.so.6";

    /// <summary>Why no display is available, or null when one is.</summary>
    public static string? MissingDisplayReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "DISPLAY is not set"
                : "DISPLAY is not set; a Wayland session needs XWayland for Orvalis";
        }

        if (!NativeLibrary.TryLoad(X11_LIBRARY, out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            return $"the X11 client library {X11_LIBRARY} is not installed";
        }

        var connection = ((delegate* unmanaged<sbyte*, nint>)open)(null);
        if (connection == 0)
        {
            return $"cannot connect to the X display \"{display}\"";
        }

        ((delegate* unmanaged<nint, int>)close)(connection);
        return null;
    }
}
