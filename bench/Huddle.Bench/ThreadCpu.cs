using System.Diagnostics;
using System.Globalization;

namespace Huddle.Bench;

/// <summary>
/// CPU time of every thread of another process, read from outside through /proc: each thread's
/// schedstat (nanoseconds on a core, far finer than the 10 ms ticks of /proc/PID/stat), grouped by
/// the thread's name, so a figure says which thread spent it.
/// </summary>
internal sealed class ThreadCpu
{
    private readonly Dictionary<int, (string Name, long Nanoseconds)> threads;
    private readonly long at;

    private ThreadCpu(Dictionary<int, (string, long)> threads, long at) { this.threads = threads; this.at = at; }

    public static ThreadCpu Read(int pid)
    {
        var result = new Dictionary<int, (string, long)>();
        foreach (var dir in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                int tid = int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture);
                string name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                long ns = long.Parse(File.ReadAllText(Path.Combine(dir, "schedstat")).Split(' ')[0], CultureInfo.InvariantCulture);
                // The process's first thread runs the game's loop.
                result[tid] = (tid == pid ? "loop (main thread)" : Kind(name), ns);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // the thread ended meanwhile
        }
        return new ThreadCpu(result, Stopwatch.GetTimestamp());
    }

    // Numbered pool threads are one kind.
    private static string Kind(string name) => name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', ' ', '#');

    /// <summary>Seconds of wall time between two readings.</summary>
    public static double Seconds(ThreadCpu from, ThreadCpu to) => (to.at - from.at) / (double)Stopwatch.Frequency;

    /// <summary>CPU spent between two readings, in seconds, by kind of thread (threads that ended in between are lost).</summary>
    public static Dictionary<string, double> Spent(ThreadCpu from, ThreadCpu to)
    {
        var spent = new Dictionary<string, double>();
        foreach (var (tid, (name, ns)) in to.threads)
        {
            long before = from.threads.TryGetValue(tid, out var b) ? b.Nanoseconds : 0;
            spent[name] = spent.GetValueOrDefault(name) + (ns - before) / 1e9;
        }
        return spent;
    }

    /// <summary>Share of one core, in percent, over <paramref name="seconds"/> of the process's life.</summary>
    public static (double Total, Dictionary<string, double> ByThread) Share(Process process, double seconds)
    {
        var from = Read(process.Id);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var to = Read(process.Id);
        double wall = Seconds(from, to);
        var by = Spent(from, to).ToDictionary(kv => kv.Key, kv => 100 * kv.Value / wall);
        return (by.Values.Sum(), by);
    }

    /// <summary>"loop 1.2 %, .NET TP Worker 0.3 %, ..." for the kinds above a hundredth of a percent.</summary>
    public static string Describe(Dictionary<string, double> byThread, string unit = "%", string format = "0.00") =>
        string.Join(", ", byThread.Where(kv => kv.Value >= 0.005).OrderByDescending(kv => kv.Value)
            .Select(kv => $"{kv.Key} {kv.Value.ToString(format, CultureInfo.InvariantCulture)} {unit}"));
}
