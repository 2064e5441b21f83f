using System.Collections.Concurrent;

namespace Huddle.Engine;

/// <summary>
/// The synchronization context of the main loop: work posted from any thread is queued and run on
/// the loop thread when the loop drains. A synchronous <see cref="Send"/> from another thread is refused,
/// since it would block that thread on the frame.
/// </summary>
public sealed class LoopSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();

    // A wake-up, not a count: the queue alone says whether work is waiting. A count that had to match
    // the queue could be left over when a drain took an item before its post signalled, and every
    // wait after that would return at once with nothing to do.
    private readonly ManualResetEventSlim posted = new(false, 0);

    // Where the system has one, the loop sleeps to its next frame on this instead; a post wakes it
    // only while it sleeps there.
    private readonly LoopWaker? waker = LoopWaker.TryCreate();
    private int sleeping;

    /// <summary>The managed id of the thread that runs the loop.</summary>
    public int LoopThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    /// <summary>Number of work items waiting to run.</summary>
    public int Pending => queue.Count;

    /// <summary>True when called on the loop thread.</summary>
    public bool IsLoopThread => Environment.CurrentManagedThreadId == LoopThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        queue.Enqueue((d, state));
        posted.Set();
        if (waker != null && Interlocked.CompareExchange(ref sleeping, 0, 1) == 1) waker.Wake();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (!IsLoopThread)
            throw new InvalidOperationException("Synchronous Send to the main loop from another thread is not allowed; use Post.");
        d(state);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs the work that was queued when the drain started; work posted meanwhile waits for the next
    /// drain, so one busy peer cannot starve a frame. Returns how many items ran.
    /// </summary>
    public int Drain()
    {
        int count = queue.Count;
        int ran = 0;
        for (int i = 0; i < count && queue.TryDequeue(out var item); i++)
        {
            ran++;
            try { item.Callback(item.State); }
            catch (Exception e) { Log.Error($"Unhandled exception in posted work: {e}"); }
        }
        return ran;
    }

    /// <summary>Whether <see cref="WaitForWorkUntil(long)"/> ends at its deadline to the microsecond.</summary>
    public bool WaitsPrecisely => waker != null;

    /// <summary>
    /// Blocks until work is posted or the <see cref="System.Diagnostics.Stopwatch"/> timestamp
    /// passes, to the microsecond where <see cref="WaitsPrecisely"/> (else in whole milliseconds);
    /// true if work is waiting. Called by the loop thread only.
    /// </summary>
    public bool WaitForWorkUntil(long deadline) => WaitForWorkUntil(deadline, default, default);

    /// <summary>
    /// As <see cref="WaitForWorkUntil(long)"/>, and where <see cref="WaitsPrecisely"/> also until one
    /// of the descriptors <paramref name="watched"/> is readable; <paramref name="ready"/> says which were.
    /// </summary>
    public bool WaitForWorkUntil(long deadline, ReadOnlySpan<int> watched, Span<bool> ready)
    {
        if (waker == null)
            return WaitForWork(TimeSpan.FromSeconds((deadline - System.Diagnostics.Stopwatch.GetTimestamp()) / (double)System.Diagnostics.Stopwatch.Frequency));
        ready[..Math.Min(watched.Length, ready.Length)].Clear();
        if (!queue.IsEmpty) return true;
        // Marked before looking: a post after the look sees the mark and wakes the sleep.
        Interlocked.Exchange(ref sleeping, 1);
        if (queue.IsEmpty) waker.Sleep(deadline, watched, ready);
        Interlocked.Exchange(ref sleeping, 0);
        return !queue.IsEmpty;
    }

    /// <summary>
    /// Blocks until work is posted or the timeout passes (whole milliseconds); true if work is waiting.
    /// Called by the loop thread only.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!queue.IsEmpty) return true;
        int milliseconds = (int)Math.Min(int.MaxValue, timeout.TotalMilliseconds);
        if (milliseconds <= 0) return false;
        // Reset before looking: a post after the look sets the event again, so none is missed, and a
        // wake-up left by work that has already been drained is cleared here.
        posted.Reset();
        if (!queue.IsEmpty) return true;
        posted.Wait(milliseconds);
        return !queue.IsEmpty;
    }
}
