/*
 * Times the paint game on a headless main loop and writes one line per measurement, with MISSED
 * where a goal is broken. Run takes the scoring pass first, then the flight pass at two polygon
 * counts. Each pass builds its own scene through Scene, fills it through LayPolygons and hands its
 * samples to Report, so no pass inherits another's paint. The random generators have fixed seeds,
 * which keeps the laid jumps and starting places comparable between runs.
 */
using System.Diagnostics;
using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;
using Huddle.Games.Paint;
using Ktp.Objects;

namespace Huddle.Bench;

/// <summary>
/// Paint at its heaviest, on the real board scene of a 1280x720 window: scoring the whole grid over
/// 1,000 laid polygons (the end of a long, busy game), then frames with 8 painters in the air all the
/// time over 300 and over 1,000 polygons, and the bytes such frames allocate when they lay no polygon.
/// </summary>
public static class PaintBench
{
    public const double ScoringGoalMilliseconds = 20;
    public const double FrameGoalMilliseconds = 0.5;
    private const int Painters = 8;

    public static void Run(TextWriter output)
    {
        Scoring(output);
        Flights(output, 300);
        Flights(output, 1000);
    }

    private static (MainLoop Loop, PaintGameManager Manager) Scene()
    {
        var loop = new MainLoop(new World(), new HeadlessBackend(new Vector2(1280, 720)));
        loop.Install();
        PaintBoardScene.Build(loop.World);
        var manager = loop.World.FindObjectOfType<PaintGameManager>()!;
        // The game never ends during a run.
        manager.gameDuration = float.MaxValue;
        return (loop, manager);
    }

    /// <summary>Lays polygons of random jumps from wall to wall, through the game's own painting rules.</summary>
    public static void LayPolygons(World world, PaintScreenManager screen, int count, Random random)
    {
        float w = screen.worldEndWidth, h = screen.worldEndHeight;
        Vector2[] walls = { new(0, -1), new(0, 1), new(-1, 0), new(1, 0) };
        // The wall's nonzero component pins one coordinate to the arena's edge and the other is
        // drawn along that edge: wall (1, 0) with a draw of 0.75 gives (w, 0.5h).
        Vector2 On(Vector2 wall) => wall.X != 0
            ? new Vector2(wall.X * w, (random.NextSingle() * 2 - 1) * h)
            : new Vector2((random.NextSingle() * 2 - 1) * w, wall.Y * h);
        for (int k = 0; k < count; k++)
        {
            var from = walls[random.Next(4)];
            var to = walls[random.Next(4)];
            while (to == from) to = walls[random.Next(4)];
            // On(from), On(to) and the last index draw from the same generator in argument order,
            // so reordering them changes the layout a seed gives.
            PaintLayers.Lay(world, screen, new PaintJump(On(from), from, On(to), to), GlobalColors.Colors[k % 8].WithAlpha(0.8f), random.Next(8));
        }
    }

