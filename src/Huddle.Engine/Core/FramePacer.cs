using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Huddle.Engine;

/// <summary>
/// Waits for the next frame without burning the core: sleeps on the posted-work queue, running work as
/// it arrives, until the frame is due. Where the queue's sleep counts only whole milliseconds it
/// hands over shortly before the frame to a precise sleep for the rest. Nothing spins.
/// </summary>
public sealed class FramePacer
{
    // The queue's wait counts whole milliseconds and may wake a little late, so it hands over to the
    // precise sleep this long before the frame.
    private static readonly long CoarseMargin = Stopwatch.Frequency * 3 / 1000;

    private readonly LoopSynchronizationContext context;

    public FramePacer(LoopSynchronizationContext context) { this.context = context; }

    /// <summary>How often the pacer woke up (work arrived, a wait ran out); an idle frame costs one (two without a precise queue wait).</summary>
    public long Wakeups { get; private set; }

    /// <summary>Returns at the given <see cref="Stopwatch"/> timestamp, having run posted work meanwhile.</summary>
    public void WaitUntil(long deadline)
    {
        while (true)
        {
            long left = deadline - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            if (context.WaitsPrecisely)
            {
                bool arrived = context.WaitForWorkUntil(deadline);
                Wakeups++;
                if (arrived) context.Drain();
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
            return;
        }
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
