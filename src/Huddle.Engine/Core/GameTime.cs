namespace Huddle.Engine;

/// <summary>
/// The loop's clocks. Frame time and game clock advance once per frame. A scene's objects read the
/// scene's view of them (<see cref="World.SceneTime"/>), which stands still while the scene is paused.
/// </summary>
public sealed class GameTime
{
    /// <summary>
    /// Length of one physics step in seconds: two to a 60 Hz frame, so every frame moves the game on
    /// and applies the input that arrived before it.
    /// </summary>
    public const float FixedStep = 1f / 120f;

    private readonly GameTime? loop;
    private readonly ScenePause? pause;
    private float deltaTime;
    private double clock;
    private long frameCount;
    private long fixedStepCount;

    public GameTime() { }

    /// <summary>The scene's view of the loop's clocks: the time, frames and steps it was not paused.</summary>
    internal GameTime(GameTime loop, ScenePause pause)
    {
        this.loop = loop;
        this.pause = pause;
    }

    /// <summary>Seconds the current frame covers (0 in the scene's view while it is paused).</summary>
    public float DeltaTime
    {
        get => loop == null ? deltaTime : pause!.IsPaused ? 0 : loop.DeltaTime;
        internal set => deltaTime = value;
    }

    /// <summary>Seconds since the loop started, as of the current frame.</summary>
    public double Clock
    {
        get => loop == null ? clock : pause!.SceneClock;
        internal set => clock = value;
    }

    /// <summary>Game clock as a single-precision float (what behaviours read).</summary>
    public float Time => (float)Clock;

    /// <summary>Number of frames begun so far; the first frame is 1.</summary>
    public long FrameCount
    {
        get => loop == null ? frameCount : pause!.SceneFrames;
        internal set => frameCount = value;
    }

    /// <summary>The physics step length; equals <see cref="FixedStep"/>.</summary>
    public float FixedDeltaTime => FixedStep;

    /// <summary>Physics steps run so far.</summary>
    public long FixedStepCount
    {
        get => loop == null ? fixedStepCount : pause!.SceneSteps;
        internal set => fixedStepCount = value;
    }
}
