using System.Diagnostics;
using System.Numerics;
using Huddle.Engine;
using Huddle.Games.Achtung;

namespace Huddle.Bench;

/// <summary>
/// Achtung at its heaviest, headless: the real board scene with 8 heads steering through five minutes'
/// worth of trails (400 laid segments of 60 points). Prints one physics step, one whole headless frame
/// (steps, update, draw list) and the bytes a frame allocates once play runs. The field is held:
/// before each measurement the live heads start afresh, so what they lay stays a few segments each.
/// Last, 8 bots judge that field as they play: the cost of their looks in a frame, and what they allocate.
/// </summary>
public static class AchtungBench
{
    public const double StepGoalMilliseconds = 0.5;
    public const double FrameGoalMilliseconds = 1.0;
    public const double BotLooksGoalMilliseconds = 1.0;

    public static void Run(TextWriter output)
    {
        var loop = new MainLoop(new World(), new HeadlessBackend());
        loop.Install();
        var world = loop.World;
        AchtungBoardScene.Build(world);
        var manager = world.FindObjectOfType<AchtungGameManager>()!;
        manager.wall!.gameObject.tag = TrailField.HarmlessTag;
        int laid = TrailField.Lay(world, manager.colors, 5);
        var field = world.Objects.Select(o => o.GetComponent<Tail>()).OfType<Tail>().ToList();

        // Warm-up by frame count, then a pause for the JIT's background tier to finish its work.
        var players = Respawn(world, manager, null);
        for (int i = 0; i < 600; i++) Frame(loop, players);
        Thread.Sleep(500);
        for (int i = 0; i < 300; i++) Frame(loop, players);

        players = Respawn(world, manager, players);
        output.WriteLine($"field: {laid} laid segments of 60 points, {TrailField.Heads} live heads, {world.Physics.Colliders.Count} colliders");
        Report(output, "physics step", StepSamples(world, players, 3000), StepGoalMilliseconds, Laying(players));
        players = Respawn(world, manager, players);
        Report(output, "frame (steps, update, draw list)", FrameSamples(loop, players, 3000), FrameGoalMilliseconds, Laying(players));
        players = Respawn(world, manager, players);
        Allocation(output, loop, players);
        players = Respawn(world, manager, players);
        BotLooks(output, loop, manager, players, field);
    }

    /// <summary>
    /// Every live head driven as before, with a bot looking at the field for each: a look every 6th
    /// frame, the bots taking turns, as they look every tenth of a second or so in play. The field
    /// counts as the first head's trail, so the bots see it.
    /// </summary>
    private static void BotLooks(TextWriter output, MainLoop loop, AchtungGameManager manager, List<PlayerScript> players, List<Tail> field)
    {
        manager.AllPlayers.Clear();
        manager.AllPlayers.AddRange(players);
        players[0].head!.Segments.InsertRange(0, field);
        var random = new GameRandom(7);
        var brains = players.Select(_ => new AchtungBotBrain()).ToArray();
        // The first look of a game puts the whole field on the grid: once per game, not per frame.
        foreach (var b in brains) b.StartGrid(manager);
        // Warm-up: the lists of what lies near grow to the field's size once.
        for (int f = 0; f < 600; f++)
        {
            Frame(loop, players);
            for (int i = 0; i < brains.Length; i++)
                if ((f + i) % 6 == 0) brains[i].Choose(players[i].head!, random, 0.1f);
        }
        const int frames = 3000;
        var samples = new double[frames];
        long bytes = 0;
        int allocating = 0;
        for (int f = 0; f < frames; f++)
        {
            Frame(loop, players);
            long start = Stopwatch.GetTimestamp(), before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < brains.Length; i++)
                if ((f + i) % 6 == 0) brains[i].Choose(players[i].head!, random, 0.1f);
            samples[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += spent;
            if (spent > 0) allocating++;
        }
        Report(output, "8 bots' looks in a frame", samples, BotLooksGoalMilliseconds,
            $"{(double)bytes / frames:0.#} bytes allocated per frame, in {allocating} of {frames} frames (goal 0){(bytes == 0 ? "" : "  MISSED")}");
    }

