using System.Diagnostics;

namespace Huddle.Engine;

/// <summary>
/// The single-threaded main loop. One frame, in order:
/// <list type="number">
/// <item>posted work (socket completions and anything else posted to the loop's context), then the
///   sources the loop polls (<see cref="Polling"/>);</item>
/// <item>input, its readers (<see cref="World.InputRead"/>), and the interface's pointer and key events (clicks, presses, typing);</item>
/// <item>Start for behaviours created since the last frame;</item>
/// <item>fixed physics steps, as many as the frame time holds (at most <see cref="MaxStepsPerFrame"/>):
///   FixedUpdate, then bodies move, then trigger contacts. At 60 frames a second every frame runs two,
///   so input that arrived before a frame is applied in that frame;</item>
/// <item>Start for behaviours created during the steps;</item>
/// <item>Update;</item>
/// <item>routines resumed (next frame, timed waits);</item>
/// <item>destroyed objects leave the lists;</item>
/// <item>a scene load, if one was asked for;</item>
/// <item>audio state, then render.</item>
/// </list>
/// Between frames the loop sleeps on the posted-work queue and runs work as it arrives, so network
/// completions run within a fraction of a millisecond instead of a frame later. The players' input
/// sockets are watched in that sleep too: a changed input starts the next frame early
/// (<see cref="FrameSchedule"/>), repeats of the same input leave the cadence alone.
/// </summary>
public sealed class MainLoop
{
    /// <summary>
    /// Steps beyond this in one frame are dropped, so a slow frame cannot snowball. Enough for the
    /// longest frame the paced loop hands out, so there physics always keeps up with the game clock.
    /// </summary>
    public const int MaxStepsPerFrame = 12;

    private double accumulator;
    private double lastBehindWarning = double.NegativeInfinity;
    private int droppedUnreported;

    public MainLoop(World world, IBackend backend)
    {
        World = world;
        Backend = backend;
        Context = new LoopSynchronizationContext();
        Pacer = new FramePacer(Context);
        world.Backend = backend;
        world.Audio.Device = backend.Audio;
        world.Text = backend.Text;
        world.ScreenSize = backend.ScreenSize;
    }

    [ThreadStatic] private static MainLoop? current;

    /// <summary>The loop that runs on the current thread, if any.</summary>
    public static MainLoop? Current => current;

    public World World { get; }
    public IBackend Backend { get; }
    public LoopSynchronizationContext Context { get; }
    public DrawList DrawList { get; } = new();

    /// <summary>How the paced loop waits between frames.</summary>
    public FramePacer Pacer { get; }

    /// <summary>When the paced loop's frames are due, and how many a changed input started early.</summary>
    public FrameSchedule Schedule { get; } = new(Stopwatch.Frequency);

    /// <summary>The paced loop's frame times and stalls.</summary>
    public FrameClock FrameClock { get; } = new();

    /// <summary>Raised after each frame has been rendered.</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// Raised at the start of each frame, after posted work and before input and physics: for sources
    /// that the loop reads itself rather than being woken for each arrival (the players' input
    /// datagrams; those that may start a frame early are also read as they come, see <see cref="FramePacer.Watch"/>).
    /// </summary>
    public event Action? Polling;

