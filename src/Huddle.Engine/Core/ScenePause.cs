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
/// has had the same frames when the game stops and goes on; asked between frames, at once. Several
/// holders may hold the game at once (<see cref="Hold"/>); it goes on when the last lets go. Loading a
/// scene ends the pause.
/// </remarks>
public sealed class ScenePause
{
    private readonly GameTime time;
    private readonly FramePhase phase;
    private bool requested;
    // Each reason to hold the game (the host's menu, the moment after a game is decided) asks on its
    // own, so one ending does not let the game go while another still holds it.
    private readonly HashSet<object> holders = new();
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


    public void Pause() => Hold(this);

    public void Resume() => Release(this);

    /// <summary>Holds the game for <paramref name="holder"/> until it lets go.</summary>
    public void Hold(object holder)
    {
        holders.Add(holder);
        Request();
    }

    public void Release(object holder)
    {
        holders.Remove(holder);
        Request();
    }

    private void Request()
    {
        requested = holders.Count > 0;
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
        holders.Clear();
        requested = IsPaused = false;
        pausedSeconds = 0;
        pausedFrames = pausedSteps = 0;
    }

    internal double SceneClock => (IsPaused ? pausedAtClock : time.Clock) - pausedSeconds;
    internal long SceneFrames => (IsPaused ? pausedAtFrame : time.FrameCount) - pausedFrames;
    internal long SceneSteps => (IsPaused ? pausedAtStep : time.FixedStepCount) - pausedSteps;
}
