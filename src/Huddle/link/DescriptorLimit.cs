using System.Runtime.InteropServices;

namespace Ktp;

/// <summary>
/// Every phone costs the board two descriptors (its TCP link and its UDP channel). Linux starts a
/// process with a soft limit often far below its hard one; running out makes accepts fail and can
/// take the runtime down, so the soft limit is raised to the hard one at start.
/// </summary>
public static class DescriptorLimit
{
    private const int RLIMIT_NOFILE = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, ref RLimit limit);

    /// <summary>The soft limit on open descriptors, or null where there is none to read.</summary>
    public static long? Current
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return null;
            try { return getrlimit(RLIMIT_NOFILE, out var limit) == 0 ? (long)Math.Min(limit.Current, long.MaxValue) : null; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        }
    }

    /// <summary>Raises the soft limit on open descriptors to the hard limit; a no-op where there is no such limit.</summary>
    public static void Raise()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (getrlimit(RLIMIT_NOFILE, out var limit) != 0 || limit.Current >= limit.Maximum) return;
            limit.Current = limit.Maximum;
            if (setrlimit(RLIMIT_NOFILE, ref limit) != 0)
                Huddle.Engine.Log.Warning($"Could not raise the descriptor limit (errno {Marshal.GetLastPInvokeError()})");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }
}
