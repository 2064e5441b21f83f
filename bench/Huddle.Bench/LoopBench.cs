/*
 * Measures what the paced loop costs when it has nothing to do. Run first starts each subject as a
 * separate process several times, lets it settle, samples its CPU share and stops it, with a plain
 * sleeping loop as the yardstick. It then runs a loop in this process through PacedFrames, which
 * stamps each frame's end and derives the intervals, wake-ups and CPU use. Verdicts rest on the
 * median of the runs, so one disturbed run does not decide them.
 */
using System.Diagnostics;
using Huddle.Engine;

namespace Huddle.Bench;

/// <summary>
/// The paced loop at rest. Real processes of the game, headless, on the first screen, the board's
/// lobby and the controller's browser, measured from outside (CPU time over a window) against a plain
/// .NET loop that sleeps at 60 Hz; then a paced loop in this process: its frame intervals and wake-ups.
/// </summary>
internal static class LoopBench
{
    public const double IdleGoalPercent = 2;
    private const int Runs = 3;
    private const double SettleSeconds = 2.5, WindowSeconds = 5;

    public static void Run(TextWriter output)
    {
        var game = Figures.GameAssembly();
        var bench = typeof(LoopBench).Assembly.Location;
        // Held as functions so that each run gets a fresh process. The sleeper is told to last 2.5
        // + 5 + 5 = 12.5 seconds, which outlives the settling time and the window by 5.
        var subjects = new (string Name, Func<Process> Start)[]
        {
            ("sleeping 60 Hz .NET loop (baseline)", () => Figures.Start(bench, [ChildModes.Sleeper, $"{SettleSeconds + WindowSeconds + 5}"])),
            ("first screen", () => Game(game, "menu")),
            ("board lobby", () => Game(game, "board")),
            ("controller browser", () => Game(game, "controller")),
        };
        output.WriteLine($"idle CPU, share of one core over {WindowSeconds} s after {SettleSeconds} s (goal <= {IdleGoalPercent} %):");
        foreach (var (name, start) in subjects)
        {
            var runs = new List<double>();
            for (int i = 0; i < Runs; i++)
            {
                var process = start();
                try
                {
                    Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
                    // A process that has ended has no CPU share worth measuring, so its error
                    // output is reported instead.
                    if (process.HasExited) throw new InvalidOperationException($"{name} ended early: {process.StandardError.ReadToEnd()}");
                    runs.Add(Figures.CpuShare(process, WindowSeconds));
                }
                finally { Figures.Stop(process); }
            }
            // The word "baseline" in the name is what exempts a subject from the goal, so renaming
            // that entry would give it a verdict.
            bool isGame = !name.Contains("baseline");
            output.WriteLine($"  {name,-36} {Figures.Runs(runs, "0.00", "%")}{(isGame ? "  " + Figures.Goal(Figures.Median(runs) <= IdleGoalPercent) : "")}");
        }
        var p99s = new List<double>();
        for (int i = 0; i < Runs; i++) p99s.Add(PacedFrames(output));
        output.WriteLine($"  frame interval's distance from 16.667 ms, p99 of each run: {Figures.Runs(p99s, "0.000", "ms")} (goal <= 0.5 ms) {Figures.Goal(Figures.Median(p99s) <= 0.5)}");
    }

    /// <summary>
    /// A settings file is requested for every launch, so the name and first-time flag are given
    /// explicitly to each process.
    /// </summary>
    private static Process Game(string assembly, string command) =>
        Figures.Start(assembly, [command, "--headless", "--settings", Figures.SettingsFile(("Name", "Bench"), ("firstTime", "false"))]);

    /// <summary>Frame intervals of the paced loop in this process, idle on a scene with a few labels.</summary>
    private static double PacedFrames(TextWriter output)
    {
        const double seconds = 6;
        var loop = new MainLoop(new World(), new HeadlessBackend());
        EngineBench.BuildIdleScene(loop.World);
        var stamps = new List<long>(1000);
        // Runs on the loop's own thread. At 6 seconds times 60 it quits after 360 stamps, however
        // long those frames really took.
        loop.FrameEnded += () =>
        {
            stamps.Add(Stopwatch.GetTimestamp());
            if (stamps.Count >= seconds * 60) loop.World.Quit();
        };
        var thread = new Thread(() =>
        {
            loop.Run();
        }) { Name = "paced loop" };
        var cpu0 = Figures.OwnCpu();
        var wall = Stopwatch.StartNew();
        thread.Start();
        thread.Join();
        // CPU time of the whole process over wall time: 0.12 s of CPU in 6 s would be 2 % of one
        // core. The other threads of the process count too.
        double cpu = (Figures.OwnCpu() - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds * 100;

        var intervals = new List<double>();
        // Skips the first 60 intervals, about a second of starting up. With 360 stamps, 299
        // intervals remain.
        for (int i = 61; i < stamps.Count; i++) intervals.Add((stamps[i] - stamps[i - 1]) * 1000.0 / Stopwatch.Frequency);
        // Early and late frames weigh the same: intervals of about 16.267 and 17.067 ms both count
        // as 0.4.
        var deviations = intervals.Select(x => Math.Abs(x - 1000 / 60.0)).ToList();
        double p99 = Figures.Percentile(deviations, 0.99);
        output.WriteLine($"paced loop in this process, {stamps.Count} frames: interval {Figures.Spread(intervals, "0.000", "ms")}");
        output.WriteLine($"  distance from 16.667 ms: p99 {p99:0.000} ms; " +
            $"{loop.Pacer.Wakeups / (double)stamps.Count:0.0} wake-ups a frame; process CPU {cpu:0.00} % of a core");
        return p99;
    }
}
