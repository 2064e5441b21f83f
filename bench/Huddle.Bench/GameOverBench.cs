using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Huddle.Engine.Raylib;

namespace Huddle.Bench;

/// <summary>
/// The window's cost in a game, from outside: a real board process in its window with 8 bots, driven
/// through its console into Achtung; every thread's CPU during play and then on the game-over panel
/// with its fireworks, at each "quality", against a bare raylib window at 60 Hz measured alongside.
/// Under Xvfb the GL is software (llvmpipe), which paints on the CPU on several threads.
/// </summary>
internal static class GameOverBench
{
    public const double OverGoal = 1.2, PlayGoalHigh = 2, PlayGoalLow = 1.5;
    private const int Runs = 3;
    private const double PlaySeconds = 4, OverSeconds = 5;

    public static void Run(TextWriter output)
    {
        if (!Figures.HasDisplay()) { output.WriteLine("needs a display: run the bench under xvfb-run"); return; }
        output.WriteLine($"game: {Figures.GameAssembly()}");
        var bench = typeof(GameOverBench).Assembly.Location;
        var bare = new List<double>();
        var play = new Dictionary<string, List<double>> { ["high"] = new(), ["low"] = new() };
        var over = new Dictionary<string, List<double>> { ["high"] = new(), ["low"] = new() };
        var detail = new Dictionary<string, string>();
        for (int run = 0; run < Runs; run++)
        {
            var window = Figures.Start(bench, [WindowBench.Child, "bare", "false", "30"]);
            try
            {
                Thread.Sleep(3000);
                bare.Add(ThreadCpu.Share(window, OverSeconds).Total);
            }
            finally { Figures.Stop(window); }
            foreach (var quality in new[] { "high", "low" })
            {
                var (p, o, d) = OneGame(quality);
                play[quality].Add(p.Total);
                over[quality].Add(o.Total);
                if (run == Runs / 2) detail[quality] = d;
            }
        }
        double bareMedian = Figures.Median(bare);
        output.WriteLine($"window CPU, share of one core, all threads of the process; {Runs} runs, alternating:");
        output.WriteLine($"  bare raylib window, 60 Hz            {Figures.Runs(bare, "0", "%")}");
        foreach (var quality in new[] { "high", "low" })
        {
            double p = Figures.Median(play[quality]), o = Figures.Median(over[quality]);
            double goal = quality == "high" ? PlayGoalHigh : PlayGoalLow;
            output.WriteLine($"  quality \"{quality}\", 8-bot Achtung play  {Figures.Runs(play[quality], "0", "%")}  {p / bareMedian:0.00}x the bare window (goal <= {goal}) {Figures.Goal(p / bareMedian <= goal)}");
            output.WriteLine($"  quality \"{quality}\", game over          {Figures.Runs(over[quality], "0", "%")}  {o / p:0.00}x the play (goal <= {OverGoal}) {Figures.Goal(o / p <= OverGoal)}");
            output.WriteLine($"      middle run by thread: {detail[quality]}");
        }
    }

    private static (ThreadShare Play, ThreadShare Over, string Detail) OneGame(string quality)
    {
        var game = Figures.Start(Figures.GameAssembly(), ["board", "--bots", "8", "--console",
            "--settings", Figures.SettingsFile(("Name", "Bench"), ("firstTime", "false"), ("soundOn", "false"), (WindowOptions.QualitySetting, quality))]);
        var events = new BlockingCollection<JsonElement>();
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = game.StandardOutput.ReadLine()) != null)
                if (line.StartsWith('{')) events.Add(JsonDocument.Parse(line).RootElement.Clone());
            events.CompleteAdding();
        }) { IsBackground = true };
        reader.Start();
        try
        {
            Await(events, e => Is(e, "players") && e.GetProperty("names").GetArrayLength() == 8, 20, "the bots did not join");
            game.StandardInput.WriteLine("select achtung");
            game.StandardInput.WriteLine("start");
            game.StandardInput.Flush();
            Await(events, e => Is(e, "scene") && e.GetProperty("name").GetString() == "Board - Achtung", 20, "the game did not start");
            Thread.Sleep(3500); // the countdown
            var from = ThreadCpu.Read(game.Id);
            var watch = Stopwatch.StartNew();
            bool ended = false;
            while (watch.Elapsed.TotalSeconds < PlaySeconds && !ended)
                if (events.TryTake(out var e, 50) && Is(e, "gameover")) ended = true;
            var to = ThreadCpu.Read(game.Id);
            var play = new ThreadShare(from, to);
            if (!ended) Await(events, e => Is(e, "gameover"), 120, "the game did not end");
            Thread.Sleep(1000);
            var from2 = ThreadCpu.Read(game.Id);
            Thread.Sleep(TimeSpan.FromSeconds(OverSeconds));
            var over = new ThreadShare(from2, ThreadCpu.Read(game.Id));
            return (play, over, $"play {ThreadCpu.Describe(play.ByThread, format: "0")}; game over {ThreadCpu.Describe(over.ByThread, format: "0")}");
        }
        finally { Figures.Stop(game); }
    }

    private static bool Is(JsonElement e, string name) => e.GetProperty("event").GetString() == name;

    private static void Await(BlockingCollection<JsonElement> events, Func<JsonElement, bool> match, double seconds, string failure)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (!events.TryTake(out var e, 100))
            {
                if (events.IsCompleted) break;
                continue;
            }
            if (match(e)) return;
        }
        throw new InvalidOperationException(failure);
    }

    private sealed class ThreadShare
    {
        public ThreadShare(ThreadCpu from, ThreadCpu to)
        {
            double wall = ThreadCpu.Seconds(from, to);
            ByThread = ThreadCpu.Spent(from, to).ToDictionary(kv => kv.Key, kv => 100 * kv.Value / wall);
            Total = ByThread.Values.Sum();
        }

        public double Total { get; }
        public Dictionary<string, double> ByThread { get; }
    }
}
