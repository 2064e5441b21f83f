using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Huddle.Engine;

/// <summary>
/// One sleep that ends at a deadline to the microsecond or when work is posted, whichever comes
/// first (an eventfd and ppoll on Linux). An idle frame then costs one wake-up instead of two: a
/// wait on the queue, which counts whole milliseconds, and a precise sleep for the rest. Wake-ups
/// are most of what an idle loop costs.
/// </summary>
internal sealed unsafe partial class LoopWaker
{
    private const int NonBlocking = 0x800, CloseOnExec = 0x80000;
    private const short PollIn = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "eventfd")]
    private static partial int EventFd(uint initial, int flags);

    [LibraryImport("libc", EntryPoint = "ppoll")]
    private static partial int PPoll(PollFd* fds, nuint count, TimeSpec* timeout, void* mask);

    [LibraryImport("libc", EntryPoint = "read")]
    private static partial nint Read(int fd, ulong* value, nuint length);

    [LibraryImport("libc", EntryPoint = "write")]
    private static partial nint Write(int fd, ulong* value, nuint length);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    private readonly int fd;

    private LoopWaker(int fd) { this.fd = fd; }

    /// <summary>A waker, or null where the system has none (then the loop sleeps the older way).</summary>
    public static LoopWaker? TryCreate()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            int fd = EventFd(0, NonBlocking | CloseOnExec);
            return fd < 0 ? null : new LoopWaker(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Ends a <see cref="Sleep"/> under way, or the next one, at once. Any thread.</summary>
    public void Wake()
    {
        ulong one = 1;
        Write(fd, &one, sizeof(ulong));
    }

    /// <summary>The most descriptors one <see cref="Sleep"/> watches besides its own.</summary>
    public const int MostWatched = 63;

    /// <summary>
    /// Sleeps until the <see cref="Stopwatch"/> timestamp, a <see cref="Wake"/> or one of
    /// <paramref name="watched"/> becoming readable (or failing), and clears the wake. Each entry of
    /// <paramref name="ready"/> says whether its descriptor woke it.
    /// </summary>
    public void Sleep(long deadline, ReadOnlySpan<int> watched = default, Span<bool> ready = default)
    {
        int count = Math.Min(watched.Length, MostWatched);
        ready[..Math.Min(count, ready.Length)].Clear();
        long left = deadline - Stopwatch.GetTimestamp();
        if (left > 0)
        {
            long ns = left * 1_000_000_000 / Stopwatch.Frequency;
            var timeout = new TimeSpec { Seconds = (nint)(ns / 1_000_000_000), Nanoseconds = (nint)(ns % 1_000_000_000) };
            PollFd* polls = stackalloc PollFd[count + 1];
            polls[0] = new PollFd { Fd = fd, Events = PollIn };
            for (int i = 0; i < count; i++) polls[i + 1] = new PollFd { Fd = watched[i], Events = PollIn };
            // A signal ends it early: the caller looks again.
            if (PPoll(polls, (nuint)(count + 1), &timeout, null) > 0)
                for (int i = 0; i < count && i < ready.Length; i++) ready[i] = polls[i + 1].Revents != 0;
        }
        ulong value;
        Read(fd, &value, sizeof(ulong));
    }

    // Only once nobody can wake it any more: a descriptor closed early could be reused and written to.
    ~LoopWaker() => Close(fd);
}
