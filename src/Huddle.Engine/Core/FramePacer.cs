using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Huddle.Engine;

/// <summary>
/// Waits for the next frame without burning the core: sleeps on the posted-work queue, running work as
/// it arrives, until the frame is due. Where the queue's sleep counts only whole milliseconds it
/// hands over shortly before the frame to a precise sleep for the rest. Nothing spins. Where the sleep
/// is precise it also watches the descriptors of sources given to <see cref="Watch"/>, and ends early
/// when one of them brings a changed input (<see cref="InputChanged"/>).
/// </summary>
public sealed class FramePacer
{
    // The queue's wait counts whole milliseconds and may wake a little late, so it hands over to the
    // precise sleep this long before the frame.
    private static readonly long CoarseMargin = Stopwatch.Frequency * 3 / 1000;

    private readonly LoopSynchronizationContext context;
    private readonly List<WakeSource> sources = new();
    private int[] descriptors = new int[4];
    private bool[] ready = new bool[4];
    private WakeSource[] polled = new WakeSource[4];
    private bool waiting, inputChanged;

    public FramePacer(LoopSynchronizationContext context) { this.context = context; }

    /// <summary>How often the pacer woke up (work arrived, a wait ran out); an idle frame costs one (two without a precise queue wait).</summary>
    public long Wakeups { get; private set; }

    /// <summary>Whether a changed input can start a frame early here (the sleep watches descriptors).</summary>
    public bool WakesForInput => context.WaitsPrecisely;

    /// <summary>
    /// Watches <paramref name="descriptor"/> (a socket's, on Linux) while the loop sleeps towards a
    /// frame that may start early: when it is readable, <paramref name="read"/> runs on the loop and
    /// returns false to be left alone until the next frame (a source it cannot empty now). Loop thread only.
    /// </summary>
    public WakeSource Watch(nint descriptor, Func<bool> read)
    {
        var source = new WakeSource((int)descriptor, read);
        sources.Add(source);
        return source;
    }

    /// <summary>Stops watching; before its descriptor is closed, which another could then reuse. Loop thread only.</summary>
    public void Unwatch(WakeSource? source)
    {
        if (source != null) sources.Remove(source);
    }

    /// <summary>
    /// A changed input was taken in (by a watched source's read or by posted work): if the loop is
    /// waiting for a frame that may start early, it starts as soon as it may.
    /// </summary>
    public void InputChanged()
    {
        if (waiting) inputChanged = true;
    }

    /// <summary>Returns at the given <see cref="Stopwatch"/> timestamp, having run posted work meanwhile.</summary>
    public void WaitUntil(long deadline) => WaitUntil(deadline, long.MaxValue);

    /// <summary>
    /// Returns at <paramref name="deadline"/>, having run posted work meanwhile, or from
    /// <paramref name="earliestEarly"/> on as soon as a changed input has come in; true if it returned early.
    /// </summary>
    public bool WaitUntil(long deadline, long earliestEarly)
    {
        foreach (var s in sources) s.Muted = false;
        waiting = true;
        inputChanged = false;
        try { return Wait(deadline, earliestEarly); }
        finally
        {
            waiting = false;
            inputChanged = false;
        }
    }

    private bool Wait(long deadline, long earliestEarly)
    {
        while (true)
        {
            long now = Stopwatch.GetTimestamp();
            if (inputChanged && now >= earliestEarly && now < deadline) return true;
            long left = deadline - now;
            if (left <= 0) return false;
            if (context.WaitsPrecisely)
            {
                // Once a change is in, reading more cannot bring the frame any sooner.
                long until = inputChanged ? Math.Min(deadline, earliestEarly) : deadline;
                int count = earliestEarly < deadline && !inputChanged ? Watched() : 0;
                bool arrived = context.WaitForWorkUntil(until, descriptors.AsSpan(0, count), ready.AsSpan(0, count));
                Wakeups++;
                if (arrived) context.Drain();
                for (int i = 0; i < count; i++)
                    if (ready[i] && sources.Contains(polled[i]) && !polled[i].Read()) polled[i].Muted = true;
                continue;
            }
            long milliseconds = (left - CoarseMargin) * 1000 / Stopwatch.Frequency;
            if (milliseconds >= 1)
            {
                bool work = context.WaitForWork(TimeSpan.FromMilliseconds(milliseconds));
                Wakeups++;
                if (work) context.Drain();
                continue;
            }
            if (context.Pending > 0)
            {
                context.Drain();
                continue;
            }
            // Work that arrives in this last stretch runs at the start of the frame, a moment later.
            PreciseSleep.For(left);
            Wakeups++;
            return false;
        }
    }

    private int Watched()
    {
        int count = 0;
        foreach (var s in sources)
        {
            if (s.Muted || !s.Enabled || count == LoopWaker.MostWatched) continue;
            if (count == descriptors.Length)
            {
                Array.Resize(ref descriptors, count * 2);
                Array.Resize(ref ready, count * 2);
                Array.Resize(ref polled, count * 2);
            }
            descriptors[count] = s.Descriptor;
            polled[count++] = s;
        }
        return count;
    }
}

/// <summary>Sleeps for less than a millisecond and wakes within tens of microseconds.</summary>
internal static partial class PreciseSleep
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(ref TimeSpec request, IntPtr remaining);

    private static bool unavailable = !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS());

    /// <summary>Sleeps about <paramref name="ticks"/> <see cref="Stopwatch"/> ticks.</summary>
    public static void For(long ticks)
    {
        long deadline = Stopwatch.GetTimestamp() + ticks;
        if (!unavailable)
        {
            long nanoseconds = ticks * 1_000_000_000 / Stopwatch.Frequency;
            var request = new TimeSpec { Seconds = (nint)(nanoseconds / 1_000_000_000), Nanoseconds = (nint)(nanoseconds % 1_000_000_000) };
            try
            {
                NanoSleep(ref request, IntPtr.Zero); // an early return (a signal) is finished below
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
            }
        }
        // Where no fine sleep exists, yield the rest away rather than hold the core.
        while (Stopwatch.GetTimestamp() < deadline) Thread.Sleep(0);
    }
}
