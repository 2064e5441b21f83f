using System.Diagnostics;
using System.Globalization;

namespace Huddle.Bench;

/// <summary>
/// The loop thread's own work in a frame of each screen at rest: the real app, headless, in a child
/// process of its own, paced at 60 Hz as it runs; each frame timed from its start to its end, so the
/// sleep between frames and the machine's other load stay out of it. The median and p90 of a run's
/// frames, three runs. It says where an idle screen's cost goes, beside the from-outside figures.
/// </summary>
internal static class FrameWorkBench
{
    public const string Child = "__frame-work";
    private const int Runs = 3;
    private const double SettleSeconds = 6, MeasureSeconds = 5;

    public static void Run(TextWriter output)
    {
        var bench = typeof(FrameWorkBench).Assembly.Location;
        var screens = new (string Name, string Command, bool WithBoard)[]
        {
            ("first screen", "menu", false),
            ("board lobby", "board", false),
            ("controller browser", "controller", false),
            ("controller browser, a board listed", "controller", true),
        };
        output.WriteLine($"frame work at rest, headless, the loop thread from a frame's start to its end, after {SettleSeconds} s:");
        foreach (var (name, command, withBoard) in screens)
        {
            var medians = new List<double>();
            var p90s = new List<double>();
            var cpus = new List<double>();
            for (int run = 0; run < Runs; run++)
            {
                var board = withBoard ? Figures.Start(Figures.GameAssembly(), ["board", "--headless", "--settings", Figures.SettingsFile(("Name", "Listed"))]) : null;
                var child = Figures.Start(bench, [Child, command, Figures.SettingsFile(("Name", "Bench"), ("firstTime", "false"))]);
                try
                {
                    string? line = child.StandardOutput.ReadLine();
                    if (!child.WaitForExit(TimeSpan.FromSeconds(SettleSeconds + MeasureSeconds + 30)) || line == null)
                        throw new InvalidOperationException($"{name}: no figures ({child.StandardError.ReadToEnd()})");
                    var parts = line.Split(' ').Select(p => double.Parse(p, CultureInfo.InvariantCulture)).ToArray();
                    medians.Add(parts[0]);
                    p90s.Add(parts[1]);
                    cpus.Add(parts[2]);
                }
                finally
                {
                    Figures.Stop(child);
                    if (board != null) Figures.Stop(board);
                }
            }
            output.WriteLine($"  {name,-36} median {Figures.Runs(medians, "0.0", "µs")}, p90 {Figures.Runs(p90s, "0.0", "µs")}");
            output.WriteLine($"  {"",-36} loop thread CPU a frame, its waits included: {Figures.Runs(cpus, "0.0", "µs")}");
        }
    }

    /// <summary>The child: opens the app on the screen, paces it, and prints "median p90 cpu" in µs.</summary>
    public static int RunChild(string[] args)
    {
        var options = CommandLine.Parse([args[1], "--headless", "--settings", args[2], "--web-address", "127.0.0.1"]);
        using var app = HuddleApp.Open(options);
        var loop = app.Loop;
        long period = Stopwatch.Frequency / 60;
        int settle = (int)(SettleSeconds * 60), measured = (int)(MeasureSeconds * 60);
        var work = new double[measured];
        long next = Stopwatch.GetTimestamp();
        TimeSpan cpu0 = default;
        for (int frame = 0; frame < settle + measured; frame++)
        {
            if (frame == settle) cpu0 = ThreadCpuTime();
            loop.Pacer.WaitUntil(next);
            next += period;
            long start = Stopwatch.GetTimestamp();
            loop.RunFrame(1f / 60);
            if (frame >= settle) work[frame - settle] = (Stopwatch.GetTimestamp() - start) * 1e6 / Stopwatch.Frequency;
        }
        double cpuPerFrame = (ThreadCpuTime() - cpu0).TotalMicroseconds / measured;
        app.Shutdown();
        System.Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Figures.Median(work):0.0} {Figures.Percentile(work, 0.9):0.0} {cpuPerFrame:0.0}"));
        System.Console.Out.Flush();
        return 0;
    }

    // This thread's CPU time, from /proc (the process's first thread runs the loop here).
    private static TimeSpan ThreadCpuTime()
    {
        var fields = File.ReadAllText($"/proc/self/task/{Environment.ProcessId}/schedstat").Split(' ');
        return TimeSpan.FromTicks(long.Parse(fields[0], CultureInfo.InvariantCulture) / 100);
    }
}
