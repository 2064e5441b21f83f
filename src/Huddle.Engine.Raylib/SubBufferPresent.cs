using System.Runtime.InteropServices;

namespace Huddle.Engine.Raylib;

/// <summary>
/// Hands only the changed rectangles of the back buffer to the window (GLX_MESA_copy_sub_buffer),
/// instead of swapping the whole window each frame. The back buffer is never swapped while this is
/// used, so it keeps the whole picture and only what changed needs drawing into it. Used with
/// Mesa's software GL (llvmpipe, which Xvfb and machines without a GPU driver run on), where a whole
/// present costs most of a frame; a GPU presents whole for next to nothing, so it swaps as before.
/// </summary>
internal sealed unsafe partial class SubBufferPresent
{
    private const int GlxScreen = 0x800C, GlRenderer = 0x1F01;
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "Software Rasterizer"];

    private readonly IntPtr display, drawable;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copySubBuffer;

    private SubBufferPresent(IntPtr display, IntPtr drawable, delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copy)
    {
        this.display = display;
        this.drawable = drawable;
        copySubBuffer = copy;
    }

    /// <summary>
    /// For the current GLX context's window; null where the context is not GLX's, the GL is not
    /// software or the extension is missing. <c>HUDDLE_WHOLE_SWAP=1</c> keeps the whole swap (to
    /// compare the two).
    /// </summary>
    public static SubBufferPresent? TryOpen()
    {
        if (Environment.GetEnvironmentVariable("HUDDLE_WHOLE_SWAP") == "1") return null;
        try
        {
            var context = glXGetCurrentContext();
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (context == IntPtr.Zero || display == IntPtr.Zero || drawable == IntPtr.Zero) return null;
            var renderer = Marshal.PtrToStringAnsi(glGetString(GlRenderer)) ?? "";
            if (!SoftwareRenderers.Any(r => renderer.Contains(r, StringComparison.OrdinalIgnoreCase))) return null;
            if (glXQueryContext(display, context, GlxScreen, out int screen) != 0) return null;
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, screen)) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            var copy = glXGetProcAddressARB("glXCopySubBufferMESA");
            if (copy == IntPtr.Zero) return null;
            return new SubBufferPresent(display, drawable, (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug($"The window swaps whole: {e.Message}");
            return null;
        }
    }

    /// <summary>Shows an area of the back buffer (window pixels, rows top down) in the window.</summary>
    public void Show(PixelRect area, int windowWidth, int windowHeight)
    {
        var (x0, y0, x1, y1) = WholePixels(area, windowWidth, windowHeight);
        if (x1 <= x0 || y1 <= y0) return;
        // GL's rows run bottom up.
        copySubBuffer(display, drawable, x0, windowHeight - y1, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// What the window shows now, read back from the X server once it has taken every request sent
    /// so far (RGBA, rows top down), or null; for checking by hand, slow.
    /// </summary>
    public static byte[]? Shown(nuint window, int width, int height)
    {
        var display = glXGetCurrentDisplay();
        if (display == IntPtr.Zero) return null;
        // A window resized meanwhile fails the read with an X error, which would end the process.
        var previous = XSetErrorHandler(&IgnoreError);
        XImage* image;
        try
        {
            XSync(display, 0);
            // While a resize is under way the window and the frame differ in size: nothing to compare.
            if (XGetGeometry(display, window, out _, out _, out _, out uint w, out uint h, out _, out _) == 0 || w != width || h != height) return null;
            image = (XImage*)XGetImage(display, window, 0, 0, (uint)width, (uint)height, ~0UL, ZPixmap);
            XSync(display, 0);
        }
        finally { XSetErrorHandler(previous); }
        if (image == null) return null;
        try
        {
            if (image->bitsPerPixel != 32) return null;
            var rgba = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
            {
                var line = (uint*)(image->data + (long)y * image->bytesPerLine);
                for (int x = 0; x < width; x++)
                {
                    uint p = line[x];
                    int at = (y * width + x) * 4;
                    rgba[at] = Channel(p, image->redMask);
                    rgba[at + 1] = Channel(p, image->greenMask);
                    rgba[at + 2] = Channel(p, image->blueMask);
                    rgba[at + 3] = 255;
                }
            }
            return rgba;
        }
        finally { image->destroy(image); }
    }

    private static byte Channel(uint pixel, ulong mask) => mask == 0 ? (byte)0 : (byte)((pixel & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask));

    private const int ZPixmap = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int width, height, xoffset, format;
        public byte* data;
        public int byteOrder, bitmapUnit, bitmapBitOrder, bitmapPad, depth, bytesPerLine, bitsPerPixel;
        public ulong redMask, greenMask, blueMask;
        public IntPtr obdata, create;
        public delegate* unmanaged<XImage*, int> destroy;
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    [LibraryImport("libX11.so.6")]
    private static partial int XGetGeometry(IntPtr display, nuint drawable, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [LibraryImport("libX11.so.6")] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport("libX11.so.6")] private static partial IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, ulong planes, int format);

    /// <summary>An area rounded out to whole pixels, within the window.</summary>
    public static (int X0, int Y0, int X1, int Y1) WholePixels(PixelRect area, int width, int height) =>
        (Math.Clamp((int)MathF.Floor(area.MinX), 0, width), Math.Clamp((int)MathF.Floor(area.MinY), 0, height),
         Math.Clamp((int)MathF.Ceiling(area.MaxX), 0, width), Math.Clamp((int)MathF.Ceiling(area.MaxY), 0, height));

    [LibraryImport("libGL.so.1")] private static partial IntPtr glGetString(int name);
    [LibraryImport("libGL.so.1")] private static partial IntPtr glXGetCurrentContext();
    [LibraryImport("libGL.so.1")] private static partial IntPtr glXGetCurrentDisplay();
    [LibraryImport("libGL.so.1")] private static partial IntPtr glXGetCurrentDrawable();
    [LibraryImport("libGL.so.1")] private static partial int glXQueryContext(IntPtr display, IntPtr context, int attribute, out int value);
    [LibraryImport("libGL.so.1")] private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr glXGetProcAddressARB(string name);
}
