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
    private readonly SemaphoreSlim signal = new(0, int.MaxValue);

    /// <summary>The managed id of the thread that runs the loop.</summary>
    public int LoopThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    /// <summary>Number of work items waiting to run.</summary>
    public int Pending => queue.Count;

    /// <summary>True when called on the loop thread.</summary>
    public bool IsLoopThread => Environment.CurrentManagedThreadId == LoopThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        queue.Enqueue((d, state));
        signal.Release();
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
            // Each queued item carried one semaphore release; consume it so the wait stays accurate.
            signal.Wait(0);
            ran++;
            try { item.Callback(item.State); }
            catch (Exception e) { Log.Error($"Unhandled exception in posted work: {e}"); }
        }
        return ran;
    }

    /// <summary>Blocks until work is posted or the timeout passes; true if work is waiting.</summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!queue.IsEmpty) return true;
        if (timeout <= TimeSpan.Zero) return false;
        if (signal.Wait(timeout))
        {
            signal.Release(); // leave the count for Drain to consume
            return true;
        }
        return false;
    }
}
