/*
 * Compares frame cost between a short and a long trail field, to show whether it grows with what
 * is already on screen. Run is the parent side: it starts this assembly again for each quality and
 * relays what the child prints. ChildModes.TryRun sends the child to RunChild, which opens one
 * window and calls Measure on it three times. Measure builds a fresh world, moves the Movers, and
 * turns the window's and painter's running totals into per-frame figures. Because the window is
 * shared, Measure works with differences of those totals and empties its scene before returning.
 */
using System.Diagnostics;
using System.Numerics;
using Huddle.Engine;
using Huddle.Engine.Raylib;
using Huddle.Games.Achtung;
using Huddle.Kit;

namespace Huddle.Bench;

/// <summary>
/// One drawn frame of Achtung in a real window, after 1 and after 5 minutes of 8 trails: the field
/// laid with the board's own segments, and on it what changes every frame in play, 8 head dots moving
/// and 8 current segments growing a point every 0.1 s (each starts afresh at 60 points, so the field
/// stays as laid). Frames run back to back; each is timed whole (update, draw list, paint, present),
/// with the CPU the process spent on it (software GL under Xvfb paints on the CPU, on several threads).
/// Then the same field painted whole every frame, as it was before shapes were kept.
/// </summary>
internal static class DrawBench
{
    /// <summary>
    /// Upper bound for the five-minute median frame divided by the one-minute median: 2.0 ms and
    /// 2.8 ms give 1.40, which is met.
    /// </summary>
    public const double GoalRatio = 1.5;
    /// <summary>
    /// Sample count and also the divisor of the per-frame averages. With 300 samples the p99 is the
    /// 297th smallest, so three slower frames lie beyond it.
    /// </summary>
    private const int Frames = 300;

    /// <summary>
    /// First argument of the child's command line, matched by ChildModes.TryRun; the quality name
    /// follows it as args[1].
    /// </summary>
    public const string Child = "__draw";

    // One window per process: a display server may not take a second one from the same process.
    public static void Run(TextWriter output)
    {
        if (!Figures.HasDisplay()) { output.WriteLine("needs a display: run the bench under xvfb-run"); return; }
        foreach (var quality in new[] { "high", "low" })
        {
            var child = Figures.Start(typeof(DrawBench).Assembly.Location, [Child, quality]);
            try
            {
                // ReadLine returns null once the child's output closes, so lines are passed on as
                // they come; the exit code can be read after WaitForExit.
                string? line;
                while ((line = child.StandardOutput.ReadLine()) != null) output.WriteLine(line);
                child.WaitForExit();
                if (child.ExitCode != 0) output.WriteLine("  failed: " + child.StandardError.ReadToEnd());
            }
            finally { Figures.Stop(child); }
        }
    }

    /// <summary>
    /// Returns the process exit code. Without a window the reason goes to standard output, which
    /// the parent relays, and code 1 makes the parent add its own failure line.
    /// </summary>
    public static int RunChild(string[] args)
    {
        var output = System.Console.Out;
        var options = new WindowOptions(WindowOptions.ParseQuality(args[1]));
        if (!RaylibBackend.TryCreate("bench", 1280, 720, options, out var window, out var reason))
        {
            output.WriteLine($"no window: {reason}");
            return 1;
        }
        using (window)
        {
            output.WriteLine($"quality \"{args[1]}\", 1280x720:");
            var one = Measure(window, 1, wholeEveryFrame: false);
            var five = Measure(window, 5, wholeEveryFrame: false);
            Print(output, "1 minute of trail", one);
            Print(output, "5 minutes of trail", five);
            // Medians keep a few stray slow frames from deciding the ratio.
            double ratio = Figures.Median(five.Wall) / Figures.Median(one.Wall);
            output.WriteLine($"  5 min / 1 min, median frame: {ratio:0.00} (goal <= {GoalRatio}) {Figures.Goal(ratio <= GoalRatio)}");
            Print(output, "5 minutes, painted whole every frame", Measure(window, 5, wholeEveryFrame: true));
            output.WriteLine($"  the kept picture after {Frames} frames of repainting what changed, against the same frame painted whole: " +
                (five.Differing == 0 ? "identical" : $"{five.Differing} pixels differ  MISSED"));
        }
        return 0;
    }

