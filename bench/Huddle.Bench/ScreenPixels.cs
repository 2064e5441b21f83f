using System.Runtime.InteropServices;

namespace Huddle.Bench;

/// <summary>
/// Reads pixels straight off the X server: a rectangle of the root window, which on Xvfb (no
/// compositor) holds whatever the windows last put there. Fast enough to poll a small region every
/// few tenths of a millisecond.
/// </summary>
internal sealed unsafe partial class ScreenPixels : IDisposable
{
    private const int ZPixmap = 2;
    private static readonly nuint AllPlanes = nuint.MaxValue;

    private readonly IntPtr display;
    private readonly nuint root;

    private ScreenPixels(IntPtr display)
    {
        this.display = display;
        root = XDefaultRootWindow(display);
    }

    public static ScreenPixels Open() =>
        XOpenDisplay(IntPtr.Zero) is var d && d != IntPtr.Zero ? new ScreenPixels(d) : throw new InvalidOperationException("cannot open the X display");

    /// <summary>The rectangle's pixels, row by row, as the server keeps them.</summary>
    public byte[] Read(int x, int y, int width, int height)
    {
        var image = XGetImage(display, root, x, y, (uint)width, (uint)height, AllPlanes, ZPixmap);
        if (image == null) throw new InvalidOperationException($"XGetImage failed for {width}x{height} at {x},{y}");
        try
        {
            // The fields of Xlib's XImage before its functions, as laid out on 64-bit Linux.
            byte* data = *(byte**)((byte*)image + 16);
            int bytesPerLine = *(int*)((byte*)image + 44);
            int bitsPerPixel = *(int*)((byte*)image + 48);
            int rowBytes = width * bitsPerPixel / 8;
            var pixels = new byte[rowBytes * height];
            for (int row = 0; row < height; row++)
                new ReadOnlySpan<byte>(data + row * bytesPerLine, rowBytes).CopyTo(pixels.AsSpan(row * rowBytes));
            BytesPerPixel = bitsPerPixel / 8;
            return pixels;
        }
        finally
        {
            XFree(*(void**)((byte*)image + 16));
            XFree(image);
        }
    }

    /// <summary>Bytes a pixel in what <see cref="Read"/> returned last.</summary>
    public int BytesPerPixel { get; private set; } = 4;

    /// <summary>Combines each pixel's "differs between a and b" into its entry of <paramref name="mask"/>.</summary>
    public void Mark(byte[] a, byte[] b, bool[] mask, Func<bool, bool, bool> combine)
    {
        int bpp = BytesPerPixel;
        for (int i = 0; i < mask.Length; i++)
            mask[i] = combine(mask[i], !a.AsSpan(i * bpp, bpp).SequenceEqual(b.AsSpan(i * bpp, bpp)));
    }

    /// <summary>The smallest rectangle holding every marked pixel, or null.</summary>
    public static (int X, int Y, int Width, int Height)? Bounds(bool[] mask, int width)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int i = 0; i < mask.Length; i++)
        {
            if (!mask[i]) continue;
            int x = i % width, y = i / width;
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        return maxX < 0 ? null : (minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    public void Dispose() => XCloseDisplay(display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial void* XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);
}
