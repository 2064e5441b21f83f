namespace Huddle.Engine;

/// <summary>
/// Holds the current scene's game still, as a menu over a game does: while paused, the scene's
/// objects take no physics steps (their bodies stay, their shapes make no contacts), get no Start,
/// FixedUpdate or Update, their routines wait (a timed wait keeps the time it had left), and the
/// clock they read (<see cref="World.SceneTime"/>) stands still. Objects that survive scene loads and
/// objects under one marked <see cref="GameObject.RunsWhilePaused"/> (the menu itself) keep running on
/// the loop's clock. Nothing else changes: renderers still draw, input and messages still arrive.
/// </summary>
/// <remarks>
/// A pause or resume asked for during a frame takes effect at the end of that frame, so every object
/// has had the same frames when the game stops and goes on; asked between frames, at once. Loading a
/// scene ends the pause.
/// </remarks>
public sealed class ScenePause
{
    private readonly GameTime time;
    private readonly FramePhase phase;
    private bool requested;
    // Totals of the pauses that ended, and where the current one began.
    private double pausedSeconds, pausedAtClock;
    private long pausedFrames, pausedAtFrame, pausedSteps, pausedAtStep;

    internal ScenePause(GameTime time, FramePhase phase)
    {
        this.time = time;
        this.phase = phase;
    }

    /// <summary>Whether the scene's game is held now.</summary>
    public bool IsPaused { get; private set; }


    public void Pause() => Request(true);

    public void Resume() => Request(false);

    private void Request(bool paused)
    {
        requested = paused;
        if (!phase.Inside) Apply();
    }

    /// <summary>Makes the last request take effect (the frame's structural flush).</summary>
    internal void Apply()
    {
        if (requested == IsPaused) return;
        if (requested)
        {
            pausedAtClock = time.Clock;
            pausedAtFrame = time.FrameCount;
            pausedAtStep = time.FixedStepCount;
        }
        else
        {
            pausedSeconds += time.Clock - pausedAtClock;
            pausedFrames += time.FrameCount - pausedAtFrame;
            pausedSteps += time.FixedStepCount - pausedAtStep;
        }
        IsPaused = requested;
    }

    /// <summary>A new scene starts unpaused, its clock the loop's.</summary>
    internal void EndForLoad()
    {
        requested = IsPaused = false;
        pausedSeconds = 0;
        pausedFrames = pausedSteps = 0;
    }

    internal double SceneClock => (IsPaused ? pausedAtClock : time.Clock) - pausedSeconds;
    internal long SceneFrames => (IsPaused ? pausedAtFrame : time.FrameCount) - pausedFrames;
    internal long SceneSteps => (IsPaused ? pausedAtStep : time.FixedStepCount) - pausedSteps;
}
