using System.Diagnostics;

namespace Huddle.Bench;

/// <summary>
/// Start-up to the first frame in the window: the game's first screen against a bare raylib window
/// from this bench's own process. Both are timed from the moment the process is started to the line
/// each writes once its first frame is shown, alternating, several times.
/// </summary>
internal static class StartupBench
{
    public const double GoalRatio = 1.2;
    private const int Runs = 9;

    public static void Run(TextWriter output)
    {
        if (!Figures.HasDisplay()) { output.WriteLine("needs a display: run the bench under xvfb-run"); return; }
        var game = Figures.GameAssembly();
        var bench = typeof(StartupBench).Assembly.Location;
        var bare = new List<double>();
        var first = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            bare.Add(TimeToLine(() => Figures.Start(bench, [ChildModes.BareWindow]), ChildModes.FirstFrameLine));
            first.Add(TimeToLine(() => Figures.Start(game, ["menu", "--settings", Figures.SettingsFile(("firstTime", "false"))]), "First frame shown"));
        }
        double ratio = Figures.Median(first) / Figures.Median(bare);
        output.WriteLine($"bare raylib window:  {Figures.Runs(bare, "0", "ms")}");
        output.WriteLine($"game's first screen: {Figures.Runs(first, "0", "ms")}");
        output.WriteLine($"ratio of medians {ratio:0.00} (goal <= {GoalRatio}) {Figures.Goal(ratio <= GoalRatio)}");
    }

    internal static double TimeToLine(Func<Process> start, string marker)
    {
        var watch = Stopwatch.StartNew();
        var process = start();
        try
        {
            string? line;
            while ((line = process.StandardError.ReadLine()) != null)
                if (line.Contains(marker, StringComparison.Ordinal)) return watch.Elapsed.TotalMilliseconds;
            throw new InvalidOperationException($"the process ended without its first frame ({marker})");
        }
        finally { Figures.Stop(process); }
    }
}
