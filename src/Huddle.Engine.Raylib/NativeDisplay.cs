using System.Runtime.InteropServices;

namespace Huddle.Engine.Raylib;

/// <summary>Asks X11 whether a display can be opened: raylib kills the process when it cannot.</summary>
internal static partial class NativeDisplay
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Opens a connection to the display, or says why it cannot. The caller keeps it open until raylib
    /// has opened its window (<see cref="Close"/>): a connection closed just before raylib opens its own
    /// made the window take about 20 ms longer to open under Xvfb.
    /// </summary>
    public static bool TryOpen(out IntPtr display, out string reason)
    {
        display = IntPtr.Zero;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                reason = $"cannot open X display {Environment.GetEnvironmentVariable("DISPLAY")}";
                return false;
            }
            reason = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "libX11 is not available";
            return false;
        }
    }

    public static void Close(IntPtr display)
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
    }
}
