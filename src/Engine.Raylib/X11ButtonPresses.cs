using System.Runtime.InteropServices;

namespace OrvanKite.Engine.RaylibBackend;

/// <summary>
/// Counts left-button presses as the X server reports them, between two frames. Raylib keeps the
/// mouse button as a state read once a frame, so a press and a release that both fall between
/// two frames (a quick click, a touchpad tap) leave no trace there; the server's raw button
/// events still carry them. Raw events go to every client that asks for them on the root window,
/// so listening takes nothing from the window's own event handling. Where there is no X server
/// (or no input extension) it stays silent and reports nothing.
/// </summary>
internal sealed unsafe partial class X11ButtonPresses : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    // The generic event cookie as the library lays it out on 64-bit systems.
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, byte* ev);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);

    private nint m_display;
    private int m_opcode;

    private X11ButtonPresses(nint display, int opcode)
    {
        m_display = display;
        m_opcode = opcode;
    }

    /// <summary>A listener on the X server of DISPLAY, or none where there is none to listen to.</summary>
    public static X11ButtonPresses? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            int major = 2, minor = 0;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ButtonPresses(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Left-button presses reported since the last call.</summary>
    public int TakeLeftPresses()
    {
        if (m_display == 0) return 0;
        var presses = 0;
        var ev = stackalloc byte[192]; // the size of the library's event union
        while (XPending(m_display) > 0)
        {
            XNextEvent(m_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != m_opcode) continue;
            if (XGetEventData(m_display, cookie) == 0) continue;
            // The raw event's button number follows its time, device and source ids.
            if (cookie->evtype == XI_RawButtonPress && *(int*)((byte*)cookie->data + 56) == LeftButton) presses++;
            XFreeEventData(m_display, cookie);
        }
        return presses;
    }

    public void Dispose()
    {
        if (m_display == 0) return;
        XCloseDisplay(m_display);
        m_display = 0;
    }
}
