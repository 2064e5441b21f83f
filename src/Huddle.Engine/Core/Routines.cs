using System.Runtime.CompilerServices;

namespace Huddle.Engine;

/// <summary>
/// Resumes routines that wait for the next frame or for a span of game clock. A routine owned by an
/// object is dropped, never resumed, once that object is destroyed; one owned by an object that the
/// scene pause holds waits on the scene's clock, so a pause holds it with the time it had left.
/// </summary>
public sealed class RoutineScheduler
{
    private struct Waiting
    {
        public Action Continuation;
        public GameObject? Owner;
        public double ResumeAt;
        public long RegisteredFrame;
    }

    private List<Waiting> waiting = new();
    private List<Waiting> spare = new();
    private readonly GameTime time;
    private readonly FramePhase phase;
    private readonly ScenePause pause;

    internal RoutineScheduler(GameTime time, FramePhase phase, ScenePause pause)
    {
        this.time = time;
        this.phase = phase;
        this.pause = pause;
    }

    private double ClockOf(GameObject? owner) => owner != null && owner.PausesWithScene ? pause.SceneClock : time.Clock;

    /// <summary>Routines waiting now.</summary>
    public int Count => waiting.Count;

    internal void Add(Action continuation, GameObject? owner, float seconds)
    {
        waiting.Add(new Waiting
        {
            Continuation = continuation,
            Owner = owner,
            ResumeAt = ClockOf(owner) + Math.Max(0f, seconds),
            RegisteredFrame = time.FrameCount,
        });
    }

    /// <summary>
    /// Resumes every routine that waited from an earlier frame and whose time has come.
    /// Routines that wait again while resuming are left for a later frame.
    /// </summary>
    internal void ResumeDue()
    {
        if (waiting.Count == 0) return;
        using var inPhase = phase.Enter();
        var due = waiting;
        waiting = spare;
        waiting.Clear();
        bool paused = pause.IsPaused;
        for (int i = 0; i < due.Count; i++)
        {
            var w = due[i];
            if (w.Owner is { IsDestroyed: true }) continue;
            bool held = w.Owner != null && w.Owner.PausesWithScene;
            // Tolerance for the float steps of a fixed frame time, so 1/60 s resumes on the next 60 Hz frame.
            if (held && paused || w.RegisteredFrame >= time.FrameCount || w.ResumeAt > (held ? pause.SceneClock : time.Clock) + 1e-6)
            {
                waiting.Add(w);
                continue;
            }
            try { w.Continuation(); }
            catch (Exception e) { Log.Error($"Routine failed: {e}"); }
        }
        due.Clear();
        spare = due;
    }

    /// <summary>Waits for the next frame, not tied to any object.</summary>
    public FrameAwaitable NextFrame() => new(this, null, 0);

    /// <summary>Waits the given seconds of game clock, not tied to any object.</summary>
    public FrameAwaitable Seconds(float seconds) => new(this, null, seconds);
}

/// <summary>Awaitable that resumes the routine in the loop's routine phase of a later frame.</summary>
public readonly struct FrameAwaitable : INotifyCompletion
{
    private readonly RoutineScheduler scheduler;
    private readonly GameObject? owner;
    private readonly float seconds;

    internal FrameAwaitable(RoutineScheduler scheduler, GameObject? owner, float seconds)
    {
        this.scheduler = scheduler;
        this.owner = owner;
        this.seconds = seconds;
    }

    public FrameAwaitable GetAwaiter() => this;
    public bool IsCompleted => false;
    public void OnCompleted(Action continuation) => scheduler.Add(continuation, owner, seconds);
    public void GetResult() { }
}

/// <summary>Awaits a task and resumes on the loop only if the owning object still exists.</summary>
public readonly struct OwnedTaskAwaitable : INotifyCompletion
{
    private readonly Task task;
    private readonly GameObject owner;

    internal OwnedTaskAwaitable(Task task, GameObject owner) { this.task = task; this.owner = owner; }

    public OwnedTaskAwaitable GetAwaiter() => this;
    public bool IsCompleted => task.IsCompleted && !owner.IsDestroyed && !owner.IsPaused;

    public void OnCompleted(Action continuation)
    {
        var o = owner;
        var context = SynchronizationContext.Current;
        void Resume()
        {
            if (o.IsDestroyed) return;
            // A paused owner's routine goes on with its game, in the routine phase after the pause.
            if (o.IsPaused) o.World.Routines.Add(continuation, o, 0);
            else continuation();
        }
        // With a loop to resume on, the finishing thread only queues the routine there: a hop through
        // the thread pool first would leave it waiting on a busy pool, frames after its task ended.
        if (context != null)
            task.ContinueWith(_ => context.Post(_ => Resume(), null), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        else task.ContinueWith(_ => Resume(), TaskScheduler.Default);
    }

    public void GetResult() => task.GetAwaiter().GetResult();
}

/// <summary>Starting fire-and-forget routines whose failures are logged once.</summary>
public static class Routines
{
    public static void Run(Func<Task> routine)
    {
        Task task;
        try { task = routine(); }
        catch (Exception e) { Log.Error($"Routine failed: {e}"); return; }
        Observe(task);
    }

    /// <summary>Logs the failure of a task nobody waits for.</summary>
    public static void Observe(Task task)
    {
        if (task.IsCompleted) { Report(task); return; }
        task.ContinueWith(Report, TaskContinuationOptions.ExecuteSynchronously);
    }

    private static void Report(Task t)
    {
        if (t.IsFaulted) Log.Error($"Routine failed: {t.Exception!.GetBaseException()}");
    }
}
