using Huddle.Games.Achtung;
using Huddle.Games.Paint;
using Huddle.Games.Pong;
using Huddle.Games.Racer;

namespace Huddle.Bench;

/// <summary>
/// Prints the figures of every benchmark, or of the ones named. Those that open windows need a
/// display (run under xvfb-run); all of them belong inside a private network namespace, since the
/// board's ports are fixed.
/// </summary>
public static class Program
{
    private static readonly (string Name, string What, Action<TextWriter> Run)[] All =
    {
        ("loop", "the paced loop idle: CPU against a sleeping 60 Hz loop, frame intervals", LoopBench.Run),
        ("input", "input end to end, against the loopback round trip", InputBench.Run),
        ("web", "the phone page: a touch in headless Chromium to the board frame that applies it, against the native controller; idle CPU and first frame with and without it", WebBench.Run),
        ("pixels", "a raw phone's datagram to the first pixels that show it on the X server, a board playing Paint against a bare raylib window (window)", PixelLatencyBench.Run),
        ("draw", "one drawn frame of Achtung after 1 and 5 minutes of trail (window)", DrawBench.Run),
        ("startup", "start-up to the first frame, against a bare raylib window (window)", StartupBench.Run),
        ("window", "the window's cost with each quality choice (window)", WindowBench.Run),
        ("idle", "each screen of a real headless process at rest, every thread measured from outside, against a sleeping 60 Hz loop", CostsBench.Idle),
        ("frame-work", "the loop thread's work in a frame of each screen at rest, headless, timed in the process", FrameWorkBench.Run),
        ("datagrams", "a real headless board's CPU per input datagram, 8 wire phones at 60 Hz, measured from outside", CostsBench.Datagrams),
        ("gameover", "a real board's window in 8-bot Achtung play and on the game-over panel, every thread from outside, against a bare raylib window (window)", GameOverBench.Run),
        ("engine", "headless frame, physics step, idle allocation", EngineBench.Run),
        ("link", "codec and UDP input over loopback", LinkBench.Run),
        (AchtungModule.GameKey, "Achtung's physics step, frame and allocation with 8 heads and 5 minutes of trail, and 8 bots' looks at it", AchtungBench.Run),
        (PongModule.GameKey, "Pong's frame with 8 paddles and a ball at 15 units/s, and its allocation", PongBench.Run),
        (PaintModule.GameKey, "Paint's scoring of the whole grid over 1,000 polygons, a frame with 8 painters in the air, allocation", PaintBench.Run),
        (RacerModule.GameKey, "Racer's frame with 30 blocks on the road, and its allocation by kind of frame", RacerBench.Run),
    };

    // Run only when named: they take minutes (flood starts board processes and floods them).
    private static readonly (string Name, string What, Action<TextWriter> Run)[] OnRequest =
    {
        ("flood", "board processes against the link's floods: memory and CPU before, during and after", FloodBench.Run),
        ("attacks", "a controller against forged beacons (real processes in two namespaces) and warnings that name lanes thousands of times", ControllerAttackBench.Run),
        ("board-attacks", "a board process against a stranger's idle links, console floods, a huge name and a held settings lock, against HUDDLE_BASELINE_BOARD's build", BoardAttackBench.Run),
        ("achtung-duels", "Achtung bots played frame by frame without sockets, from seeded spawns: the same games every run, for telling a change to the brain from noise (a minute)", AchtungDuels.Run),
        ("bot-frames", "the loop thread's CPU per frame of a real board with 2 and 8 Achtung bots, through their rounds (the end of `bots`, alone)", BotGamesBench.Frames),
        ("bots", "bot games over loopback: how long Pong's and Achtung's last, what Achtung's bots die on, how long Racer's teams survive (a few minutes)", BotGamesBench.Run),
    };

    public static int Main(string[] args)
    {
        // The games' message kinds, as the app enters them when it makes its catalog.
        Huddle.Games.Lineup.Create();
        if (args.Length > 0 && ChildModes.TryRun(args, out int code)) return code;
        if (args.Any(a => a is "-h" or "--help"))
        {
            Usage(System.Console.Out);
            return 0;
        }
        var chosen = args.Length == 0 ? All : All.Concat(OnRequest).Where(b => args.Contains(b.Name)).ToArray();
        if (args.Length > 0 && chosen.Length != args.Distinct().Count())
        {
            System.Console.Error.WriteLine($"huddle-bench: unknown benchmark in {string.Join(" ", args)}");
            Usage(System.Console.Error);
            return 2;
        }
        System.Console.Out.WriteLine($"machine: {Environment.ProcessorCount} cores, {Environment.OSVersion}, .NET {Environment.Version}; figures are medians [ranges] of repeated runs");
        foreach (var (name, _, run) in chosen)
        {
            System.Console.Out.WriteLine($"== {name}");
            run(System.Console.Out);
        }
        return 0;
    }

    private static void Usage(TextWriter output)
    {
        output.WriteLine("usage: Huddle.Bench [NAME...]   (all when none is named)");
        foreach (var (name, what, _) in All.Concat(OnRequest)) output.WriteLine($"  {name,-9} {what}");
    }
}
