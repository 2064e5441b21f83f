using System.Diagnostics;
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Games.Achtung;

/// <summary>
/// Achtung at its heaviest: the real board scene with 8 heads steering through five minutes' worth
/// of trails (8 players x 300 s x 2 units/s, 400 segments of 60 points). Prints one physics step, one
/// whole headless frame (steps, update, draw list) and the bytes a frame allocates once play runs.
/// </summary>
public static class AchtungBench
{
    public const double StepGoalMilliseconds = 0.5;
    public const double FrameGoalMilliseconds = 1.0;
    private const string HarmlessTag = "achtungBench";
    private const int Heads = 8;

    public static void Run(TextWriter output)
    {
        var loop = new MainLoop(new World(), new HeadlessBackend());
        loop.Install();
        var world = loop.World;
        AchtungBoardScene.Build(world);
        var manager = world.FindObjectOfType<AchtungGameManager>()!;
        manager.wall!.gameObject.tag = HarmlessTag;

        int segments = LayFiveMinutes(world, manager);
        var players = new List<PlayerScript>();
        var random = new Random(5);
        for (int i = 0; i < Heads; i++)
        {
            var p = manager.playerTemplate!.Instantiate(world, new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * 6 - 3, 0), random.NextSingle() * 360);
            p.SetColor(manager.colors[i]);
            players.Add(p);
        }
        output.WriteLine($"field: {segments} laid segments of 60 points, {Heads} live heads, {world.Physics.Colliders.Count} colliders");

        // Real time of warm-up is needed for the JIT's optimised code; the heads go on driving meanwhile.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.5) Frame(loop, players);

        Report(output, "physics step", StepSamples(world, players, 3000), StepGoalMilliseconds);
        Report(output, "frame (steps, update, draw list)", FrameSamples(loop, players, 3000), FrameGoalMilliseconds);
        Allocation(output, loop, players);
    }

    /// <summary>
    /// Lays 400 segments through the Tail API, each head's way wandering over the arena as a player's
    /// would. They keep their geometry and are tested like any trail, but do not kill, so the live
    /// heads keep driving through them for the whole run.
    /// </summary>
    private static int LayFiveMinutes(World world, AchtungGameManager manager)
    {
        var template = AchtungBoardScene.TailTemplate();
        var random = new Random(3);
        int laid = 0;
        for (int h = 0; h < Heads; h++)
        {
            var driver = new GameObject(world, "Driver").transform;
            driver.position = new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * 6 - 3, 0);
            driver.rotation = random.NextSingle() * 360;
            float steer = 0;
            for (int s = 0; s < 50; s++)
            {
                var tail = template.Instantiate(world, Vector3.Zero);
                tail.gameObject.tag = HarmlessTag;
                tail.RunTailStart(driver);
                if (tail.line != null) tail.line.startColor = tail.line.endColor = manager.colors[h];
                while (tail.points.Count < 60)
                {
                    steer = Wander(driver, steer, random);
                    driver.Rotate(-steer * 170 / 60f);
                    driver.MoveForward(2 / 60f);
                    tail.RunTailUpdate();
                }
                for (int g = 0; g < 15; g++) driver.MoveForward(2 / 60f);
                laid++;
            }
            driver.gameObject.Destroy();
        }
        return laid;
    }

    /// <summary>Keeps a path inside the arena: turns back towards the middle near the edges, else drifts.</summary>
    private static float Wander(Transform t, float steer, Random random)
    {
        var p = t.position2;
        if (MathF.Abs(p.X) > 6.5f || MathF.Abs(p.Y) > 3.5f)
        {
            var toCentre = -p;
            var r = t.right;
            return r.X * toCentre.Y - r.Y * toCentre.X > 0 ? -1 : 1;
        }
        if (random.NextSingle() < 0.03f) return random.Next(3) - 1;
        return steer;
    }

    private static void Steer(List<PlayerScript> players, long tick)
    {
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            var head = p.head!;
            // Their own fresh segments must not kill either, or the heads would stop being movers.
            if (head.tail != null) head.tail.gameObject.tag = HarmlessTag;
            head.gameObject.tag = HarmlessTag;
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
            // Trails grow as they would between steps.
            world.UpdateAll();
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
            $"{segmentsStarted} new segments, {(segmentsStarted == 0 ? 0 : total / segmentsStarted)} bytes each");
    }

    private static int SegmentCount(List<PlayerScript> players)
    {
        int n = 0;
        foreach (var p in players) n += p.head!.Segments.Count;
        return n;
    }

    private static void Report(TextWriter output, string what, double[] samples, double goal)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        double mean = samples.Average();
        double p99 = sorted[(int)(sorted.Length * 0.99)];
        output.WriteLine($"{what}: mean {mean:0.000} ms, p99 {p99:0.000} ms, max {sorted[^1]:0.000} ms over {samples.Length} (goal {goal} ms){(p99 <= goal ? "" : "  MISSED")}");
    }
}
