using System.Runtime.InteropServices;

namespace Orvalis.EndToEnd;

/// <summary>
/// What a window manager sends when the player clicks a window's close box: WM_DELETE_WINDOW. The
/// virtual display runs no window manager, and xdotool's windowclose destroys the window under the
/// game instead of asking it to close, so the message is sent here through Xlib.
/// </summary>
internal static class WindowManagerClose
{
    private const string X11 = "libX11.so.6";
    private const int CLIENT_MESSAGE = 33;
    private const int EVENT_LONGS = 24;

    public static void Send(string display, ulong window)
    {
        var connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero)
        {
            throw new InvalidOperationException($"The display {display} could not be opened.");
        }

        try
        {
            // An XClientMessageEvent in the 64-bit layout of an XEvent: type, serial, send_event,
            // display, window, message_type, format, then its five longs of data.
            var message = new long[EVENT_LONGS];
            message[0] = CLIENT_MESSAGE;
            message[2] = 1;
            message[3] = connection;
            message[4] = (long)window;
            message[5] = (long)XInternAtom(connection, "WM_PROTOCOLS", false);
            message[6] = 32;
            message[7] = (long)XInternAtom(connection, "WM_DELETE_WINDOW", false);
            if (XSendEvent(connection, window, false, 0, message) == 0)
            {
                throw new InvalidOperationException($"The close message could not be sent to window {window}.");
            }

            XFlush(connection);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport(X11)]
    private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport(X11)]
    private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long eventMask, long[] message);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);
}