    /// <summary>Makes this loop the current thread's: installs its synchronization context.</summary>
    public void Install()
    {
        Context.LoopThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Context);
        current = this;
    }

    /// <summary>
    /// Makes this loop <see cref="Current"/> on this thread without installing its context: for
    /// stepping frames from a thread whose context belongs to someone else (a test runner's).
    /// </summary>
    public void MakeCurrent() => current = this;

    /// <summary>Reads the polled sources now, outside a frame (tests that wait without running frames).</summary>
    public void Poll() => Polling?.Invoke();

    /// <summary>
    /// Runs one frame covering <paramref name="deltaTime"/> seconds. A frame that a changed input
    /// started early (<paramref name="early"/>) runs at least one physics step, so input applied in the
    /// steps shows in it too; the steps after it are fewer by as much, so physics keeps to the clock.
    /// </summary>
    public void RunFrame(float deltaTime, bool early = false)
    {
        var w = World;
        current = this;
        var time = w.Time;
        time.FrameCount++;
        time.DeltaTime = deltaTime;
        time.Clock += deltaTime;

        Context.Drain();
        Poll();

        Backend.PollInput(w.Input);
        w.ScreenSize = Backend.ScreenSize;
        if (w.Input.GetKeyDown(Key.F11)) Backend.ToggleFullscreen();
        w.RaiseInputRead();
        w.Ui.ProcessInput();

        w.StartPending();

        accumulator += deltaTime;
        // Steps are centred on the frame's time: jitter of up to half a step either way leaves the count
        // alone, so a steady frame rate never has a frame without a step (heads would stand still).
        int steps = 0;
        while ((accumulator >= GameTime.FixedStep / 2 || (early && steps == 0)) && steps < MaxStepsPerFrame)
        {
            accumulator -= GameTime.FixedStep;
            steps++;
            time.FixedStepCount++;
            w.FixedUpdateAll();
            w.Physics.Step(GameTime.FixedStep);
        }
        if (accumulator >= GameTime.FixedStep / 2) DropSteps();

        w.StartPending();
        w.UpdateAll();
        w.Routines.ResumeDue();
        w.FlushDestroyed();
        w.Scenes.LoadRequested();

        w.Audio.EndFrame();
        w.BuildDrawList(DrawList);
        Backend.Render(DrawList);
        // Edges are cleared after the frame has seen them, so input fed between frames (by tests or
        // console commands) reaches the next frame instead of being wiped before it is read.
        w.Input.BeginFrame();
        FrameEnded?.Invoke();
    }

    // Only frames longer than the paced loop hands out get here (tests and tools stepping big frames).
    private void DropSteps()
    {
        int dropped = (int)Math.Round(accumulator / GameTime.FixedStep);
        accumulator = 0;
        if (World.Time.Clock - lastBehindWarning < 5) { droppedUnreported += dropped; return; }
        string earlier = droppedUnreported > 0 ? $" ({droppedUnreported} more since the last report)" : "";
        Log.Warning($"The loop cannot keep up: dropped {dropped} physics steps{earlier}");
        lastBehindWarning = World.Time.Clock;
        droppedUnreported = 0;
    }

    /// <summary>
    /// Runs frames at the target rate until quit is asked or the window closes. Between frames the
    /// thread sleeps, waking for posted work, which runs as it arrives.
    /// </summary>
    public void Run()
    {
        Install();
        long start = Stopwatch.GetTimestamp();
        FrameClock.Start(start);
        Schedule.Start(start);
        while (!World.QuitRequested && !Backend.CloseRequested)
        {
            Schedule.Period = (long)Math.Round(Stopwatch.Frequency / (double)Math.Max(1, World.TargetFrameRate));
            Schedule.BeforeWait(Stopwatch.GetTimestamp());
            bool early = Pacer.WaitUntil(Schedule.Due, Schedule.EarliestEarly);
            long now = Stopwatch.GetTimestamp();
            Schedule.FrameStarts(now, early);
            RunFrame(FrameClock.Next(now), early);
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of a fixed frame time (tests and tools).</summary>
    public void RunFrames(int frames, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) RunFrame(deltaTime);
    }

    /// <summary>
    /// Runs frames of a fixed frame time until <paramref name="condition"/> holds, at most
    /// <paramref name="maxFrames"/>; true if it held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame(deltaTime);
        }
        return condition();
    }

    /// <summary>
    /// Runs frames paced in real time (posted work drained as it arrives) until the condition holds or
    /// the timeout passes; true if it held. For tests over real sockets.
    /// </summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan timeout, float deltaTime = 1f / 60f)
    {
        var watch = Stopwatch.StartNew();
        double nextFrame = 0;
        while (watch.Elapsed < timeout)
        {
            if (condition()) return true;
            double now = watch.Elapsed.TotalSeconds;
            if (now >= nextFrame)
            {
                RunFrame(deltaTime);
                nextFrame = now + deltaTime;
            }
            else Pacer.WaitUntil(Stopwatch.GetTimestamp() + (long)(Math.Min(0.002, nextFrame - now) * Stopwatch.Frequency));
        }
        return condition();
    }
}
