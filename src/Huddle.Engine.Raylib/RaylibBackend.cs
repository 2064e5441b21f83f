using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Huddle.Engine.Raylib;

/// <summary>A window with drawing, input and sound through raylib.</summary>
public sealed unsafe class RaylibBackend : IBackend
{
    private readonly FontAtlas font;
    private readonly Painter painter;
    private readonly RaylibInput input;
    private readonly X11Watch? x11;
    private readonly RaylibAudio audio;
    private readonly FrameTarget frame;
    private readonly System.Diagnostics.Stopwatch sincePresent = System.Diagnostics.Stopwatch.StartNew();
    private bool disposed;
    private bool repaintWhole;
    // The kept texture missed frames painted straight into the window, and the last list painted.
    private bool keptIsStale;
    private DrawList? lastList;
    // Shows only the changed areas where the GL can; the back buffer then keeps the whole picture,
    // except after a real swap or a new size, when it is drawn whole again.
    private SubBufferPresent? subBuffer;
    private bool backBufferWhole;
    private readonly ShownAreas shown = new();

    // A window system that loses the picture of a covered window gets it back this often when idle.
    private static readonly TimeSpan RefreshInterval = TimeSpan.FromSeconds(1);

    private RaylibBackend(WindowOptions options, FontAtlas.Rasterized? rasterized, Task<bool> sound)
    {
        frame = new FrameTarget(Factor(options.Quality));
        Quality = options.Quality;
        SetTargetFPS(0); // the main loop paces itself; raylib would block inside EndDrawing
        SetExitKey(KeyboardKey.Null);
        if (rasterized == null) Log.Warning("No system font found through fontconfig; using raylib's built-in font");
        font = new FontAtlas(rasterized);

        painter = new Painter(font);
        audio = new RaylibAudio(sound);
        x11 = X11Watch.TryOpen();
        input = new RaylibInput(x11);
        if (Environment.GetEnvironmentVariable("HUDDLE_CHECK_KEPT") == "1") keptCheck = (new Painter(font), new FrameTarget(Factor(options.Quality)));
        subBuffer = SubBufferPresent.TryOpen();
        Log.Debug(subBuffer != null ? "The window shows only what changed (GLX_MESA_copy_sub_buffer)" : "The window swaps whole each frame");
    }

    /// <summary>
    /// Opens a resizable window of <paramref name="width"/> x <paramref name="height"/> pixels, or says
    /// in <paramref name="reason"/> why it cannot (no display, most often), so the caller can go headless.
    /// </summary>
    public static bool TryCreate(string title, int width, int height, WindowOptions options,
        [NotNullWhen(true)] out RaylibBackend? backend, out string reason)
    {
        backend = null;
        // raylib ends the process, uncatchably, when it finds no display: ask X11 first.
        if (!NativeDisplay.TryOpen(out var display, out reason)) return false;
        // The font is rasterized and the sound device opened while the window opens: the window is
        // most of the wait for a first frame.
        var font = FontAtlas.RasterizeAsync();
        Task<bool>? sound = null;
        try
        {
            RaylibLog.Install();
            sound = RaylibAudio.OpenDevice();
            SetConfigFlags(ConfigFlags.ResizableWindow | (options.MultisampleHint ? ConfigFlags.Msaa4xHint : 0));
            InitWindow(width, height, title);
            NativeDisplay.Close(display);
            display = IntPtr.Zero;
            if (!IsWindowReady())
            {
                reason = "raylib could not open a window";
                font.ContinueWith(t => t.Result?.Free(), TaskContinuationOptions.OnlyOnRanToCompletion);
                new RaylibAudio(sound).Dispose();
                return false;
            }
            FitToScreen(width, height);
            backend = new RaylibBackend(options, font.GetAwaiter().GetResult(), sound);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            NativeDisplay.Close(display);
            if (sound != null) new RaylibAudio(sound).Dispose();
            reason = "the raylib library cannot be loaded: " + e.Message;
            return false;
        }
    }

    private static int Factor(DrawQuality quality) => quality == DrawQuality.High ? 2 : 1;

    /// <summary>How finely frames are painted; a change takes effect at the next frame.</summary>
    public DrawQuality Quality
    {
        get;
        set
        {
            field = value;
            frame.Factor = Factor(value);
        }
    }

    public bool IsHeadless => false;
    public Vector2 ScreenSize => new(GetScreenWidth(), GetScreenHeight());
    public bool CloseRequested => WindowShouldClose();
    public ITextMeasurer Text => font;
    public IAudioDevice Audio => audio;

    public void PollInput(InputState state) => input.Poll(state);

    /// <summary>Frames that painted something, and frames handed to the window.</summary>
    public long FramesPainted { get; private set; }
    public long FramesPresented { get; private set; }

    /// <summary>Window pixels painted again, over all frames.</summary>
    public double PixelsPainted { get; private set; }

    /// <summary>Time spent working out the changes, painting them and presenting, in timestamp ticks.</summary>
    internal long PrepareTicks, PaintTicks, PresentTicks;
    internal Painter PainterForBench => painter;