    private static void Scoring(TextWriter output)
    {
        var (loop, manager) = Scene();
        var world = loop.World;
        LayPolygons(world, manager.screen!, 1000, new Random(11));
        var any = world.FindObjectOfType<MeshCollider>()!;
        float w = manager.screen!.worldEndWidth, h = manager.screen.worldEndHeight;
        // Three untimed passes keep first-call costs such as JIT compilation out of the samples.
        for (int i = 0; i < 3; i++) { any.depth = any.depth; manager.CalculateScores(); }
        var samples = new double[30];
        for (int i = 0; i < samples.Length; i++)
        {
            any.depth = any.depth; // as at the end of a game: the query's buckets are built afresh
            // The clock starts after the depth assignment, so a sample holds only what
            // CalculateScores does itself.
            long start = Stopwatch.GetTimestamp();
            manager.CalculateScores();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Report(output, $"scoring the {2 * w:0.##} x {2 * h:0.##} arena of a 1280x720 window ({manager.LastSampleCount} grid points), 1000 polygons", samples, ScoringGoalMilliseconds);
    }

    private static void Flights(TextWriter output, int polygons)
    {
        var (loop, manager) = Scene();
        var world = loop.World;
        var screen = manager.screen!;
        // The seed is the same for both counts, so the first 300 jumps of the 1000 run are those
        // of the 300 run.
        LayPolygons(world, screen, polygons, new Random(12));
        // A generator of its own: the painters' starting places don't depend on how many draws the
        // polygons took.
        var random = new Random(13);
        for (int i = 0; i < Painters; i++)
        {
            var p = manager.playerTemplate!.Instantiate(world, new Vector3((random.NextSingle() * 2 - 1) * screen.worldEndWidth, (random.NextSingle() * 2 - 1) * screen.worldEndHeight, 0));
            p.playerIndex = i;
            p.ChangeColor(GlobalColors.Colors[i]);
            manager.players.Add(p);
        }
        manager.Unpause();
        // Made before the run, so keeping the painters in the air allocates nothing.
        var jumps = new PaintControllerJumpInput[31];
        // Values from -75 (i = 0) to 75 (i = 30) in steps of 5, dealt out in turn by the counter
        // all painters share.
        for (int i = 0; i < jumps.Length; i++) jumps[i] = new PaintControllerJumpInput(-75 + 5 * i, true);
        int next = 0;
        void Launch()
        {
            foreach (var p in manager.players)
                if (p.hasMovedToStartPosition && !p.IsFlying) p.HandleJumpInput(null, jumps[next++ % jumps.Length]);
        }
        // A jump asked for by Launch counts as flying, because it is checked before the frame that
        // can carry it out.
        bool AllFlying() => manager.players.TrueForAll(static p => p.IsFlying || p.JumpAsked);
        int Laid() { int n = 0; foreach (var p in manager.players) n += p.PolygonsLaid; return n; }

        var warm = Stopwatch.StartNew();
        // Warm-up lasts 1.5 s of wall time, however many frames that is. The baselines below are
        // read after it, so its polygons and buffer growth are not counted.
        while (warm.Elapsed.TotalSeconds < 1.5) { Launch(); loop.RunFrame(1f / 60f); }

        var times = new List<double>();
        long worst = 0;
        int frames = 0, allocating = 0, growing = 0, laying = 0, laidBefore = Laid(), polygonsBefore = laidBefore;
        int mostCommands = loop.DrawList.Count, mostPoints = loop.DrawList.PointCount;
        // Only frames that begin with all painters flying are timed, so more than 3000 frames may
        // run; the allocation counts cover them all.
        while (times.Count < 3000)
        {
            Launch();
            bool flying = AllFlying();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            loop.RunFrame(1f / 60f);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long used = GC.GetAllocatedBytesForCurrentThread() - allocated;
            int laid = Laid();
            // The frame's drawing buffers double when the paint outgrows them: once in a while, not every frame.
            bool bigger = loop.DrawList.Count > mostCommands || loop.DrawList.PointCount > mostPoints;
            // High-water marks: a draw list that shrinks and returns to an earlier size is not
            // taken for growth.
            mostCommands = Math.Max(mostCommands, loop.DrawList.Count);
            mostPoints = Math.Max(mostPoints, loop.DrawList.PointCount);
            frames++;
            // The order matters: a frame that laid a polygon counts as laying whatever it
            // allocated, and growth is split off before the rest can count as a miss.
            if (laid != laidBefore) laying++;
            else if (used > 0 && bigger) growing++;
            else if (used > 0) { allocating++; worst = Math.Max(worst, used); }
            laidBefore = laid;
            // The list may grow here, but the frame's bytes are already read and the next reading
            // starts afresh.
            if (flying) times.Add(ms);
        }
        Report(output, $"frame with {Painters} painters in the air over {polygons} polygons (steps, update, draw list)", times.ToArray(), FrameGoalMilliseconds);
        // With 3100 frames, 400 laying, 5 growing and 2 allocating, 2700 are quiet and 2693 of
        // them allocated nothing.
        int quiet = frames - laying;
        output.WriteLine($"allocation: {quiet - allocating - growing} of {quiet} frames that laid no polygon allocated nothing (goal all but buffer growth)" +
            $"{(allocating == 0 ? "" : $"  MISSED: {allocating} allocated, worst {worst} bytes")}; {growing} grew the draw list's buffers as the paint grew; " +
            $"{laying} frames laid {laidBefore - polygonsBefore} polygons");
    }

    private static void Report(TextWriter output, string what, double[] samples, double goal)
    {
        // Sorts a copy, leaving the caller's samples in order. At least one sample is needed for
        // the indexing below.
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        // 3000 samples give index 2970; 30 give index 29, so for scoring p99 equals the maximum.
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        // The verdict rests on the slowest sample, so one slow frame misses the goal even when the
        // median is well under it.
        output.WriteLine($"{what}: median {sorted[sorted.Length / 2]:0.000} ms, mean {samples.Average():0.000} ms, p99 {p99:0.000} ms, max {sorted[^1]:0.000} ms over {samples.Length} (goal {goal} ms){(sorted[^1] <= goal ? "" : "  MISSED")}");
    }
}
