using System.Globalization;
using System.Runtime.InteropServices;

namespace OrvanKite.EndToEnd.Tests;

/// <summary>
/// Asks a window to close the way a window manager's close does: the "delete window" message of
/// the window protocols, sent to the window itself (the display under test runs no window
/// manager, and destroying the window outright is not what a player's close does).
/// </summary>
internal static class X11Close
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;

    // The client message event, padded to the size of the library's event union on 64-bit systems.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessageEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(8)] public nuint serial;
        [FieldOffset(16)] public int send_event;
        [FieldOffset(24)] public nint display;
        [FieldOffset(32)] public nuint window;
        [FieldOffset(40)] public nuint message_type;
        [FieldOffset(48)] public int format;
        [FieldOffset(56)] public nint l0;
        [FieldOffset(64)] public nint l1;
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport(X11)] private static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, ref XClientMessageEvent e);
    [DllImport(X11)] private static extern int XFlush(nint display);

    /// <summary>Sends the close request to <paramref name="window"/> (the decimal id xdotool gives).</summary>
    public static void RequestClose(string window)
    {
        var display = XOpenDisplay(0);
        if (display == 0) throw new InvalidOperationException("no X display to talk to");
        try
        {
            var id = nuint.Parse(window, CultureInfo.InvariantCulture);
            var e = new XClientMessageEvent
            {
                type = ClientMessage,
                display = display,
                window = id,
                message_type = XInternAtom(display, "WM_PROTOCOLS", 0),
                format = 32,
                l0 = (nint)XInternAtom(display, "WM_DELETE_WINDOW", 0),
                l1 = 0, // the current time
            };
            if (XSendEvent(display, id, 0, 0, ref e) == 0) throw new InvalidOperationException("the close request could not be sent");
            XFlush(display);
        }
        finally { XCloseDisplay(display); }
    }
}