    /// <summary>
    /// PaintedShare is a fraction that Print turns into percent. Differing is 0 when no comparison
    /// was made and -1 when a screenshot could not be saved.
    /// </summary>
    private sealed record Result(List<double> Wall, double CpuPerFrame, double PaintedShare, long Painted, long Presented, int Segments, long Differing, string Split);

    private static void Print(TextWriter output, string what, Result r) =>
        output.WriteLine($"  {what} ({r.Segments} segments): frame {Figures.Spread(r.Wall, "0.00", "ms")}; " +
            $"CPU {r.CpuPerFrame:0.00} ms a frame; {100 * r.PaintedShare:0.0} % of the window painted again a frame; {r.Split}");

    private static Result Measure(RaylibBackend window, double minutes, bool wholeEveryFrame)
    {
        var loop = new MainLoop(new World(), window);
        var world = loop.World;
        int laid = TrailField.Lay(world, GlobalColors.Colors, minutes);
        var movers = Movers(world);
        var background = world.Camera.Background;
        // On a channel from 0 to 1, 0.004 is just over 1/255: hardly visible, yet a different
        // colour.
        var other = background with { b = background.b + 0.004f };
        void Step(int i)
        {
            foreach (var m in movers) m.Advance(i);
            // A background that changes every frame makes the whole window change.
            if (wholeEveryFrame) world.Camera.Background = i % 2 == 0 ? other : background;
            loop.RunFrame(1f / 60f);
        }
        // Two seconds of game time go unmeasured, so first-time work such as the initial painting
        // of the field and JIT compilation stays mostly out of the samples.
        for (int i = 0; i < 120; i++) Step(i);
        var wall = new List<double>(Frames);
        // These totals have been running since before this call, so they are noted after the
        // warm-up and subtracted later.
        long painted = window.FramesPainted, presented = window.FramesPresented;
        double pixels = window.PixelsPainted;
        long prepare = window.PrepareTicks, paint = window.PaintTicks, present = window.PresentTicks;
        var painter = window.PainterForBench;
        long passes = painter.Passes, commands = painter.CommandsPainted, vertices = painter.VerticesSubmitted;
        var cpu0 = Figures.OwnCpu();
        // Counting on from 120 keeps the background alternating across the boundary: frame 119
        // used the plain one, frame 120 uses the other.
        for (int i = 120; i < 120 + Frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Step(i);
            wall.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        // Process time adds up the work of its threads, so this can exceed the wall time of a
        // frame.
        double cpu = (Figures.OwnCpu() - cpu0).TotalMilliseconds / Frames;
        // At 1280x720 (921,600 pixels), 27,648,000 pixels painted over 300 frames are 92,160 a
        // frame, a share of 0.1.
        double share = (window.PixelsPainted - pixels) / Frames / (world.ScreenSize.X * world.ScreenSize.Y);
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / Frames;
        double total = wall.Sum() / Frames;
        // Game and draw list time is not clocked itself; it is what remains of the mean. A 5.00 ms
        // frame with 0.40 for changes, 1.60 for paint and 1.00 for present leaves 2.00.
        string split = $"mean {total:0.00} ms = game and draw list {total - Ms(window.PrepareTicks - prepare) - Ms(window.PaintTicks - paint) - Ms(window.PresentTicks - present):0.00}, " +
            $"changes {Ms(window.PrepareTicks - prepare):0.00}, paint {Ms(window.PaintTicks - paint):0.00}, present {Ms(window.PresentTicks - present):0.00}; " +
            $"a frame: {(painter.Passes - passes) / (double)Frames:0.0} areas, {(painter.CommandsPainted - commands) / (double)Frames:0} commands, {(painter.VerticesSubmitted - vertices) / (double)Frames:0} vertices";
        // Needs the draw list of the last frame, so it comes before the scene is destroyed. It
        // also renders once more, which is why the share and the split are worked out above it.
        long differing = wholeEveryFrame ? 0 : KeptAgainstWhole(window, loop.DrawList);
        var result = new Result(wall, cpu, share, window.FramesPainted - painted, window.FramesPresented - presented, laid, differing, split);
        // The window outlives this world: the scene is cleared and one more frame run before the
        // next Measure uses it.
        foreach (var o in world.Objects) o.Destroy();
        world.FlushDestroyed();
        loop.RunFrame(1f / 60f);
        return result;
    }

    /// <summary>Pixels in which the kept picture differs from the same draw list painted whole.</summary>
    private static unsafe long KeptAgainstWhole(RaylibBackend window, DrawList list)
    {
        var dir = Directory.CreateTempSubdirectory("huddle-draw-");
        try
        {
            string kept = Path.Combine(dir.FullName, "kept.png"), whole = Path.Combine(dir.FullName, "whole.png");
            // -1 is not 0, so RunChild reports a picture that could not be saved as a miss.
            if (!window.SaveScreenshot(kept)) return -1;
            window.RepaintWholeNextFrame();
            // Rendering the same list directly, without running a frame, keeps the game from
            // moving on between the two pictures.
            window.Render(list);
            if (!window.SaveScreenshot(whole)) return -1;
            var a = Raylib_cs.Raylib.LoadImage(kept);
            var b = Raylib_cs.Raylib.LoadImage(whole);
            try
            {
                // Pictures of different sizes cannot be matched pixel by pixel, so the whole kept
                // picture counts as different.
                if (a.Width != b.Width || a.Height != b.Height) return (long)a.Width * a.Height;
                var ca = Raylib_cs.Raylib.LoadImageColors(a);
                var cb = Raylib_cs.Raylib.LoadImageColors(b);
                long differ = 0;
                for (long i = 0; i < (long)a.Width * a.Height; i++)
                    if (ca[i].R != cb[i].R || ca[i].G != cb[i].G || ca[i].B != cb[i].B) differ++;
                Raylib_cs.Raylib.UnloadImageColors(ca);
                Raylib_cs.Raylib.UnloadImageColors(cb);
                return differ;
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(a);
                Raylib_cs.Raylib.UnloadImage(b);
            }
        }
        finally { dir.Delete(true); }
    }

    /// <summary>A head's dot and its current segment, driven along a wandering path.</summary>
    private sealed class Mover
    {
        public Transform Driver = null!;
        public Tail Segment = null!;
        public Random Random = null!;
        /// <summary>
        /// Fed back into Wander on the next frame, so the steering carries on from its last value.
        /// </summary>
        public float Steer;

        public void Advance(int frame)
        {
            Steer = TrailField.Wander(Driver, Steer, Random);
            // A steer of 1 turns 170 degrees a second, about 2.8 degrees a frame; the step below
            // is 2 units a second.
            Driver.Rotate(-Steer * 170 / 60f);
            Driver.MoveForward(2 / 60f);
            // Restarting the same tail, instead of adding another, keeps the number of segments
            // constant while frames are timed.
            if (Segment.points.Count >= Head.PointsPerSegment) Segment.RunTailStart(Driver);
            else Segment.RunTailUpdate();
        }
    }

    private static List<Mover> Movers(World world)
    {
        var movers = new List<Mover>();
        var template = AchtungBoardScene.TailTemplate();
        // Fixed seeds, here and for the movers below, give the three Measure calls the same
        // starting places and random draws.
        var random = new Random(11);
        for (int h = 0; h < TrailField.Heads; h++)
        {
            var dot = new GameObject(world, "Head");
            dot.transform.position = new Vector3(random.NextSingle() * 10 - 5, random.NextSingle() * 6 - 3, 0);
            dot.transform.rotation = random.NextSingle() * 360;
            dot.Add(new ShapeRenderer { shape = ShapeKind.Circle, size = new Vector2(AchtungBoardScene.HeadRadius), color = GlobalColors.Colors[h], SortingOrder = 20 });
            var tail = template.Instantiate(world, Vector3.Zero);
            tail.gameObject.tag = TrailField.HarmlessTag;
            tail.RunTailStart(dot.transform);
            tail.line!.startColor = tail.line.endColor = GlobalColors.Colors[h];
            movers.Add(new Mover { Driver = dot.transform, Segment = tail, Random = new Random(h) });
        }
        return movers;
    }
}
