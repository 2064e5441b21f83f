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
    private readonly RaylibInput input = new();
    private readonly RaylibAudio audio;
    private readonly SupersampledTarget frame = new();
    private bool disposed;

    private RaylibBackend()
    {
        SetTargetFPS(0); // the main loop paces itself; raylib would block inside EndDrawing
        SetExitKey(KeyboardKey.Null);
        string? fontPath = FontAtlas.FindSystemSans();
        if (fontPath == null) Log.Warning("No system font found through fontconfig; using raylib's built-in font");
        font = new FontAtlas(fontPath);
        painter = new Painter(font);
        audio = new RaylibAudio();
    }

    /// <summary>
    /// Opens a resizable window of <paramref name="width"/> x <paramref name="height"/> pixels, or says
    /// in <paramref name="reason"/> why it cannot (no display, most often), so the caller can go headless.
    /// </summary>
    public static bool TryCreate(string title, int width, int height,
        [NotNullWhen(true)] out RaylibBackend? backend, out string reason)
    {
        backend = null;
        // raylib ends the process, uncatchably, when it finds no display: ask X11 first.
        if (!NativeDisplay.TryOpen(out reason)) return false;
        try
        {
            RaylibLog.Install();
            SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
            InitWindow(width, height, title);
            if (!IsWindowReady())
            {
                reason = "raylib could not open a window";
                return false;
            }
            backend = new RaylibBackend();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the raylib library cannot be loaded: " + e.Message;
            return false;
        }
    }

    public bool IsHeadless => false;
    public Vector2 ScreenSize => new(GetScreenWidth(), GetScreenHeight());
    public bool CloseRequested => WindowShouldClose();
    public ITextMeasurer Text => font;
    public IAudioDevice Audio => audio;

    public void PollInput(InputState state) => input.Poll(state);

    public void Render(DrawList list)
    {
        font.BeginFrame();
        frame.Begin(GetScreenWidth(), GetScreenHeight());
        painter.Paint(list);
        frame.End();
        BeginDrawing();
        frame.Present();
        EndDrawing();
    }

    /// <summary>
    /// Shows the last frame again in the back buffer and reads it back: raylib's own screenshot ignores
    /// the path it is given.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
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
        SetWindowSize((int)size.X, (int)size.Y);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        audio.Dispose();
        frame.Dispose();
        font.Dispose();
        CloseWindow();
    }
}