    /// <summary>
    /// Paints what the frame changed into the kept picture and shows it; a frame that changes nothing
    /// costs only the input poll.
    /// </summary>
    public void Render(DrawList list)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        font.BeginFrame();
        lastList = list;
        if (FramesPresented == 0) { RenderFirst(list, t0); return; }
        var before = frame.Screen;
        bool fresh = frame.Fit(GetScreenWidth(), GetScreenHeight());
        // The GL takes a window's new size only at a swap: one makes it size the back buffer anew.
        if (fresh && subBuffer != null && !frame.Screen.Equals(before))
        {
            SwapScreenBuffer();
            backBufferWhole = false;
        }
        bool forced = fresh || repaintWhole;
        bool changed = painter.Prepare(list, forced, frame.Screen);
        repaintWhole = false;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        // A frame that changes the whole window (fireworks over a game-over panel) gains nothing from
        // the kept picture: it is painted straight into the window at the window's resolution, which
        // spares painting four times the pixels and copying them down again.
        if (changed && !forced && painter.DamagesWholeScreen(frame.Screen))
        {
            RenderStraight(list, t0, t1);
            return;
        }
        if (keptIsStale)
        {
            painter.Prepare(list, full: true, frame.Screen);
            changed = true;
        }
        if (changed)
        {
            frame.Begin();
            painter.Paint(list, frame);
            frame.End();
            keptIsStale = false;
            FramesPainted++;
            foreach (var r in painter.Damage) PixelsPainted += r.Area;
            if (keptCheck != null) CheckKept(list);
        }
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        // An uncovered or moved window is shown again at once; the kept picture is still whole.
        bool exposed = x11 is { Exposed: true };
        if (x11 != null) x11.Exposed = false;
        if (changed || exposed || sincePresent.Elapsed >= RefreshInterval)
        {
            BeginDrawing();
            if (subBuffer != null && backBufferWhole && !exposed && changed)
            {
                frame.Present(painter.Damage);
                foreach (var r in shown.From(painter.Damage)) subBuffer.Show(r, (int)frame.Screen.Width, (int)frame.Screen.Height);
                PollInputEvents();
                if (keptCheck != null) CheckShown(partial: true);
            }
            else
            {
                frame.Present();
                ShowWhole();
                if (keptCheck != null) CheckShown(partial: false);
            }
            sincePresent.Restart();
            FramesPresented++;
        }
        else PollInputEvents();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        PrepareTicks += t1 - t0;
        PaintTicks += t2 - t1;
        PresentTicks += t3 - t2;
    }

    private void RenderStraight(DrawList list, long t0, long t1)
    {
        BeginDrawing();
        frame.BeginStraight();
        painter.Paint(list, frame);
        frame.EndStraight();
        keptIsStale = true;
        FramesPainted++;
        PixelsPainted += frame.Screen.Area;
        ShowPaintedInWindow(t0, t1);
    }

    // Hands over a frame painted into the window's back buffer and counts its times.
    private void ShowPaintedInWindow(long t0, long t1, bool swap = false)
    {
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (swap)
        {
            EndDrawing();
            backBufferWhole = false;
        }
        else ShowWhole();
        sincePresent.Restart();
        FramesPresented++;
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        PrepareTicks += t1 - t0;
        PaintTicks += t2 - t1;
        PresentTicks += t3 - t2;
    }

    // Hands the whole back buffer to the window; polls input too.
    private void ShowWhole()
    {
        if (subBuffer == null || frame.Screen.IsEmpty)
        {
            EndDrawing();
            backBufferWhole = false;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        subBuffer.Show(frame.Screen, (int)frame.Screen.Width, (int)frame.Screen.Height);
        PollInputEvents();
        backBufferWhole = true;
    }

    // Brings the kept texture up to the last frame painted straight into the window (for a screenshot).
    private void CatchUpKept()
    {
        if (!keptIsStale || lastList == null) return;
        painter.Prepare(lastList, full: true, frame.Screen);
        frame.Begin();
        painter.Paint(lastList, frame);
        frame.End();
        keptIsStale = false;
    }

    // The first frame is painted straight into the window at its own resolution: making the kept
    // texture (four times the window's pixels at high quality) and filtering it down would hold the
    // first picture back by tens of milliseconds under software GL. The next frame makes the texture
    // and paints it whole.
    private void RenderFirst(DrawList list, long t0)
    {
        int width = Math.Max(1, GetScreenWidth()), height = Math.Max(1, GetScreenHeight());
        painter.Prepare(list, full: true, new PixelRect(0, 0, width, height));
        repaintWhole = true;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        BeginDrawing();
        frame.BeginWindow(width, height);
        painter.Paint(list, frame);
        frame.End();
        FramesPainted++;
        foreach (var r in painter.Damage) PixelsPainted += r.Area;
        // A swap has the GL take the window's size as it is once the window has opened.
        ShowPaintedInWindow(t0, t1, swap: true);
    }

    // HUDDLE_CHECK_KEPT=1: every painted frame is painted whole a second time and compared with the
    // kept picture; differences go to the log. Slow: for finding damage that was missed.
    private readonly (Painter Painter, FrameTarget Target)? keptCheck;

    private void CheckKept(DrawList list)
    {
        var (whole, target) = keptCheck!.Value;
        target.Factor = frame.Factor;
        target.Fit(GetScreenWidth(), GetScreenHeight());
        whole.Prepare(list, full: true, target.Screen);
        target.Begin();
        whole.Paint(list, target);
        target.End();
        var kept = frame.Read();
        var fresh = target.Read();
        try
        {
            int width = kept.Width, height = kept.Height;
            var (differ, minX, minY, maxX, maxY) = Differences((byte*)kept.Data, (byte*)fresh.Data, width, height);
            if (differ > 0)
            {
                int scale = Math.Max(1, width / Math.Max(1, GetScreenWidth()));
                Log.Warning($"kept picture differs from a whole repaint in frame {FramesPainted}: {differ} pixels in x {minX / scale}-{maxX / scale}, y {(height - 1 - maxY) / scale}-{(height - 1 - minY) / scale}");
            }
        }
        finally
        {
            UnloadImage(kept);
            UnloadImage(fresh);
        }
    }

    // Pixels of two RGBA pictures that differ, and their bounds.
    private static (int Count, int MinX, int MinY, int MaxX, int MaxY) Differences(byte* a, byte* b, int width, int height)
    {
        int differ = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                // A step of one in a channel is the filter's rounding, not a missed repaint.
                if (Math.Abs(a[i] - b[i]) <= 2 && Math.Abs(a[i + 1] - b[i + 1]) <= 2 && Math.Abs(a[i + 2] - b[i + 2]) <= 2) continue;
                differ++;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        return (differ, minX, minY, maxX, maxY);
    }

    private long shownChecks, partialChecks;

    // HUDDLE_CHECK_KEPT=1: what the window shows is compared with the kept picture drawn whole.
    private void CheckShown(bool partial)
    {
        int width = (int)frame.Screen.Width, height = (int)frame.Screen.Height;
        if (x11 is not { Window: not 0 } watch) return;
        var shown = SubBufferPresent.Shown(watch.Window, width, height);
        if (shown == null) return;
        BeginDrawing();
        frame.Present();
        Rlgl.DrawRenderBatchActive();
        var whole = LoadImageFromScreen();
        try
        {
            if (whole.Width != width || whole.Height != height) return;
            int differ, minX, minY, maxX, maxY;
            fixed (byte* a = shown) (differ, minX, minY, maxX, maxY) = Differences(a, (byte*)whole.Data, width, height);
            if (differ > 0) Log.Warning($"window shows other than the kept picture in frame {FramesPresented}: {differ} pixels in x {minX}-{maxX}, y {minY}-{maxY}");
            shownChecks++;
            if (partial) partialChecks++;
            if (shownChecks % 120 == 0) Log.Info($"window checked against the kept picture in {shownChecks} frames, {partialChecks} shown in part, {painter.MaskedFrames} painted areas together; now {width}x{height}");
        }
        finally { UnloadImage(whole); }
    }

    /// <summary>Paints the next frame whole, as if nothing were kept (to check the kept picture against).</summary>
    internal void RepaintWholeNextFrame() => repaintWhole = true;

    /// <summary>
    /// Shows the last frame again in the back buffer and reads it back: raylib's own screenshot ignores
    /// the path it is given.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        CatchUpKept();
        if (!frame.HasFrame) return false;
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            frame.Present();
            Rlgl.DrawRenderBatchActive();
            var image = LoadImageFromScreen();
            try
            {
                int size = 0;
                byte* png;
                fixed (byte* type = ".png\0"u8) png = ExportImageToMemory(image, (sbyte*)type, &size);
                if (png == null || size <= 0) return false;
                try { File.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size)); }
                finally { MemFree(png); }
                return true;
            }
            finally { UnloadImage(image); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Cannot write the screenshot {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>raylib has no call to hold off the screen saver.</summary>
    public bool KeepScreenAwake() => false;

    /// <summary>Borderless full screen at the desktop's resolution; the layout follows the new size.</summary>
    public void ToggleFullscreen() => ToggleBorderlessWindowed();

    public void RequestWindowSize(Vector2 size)
    {
        if (IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen()) return;
        FitToScreen((int)size.X, (int)size.Y);
    }

    // A portrait controller window is taller than many laptop screens: shrunk and centred on the
    // screen the window is on, it keeps everything in view.
    private static void FitToScreen(int width, int height)
    {
        int monitor = GetCurrentMonitor();
        var screen = new Vector2(GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        var fitted = WindowFit.Within(new Vector2(width, height), screen);
        SetWindowSize((int)fitted.X, (int)fitted.Y);
        if (fitted == new Vector2(width, height) || !(screen.X > 0)) return;
        var origin = GetMonitorPosition(monitor) + (screen - fitted) / 2;
        SetWindowPosition((int)origin.X, (int)origin.Y);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        audio.Dispose();
        x11?.Dispose();
        frame.Dispose();
        font.Dispose();
        CloseWindow();
    }
}
