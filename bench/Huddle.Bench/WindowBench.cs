using System.Diagnostics;
using System.Globalization;
using Huddle.Engine;
using Huddle.Engine.Raylib;
using static Raylib_cs.Raylib;

namespace Huddle.Bench;

/// <summary>
/// What the window costs at rest, as share of a core (under Xvfb the GL is software, so compare the
/// rows, not the absolute figures): the game's board lobby with each "quality" setting; a screen of
/// labels and buttons in this bench's own window with each quality, with and without raylib's
/// multisampling hint; and a bare raylib window at 60 frames a second.
/// </summary>
internal static class WindowBench
{
    public const string Child = "__window";
    private const int Runs = 3;
    private const double SettleSeconds = 3, WindowSeconds = 5;

    public static void Run(TextWriter output)
    {
        if (!Figures.HasDisplay()) { output.WriteLine("needs a display: run the bench under xvfb-run"); return; }
        var game = Figures.GameAssembly();
        var bench = typeof(WindowBench).Assembly.Location;
        output.WriteLine($"window CPU at rest, share of one core over {WindowSeconds} s after {SettleSeconds} s:");
        foreach (var quality in new[] { "low", "high" })
            Row(output, $"board lobby, quality \"{quality}\"", () => Figures.Start(game,
                ["board", "--settings", Figures.SettingsFile(("Name", "Bench"), (WindowOptions.QualitySetting, quality))]), measure: true);
        Row(output, "bare raylib window, 60 Hz", () => Figures.Start(bench, [Child, "bare", "false", $"{SettleSeconds + WindowSeconds}"]), measure: false);
        foreach (var quality in new[] { "low", "high" })
            foreach (var hint in new[] { false, true })
                Row(output, $"labels and buttons, quality \"{quality}\"{(hint ? ", MSAA hint" : "")}",
                    () => Figures.Start(bench, [Child, quality, hint ? "true" : "false", $"{SettleSeconds + WindowSeconds}"]), measure: false);
    }

    // The game is measured from outside; the bench's own windows measure themselves over the same span.
    private static void Row(TextWriter output, string name, Func<Process> start, bool measure)
    {
        var runs = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            var process = start();
            try
            {
                if (measure)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
                    runs.Add(Figures.CpuShare(process, WindowSeconds));
                }
                else
                {
                    var line = process.StandardOutput.ReadLine();
                    runs.Add(double.Parse(line ?? throw new InvalidOperationException(process.StandardError.ReadToEnd()), CultureInfo.InvariantCulture));
                }
            }
            finally { Figures.Stop(process); }
        }
        output.WriteLine($"  {name,-48} {Figures.Runs(runs, "0.0", "%")}");
    }

    /// <summary>The child: a window of the given kind for a while; prints its CPU share over the last stretch.</summary>
    public static int RunChild(string[] args)
    {
        string kind = args[1];
        bool hint = args[2] == "true";
        double seconds = double.Parse(args[3], CultureInfo.InvariantCulture);
        var watch = Stopwatch.StartNew();
        TimeSpan cpuAtSettle = default;
        double wallAtSettle = 0;
        void Sample()
        {
            if (wallAtSettle == 0 && watch.Elapsed.TotalSeconds >= SettleSeconds) { cpuAtSettle = Figures.OwnCpu(); wallAtSettle = watch.Elapsed.TotalSeconds; }
        }
        if (kind == "bare")
        {
            SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
            InitWindow(1280, 720, "bare");
            SetTargetFPS(60);
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                BeginDrawing();
                ClearBackground(Raylib_cs.Color.DarkBlue);
                EndDrawing();
                Sample();
            }
            CloseWindow();
        }
        else
        {
            var options = new WindowOptions(WindowOptions.ParseQuality(kind)) { MultisampleHint = hint };
            if (!RaylibBackend.TryCreate("bench", 1280, 720, options, out var window, out var reason)) { System.Console.Error.WriteLine(reason); return 1; }
            using (window)
            {
                var loop = new MainLoop(new World(), window);
                EngineBench.BuildIdleScene(loop.World);
                loop.FrameEnded += () =>
                {
                    Sample();
                    if (watch.Elapsed.TotalSeconds >= seconds) loop.World.Quit();
                };
                loop.Run();
            }
        }
        double share = 100 * (Figures.OwnCpu() - cpuAtSettle).TotalSeconds / (watch.Elapsed.TotalSeconds - wallAtSettle);
        System.Console.Out.WriteLine(share.ToString("0.00", CultureInfo.InvariantCulture));
        return 0;
    }
}
