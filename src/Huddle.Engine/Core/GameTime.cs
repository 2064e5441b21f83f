namespace Huddle.Engine;

/// <summary>The loop's clocks. Frame time and game clock advance once per frame.</summary>
public sealed class GameTime
{
    /// <summary>
    /// Length of one physics step in seconds: two to a 60 Hz frame, so every frame moves the game on
    /// and applies the input that arrived before it.
    /// </summary>
    public const float FixedStep = 1f / 120f;

    /// <summary>Seconds the current frame covers.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds since the loop started, as of the current frame.</summary>
    public double Clock { get; internal set; }

    /// <summary>Game clock as a single-precision float (what behaviours read).</summary>
    public float Time => (float)Clock;

    /// <summary>Number of frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>The physics step length; equals <see cref="FixedStep"/>.</summary>
    public float FixedDeltaTime => FixedStep;

    /// <summary>Physics steps run so far.</summary>
    public long FixedStepCount { get; internal set; }
}