    // Fresh heads at fixed places; the old ones leave with the segments they laid.
    private static List<PlayerScript> Respawn(World world, AchtungGameManager manager, List<PlayerScript>? old)
    {
        if (old != null)
        {
            foreach (var p in old) p.gameObject.Destroy();
            world.FlushDestroyed();
        }
        var players = new List<PlayerScript>();
        var random = new Random(5);
        for (int i = 0; i < TrailField.Heads; i++)
        {
            var p = manager.playerTemplate!.Instantiate(world, new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * 6 - 3, 0), random.NextSingle() * 360);
            p.SetColor(manager.colors[i]);
            players.Add(p);
        }
        return players;
    }

    private static string Laying(List<PlayerScript> players)
    {
        int laid = players.Sum(p => p.head!.Segments.Count);
        int spare = players.Min(p => p.head!.preparedSegments - p.head.Segments.Count);
        return $"the live heads laid {laid} segments meanwhile, {Math.Max(0, spare)} of {players[0].head!.preparedSegments} prepared left on the busiest";
    }

    private static void Steer(List<PlayerScript> players, long tick)
    {
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            var head = p.head!;
            // Their own fresh segments must not kill either, or the heads would stop being movers.
            if (head.tail != null) head.tail.gameObject.tag = TrailField.HarmlessTag;
            head.gameObject.tag = TrailField.HarmlessTag;
            var r = head.transform.right;
            var at = head.transform.position2;
            if (MathF.Abs(at.X) > 6.5f || MathF.Abs(at.Y) > 3.5f)
                p.input = r.X * -at.Y - r.Y * -at.X > 0 ? -1 : 1;
            else if ((tick + i * 13) % 90 == 0)
                p.input = p.input == 0 ? 1 : -p.input;
        }
    }

    private static void Frame(MainLoop loop, List<PlayerScript> players)
    {
        Steer(players, loop.World.Time.FrameCount);
        loop.RunFrame(1f / 60f);
    }

    private static double[] StepSamples(World world, List<PlayerScript> players, int steps)
    {
        var samples = new double[steps];
        for (int i = 0; i < steps; i++)
        {
            Steer(players, world.Time.FixedStepCount);
            world.FixedUpdateAll();
            long start = Stopwatch.GetTimestamp();
            world.Physics.Step(GameTime.FixedStep);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Trails grow as they would: a frame's update every second step.
            if (i % 2 == 1) world.UpdateAll();
        }
        return samples;
    }

    private static double[] FrameSamples(MainLoop loop, List<PlayerScript> players, int frames)
    {
        var samples = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            Steer(players, loop.World.Time.FrameCount);
            long start = Stopwatch.GetTimestamp();
            loop.RunFrame(1f / 60f);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return samples;
    }

    private static void Allocation(TextWriter output, MainLoop loop, List<PlayerScript> players)
    {
        const int frames = 3000;
        long total = 0, worst = 0;
        int allocating = 0, segmentsStarted = 0;
        for (int i = 0; i < frames; i++)
        {
            int before = SegmentCount(players);
            long start = GC.GetAllocatedBytesForCurrentThread();
            Frame(loop, players);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            int started = SegmentCount(players) - before;
            segmentsStarted += started;
            total += bytes;
            if (bytes > 0 && started == 0) { allocating++; worst = Math.Max(worst, bytes); }
        }
        output.WriteLine($"allocation: {(double)total / frames:0.#} bytes per frame over {frames} frames (goal 0); " +
            $"{allocating} frames that started no segment allocated (worst {worst} bytes){(allocating == 0 ? "" : "  MISSED")}; " +
            $"{segmentsStarted} new segments, {(segmentsStarted == 0 ? 0 : total / segmentsStarted)} bytes each; {Laying(players)}");
    }

    private static int SegmentCount(List<PlayerScript> players)
    {
        int n = 0;
        foreach (var p in players) n += p.head!.Segments.Count;
        return n;
    }

    private static void Report(TextWriter output, string what, double[] samples, double goal, string laying)
    {
        double p99 = Figures.Percentile(samples, 0.99);
        output.WriteLine($"{what}: {Figures.Spread(samples, "0.000", "ms")} (goal p99 <= {goal} ms) {Figures.Goal(p99 <= goal)}; {laying}");
    }
}
