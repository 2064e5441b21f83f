using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// The platform under the engine: a window that draws, reads input and plays sound, or nothing at all.
/// </summary>
public interface IBackend : IDisposable
{
    bool IsHeadless { get; }

    /// <summary>Window size in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>The user closed the window.</summary>
    bool CloseRequested { get; }

    ITextMeasurer Text { get; }
    IAudioDevice Audio { get; }

    /// <summary>Feeds this frame's input (the input's edges were cleared by the loop).</summary>
    void PollInput(InputState input);

    /// <summary>Paints one frame.</summary>
    void Render(DrawList list);

    /// <summary>Writes a PNG of the last painted frame; false if it could not.</summary>
    bool SaveScreenshot(string path);

    /// <summary>Keeps the screen from sleeping where the platform allows; false if it cannot.</summary>
    bool KeepScreenAwake();

    void ToggleFullscreen();

    /// <summary>Resizes the window (not in full screen); a board is landscape, a controller portrait.</summary>
    void RequestWindowSize(Vector2 size);
}

/// <summary>
/// No window, no sound: nothing is drawn or played. Keeps the last draw list for tests, and takes
/// keys and pads from them: what is fed between two frames is read by the next one.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    public HeadlessBackend(Vector2? screenSize = null) { ScreenSize = screenSize ?? new Vector2(1280, 720); }

    public bool IsHeadless => true;
    public Vector2 ScreenSize { get; set; }
    public bool CloseRequested => false;
    public ITextMeasurer Text { get; } = new ApproximateTextMeasurer();
    public IAudioDevice Audio { get; } = new SilentAudioDevice();
    public int FramesRendered { get; private set; }

    private readonly Queue<Action<InputState>> fed = new();

    public void PollInput(InputState input)
    {
        while (fed.TryDequeue(out var change)) change(input);
    }

    public void Press(Key key) => fed.Enqueue(i => i.KeyDown(key));
    public void Release(Key key) => fed.Enqueue(i => i.KeyUp(key));
    public void ConnectPad(int pad, bool connected = true) => fed.Enqueue(i => i.PadConnected(pad, connected));
    public void PadButton(int pad, GamepadButton button, bool down) => fed.Enqueue(i => i.PadButton(pad, button, down));
    public void PadAxis(int pad, GamepadAxis axis, float value) => fed.Enqueue(i => i.PadAxis(pad, axis, value));
    public void Render(DrawList list) => FramesRendered++;
    public bool SaveScreenshot(string path) => false;
    public bool KeepScreenAwake() => false;
    public void ToggleFullscreen() { }
    public void RequestWindowSize(Vector2 size) => ScreenSize = size;
    public void Dispose() { }
}
