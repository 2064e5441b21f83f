using System.Diagnostics;

namespace Huddle.Engine;

/// <summary>
/// The single-threaded main loop. One frame, in order:
/// <list type="number">
/// <item>posted work (socket completions and anything else posted to the loop's context);</item>
/// <item>input, and the interface's pointer and key events (clicks, presses, typing);</item>
/// <item>Start for behaviours created since the last frame;</item>
/// <item>fixed physics steps, as many as the frame time holds (at most <see cref="MaxStepsPerFrame"/>):
///   FixedUpdate, then bodies move, then trigger contacts;</item>
/// <item>Start for behaviours created during the steps;</item>
/// <item>Update;</item>
/// <item>routines resumed (next frame, timed waits);</item>
/// <item>destroyed objects leave the lists;</item>
/// <item>a scene load, if one was asked for;</item>
/// <item>audio state, then render.</item>
/// </list>
/// Between frames the loop keeps draining posted work while it waits, so network completions run
/// within a fraction of a millisecond instead of a frame later.
/// </summary>
public sealed class MainLoop
{
    /// <summary>Steps beyond this in one frame are dropped, so a stall cannot snowball.</summary>
    public const int MaxStepsPerFrame = 5;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double accumulator;
    private double lastBehindWarning = double.NegativeInfinity;

    public MainLoop(World world, IBackend backend)
    {
        World = world;
        Backend = backend;
        Context = new LoopSynchronizationContext();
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

    /// <summary>Raised after each frame has been rendered.</summary>
    public event Action? FrameEnded;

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

    /// <summary>Runs one frame covering <paramref name="deltaTime"/> seconds.</summary>
    public void RunFrame(float deltaTime)
    {
        var w = World;
        current = this;
        var time = w.Time;
        time.FrameCount++;
        time.DeltaTime = deltaTime;
        time.Clock += deltaTime;

        Context.Drain();

        Backend.PollInput(w.Input);
        w.ScreenSize = Backend.ScreenSize;
        if (w.Input.GetKeyDown(Key.F11)) Backend.ToggleFullscreen();
        w.Ui.ProcessInput();

        w.StartPending();

        accumulator += deltaTime;
        int steps = 0;
        while (accumulator >= GameTime.FixedStep - 1e-7 && steps < MaxStepsPerFrame)
        {
            accumulator -= GameTime.FixedStep;
            steps++;
            time.FixedStepCount++;
            w.FixedUpdateAll();
            w.Physics.Step(GameTime.FixedStep);
        }
        if (accumulator >= GameTime.FixedStep)
        {
            if (time.Clock - lastBehindWarning > 5)
            {
                Log.Warning($"The loop cannot keep up: dropped {accumulator / GameTime.FixedStep:0} physics steps");
                lastBehindWarning = time.Clock;
            }
            accumulator = 0;
        }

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

    /// <summary>
    /// Runs frames at the target rate until quit is asked or the window closes. Waits on the posted
    /// work queue until shortly before each frame, draining as work arrives, then spins the last stretch.
    /// </summary>
    public void Run()
    {
        Install();
        double last = clock.Elapsed.TotalSeconds;
        double next = last;
        while (!World.QuitRequested && !Backend.CloseRequested)
        {
            double period = 1.0 / Math.Max(1, World.TargetFrameRate);
            next += period;
            double now = clock.Elapsed.TotalSeconds;
            if (next < now - period) next = now; // fell far behind: do not try to catch up
            WaitUntil(next);
            now = clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Min(now - last, 0.1);
            last = now;
            RunFrame(dt);
        }
    }

    private void WaitUntil(double target)
    {
        const double spin = 0.0012;
        while (true)
        {
            double left = target - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > spin)
            {
                if (Context.WaitForWork(TimeSpan.FromSeconds(left - spin))) Context.Drain();
            }
            else
            {
                if (Context.Pending > 0) Context.Drain();
                Thread.SpinWait(20);
            }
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
            else if (Context.WaitForWork(TimeSpan.FromSeconds(Math.Min(0.002, nextFrame - now))))
                Context.Drain();
        }
        return condition();
    }
}
