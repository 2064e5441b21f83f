using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Huddle.Tests.Flow;

/// <summary>
/// An Xvfb of the test's own, on the first free display number, and xdotool typing into it as a
/// person at the keyboard would. Disposing ends the server (ours, by its id).
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;

    public VirtualDisplay(int width = 1280, int height = 720)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd picks a free number and writes it once the server listens.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        try { server = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new Xunit.Sdk.XunitException($"Xvfb is needed for this test (apt-get install xvfb): {e.Message}");
        }
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || line.Result is not { } number)
        {
            Dispose();
            throw new Xunit.Sdk.XunitException("Xvfb did not start");
        }
        Name = ":" + number.Trim();
    }

    /// <summary>The display's name, for DISPLAY.</summary>
    public string Name { get; }

    /// <summary>Runs xdotool on this display (keydown, keyup, key, mousemove ...), waiting for it.</summary>
    public void Do(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Name;
        using var run = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        if (!run.WaitForExit(5000))
        {
            run.Kill();
            throw new Xunit.Sdk.XunitException($"xdotool {string.Join(' ', args)} hung");
        }
        Assert.True(run.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {run.StandardError.ReadToEnd()}");
    }

    /// <summary>Holds the keys down together for a moment, then lets them go.</summary>
    /// <summary>
    /// Holds <paramref name="keys"/> down until <paramref name="seen"/> returns: a loaded machine's
    /// frame may last longer than any fixed press, and a press and release between two frames is no press.
    /// </summary>
    public void Hold(string[] keys, Action seen)
    {
        foreach (var k in keys) Do("keydown", k);
        try { seen(); }
        finally
        {
            foreach (var k in keys) Do("keyup", k);
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// What the X server shows in a rectangle of the screen, read from outside the app as a person's
    /// eye would see it: three bytes a pixel, red, green, blue, row by row.
    /// </summary>
    public byte[] Capture(int x, int y, int width, int height)
    {
        var display = XOpenDisplay(Name);
        Assert.True(display != IntPtr.Zero, $"cannot open the display {Name}");
        try
        {
            var image = XGetImage(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, ~UIntPtr.Zero, ZPixmap);
            Assert.True(image != IntPtr.Zero, "XGetImage failed");
            try
            {
                var data = Marshal.ReadIntPtr(image, 16);
                int stride = Marshal.ReadInt32(image, 44), bits = Marshal.ReadInt32(image, 48);
                Assert.Equal(32, bits);
                var row = new byte[stride];
                var rgb = new byte[width * height * 3];
                for (int r = 0; r < height; r++)
                {
                    Marshal.Copy(data + r * stride, row, 0, stride);
                    for (int c = 0; c < width; c++)
                    {
                        // Xvfb's 24-bit screens lay a pixel out as blue, green, red and a pad byte.
                        int o = (r * width + c) * 3;
                        rgb[o] = row[c * 4 + 2];
                        rgb[o + 1] = row[c * 4 + 1];
                        rgb[o + 2] = row[c * 4];
                    }
                }
                XFree(data);
                return rgb;
            }
            finally { XFree(image); }
        }
        finally { XCloseDisplay(display); }
    }

    private const int ZPixmap = 2;
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, UIntPtr planes, int format);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);

    public void Dispose()
    {
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
