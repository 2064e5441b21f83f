using System.Runtime.InteropServices;

namespace Huddle.Engine.Raylib;

/// <summary>
/// What X11 tells a connection of our own about the window, beside raylib's: left-button presses
/// as XInput 2 reports them to every client (raw events on the root window; raylib keeps only the
/// button's state at each poll, so a press released before the next poll, a touchpad tap or a
/// synthetic click, never reaches it), and the window's exposure (uncovered, moved, mapped), after
/// which a window system without a compositor shows it stale or black until it is drawn again.
/// Neither selection takes events from raylib's own connection.
/// </summary>
internal sealed unsafe partial class X11Watch : IDisposable
{
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XIAllMasterDevices = 1;
    private const int Expose = 12, VisibilityNotify = 15, MapNotify = 19, ConfigureNotify = 22;
    private const long ExposureMask = 1L << 15, VisibilityChangeMask = 1L << 16, StructureNotifyMask = 1L << 17;
    private const int LeftButton = 1;
    private IntPtr display;
    private readonly int opcode;
    private int presses;

    /// <summary>This process's X window, 0 where it was not found.</summary>
    public nuint Window { get; private init; }

    /// <summary>Set when the window was uncovered, moved or mapped since it was last cleared.</summary>
    public bool Exposed { get; set; }

    private X11Watch(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>
    /// Starts listening, for the exposure of this process's window too; null where there is no X
    /// display or no XInput 2 (clicks and exposure are then only raylib's).
    /// </summary>
    public static X11Watch? TryOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[XI_RawButtonPress / 8] = 1 << (XI_RawButtonPress % 8);
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            var window = WatchOwnWindow(display);
            XFlush(display);
            return new X11Watch(display, opcode) { Window = window };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug($"No raw clicks from X11: {e.Message}");
            return null;
        }
    }

    // raylib does not give out its X window: it is found by the process id the window carries. A
    // window that goes meanwhile raises an X error, which would end the process with the default
    // handler, so a quiet one is in place throughout (on this thread, where raylib makes no X call
    // meanwhile).
    private static nuint WatchOwnWindow(IntPtr display)
    {
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            var pidAtom = XInternAtom(display, "_NET_WM_PID", false);
            var window = Find(display, XDefaultRootWindow(display), pidAtom, (uint)Environment.ProcessId, 3);
            if (window != 0) XSelectInput(display, window, (nint)(ExposureMask | VisibilityChangeMask | StructureNotifyMask));
            else Log.Debug("Our window was not found on the X display; it is shown again only when it changes");
            if (window != 0) Log.Debug($"Watching window 0x{window:x} for exposure");
            XSync(display, false);
            return window;
        }
        finally { XSetErrorHandler(previous); }
    }

    private static nuint Find(IntPtr display, nuint parent, nuint pidAtom, uint pid, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out uint count) == 0 || children == null) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
                if (PidOf(display, children[i], pidAtom) == pid) return children[i];
            // A window manager puts a frame of its own around each window.
            if (depth > 1)
                for (uint i = 0; i < count; i++)
                    if (Find(display, children[i], pidAtom, pid, depth - 1) is var found and not 0) return found;
            return 0;
        }
        finally { XFree(children); }
    }

    private static uint PidOf(IntPtr display, nuint window, nuint pidAtom)
    {
        const nuint Cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, Cardinal, out _, out int format, out nuint items, out _, out byte* data) != 0 || data == null)
            return 0;
        try { return format == 32 && items == 1 ? (uint)*(nuint*)data : 0; }
        finally { XFree(data); }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    /// <summary>Reads what has arrived; call once a poll.</summary>
    public void Drain()
    {
        if (display == IntPtr.Zero) return;
        var e = stackalloc byte[XEventSize];
        while (XPending(display) > 0)
        {
            XNextEvent(display, e);
            var cookie = (XGenericEventCookie*)e;
            if (cookie->type is Expose or VisibilityNotify or MapNotify or ConfigureNotify) Exposed = true;
            if (cookie->type != GenericEvent || cookie->extension != opcode || cookie->evtype != XI_RawButtonPress) continue;
            if (!XGetEventData(display, cookie)) continue;
            if (((XIRawEvent*)cookie->data)->detail == LeftButton) presses++;
            XFreeEventData(display, cookie);
        }
    }

    /// <summary>Left presses drained since the last call (on any window: the caller judges where they fell).</summary>
    public int TakePresses()
    {
        int taken = presses;
        presses = 0;
        return taken;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    // XEvent is a union of 24 longs.
    private const int XEventSize = 24 * 8;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSelectInput(IntPtr display, nuint window, nint mask);

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, byte* e);

    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
