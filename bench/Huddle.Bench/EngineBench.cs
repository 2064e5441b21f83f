/*
 * Takes three separate measurements, run one after another, and prints a line for each; two of
 * them are checked against a goal. LoopCost and IdleAllocation drive a MainLoop on a headless
 * backend and call WarmUp first. PhysicsStep leaves the loop out and steps the world's physics
 * directly, so nothing else is in its samples. Each builds its own world, so no scene carries over
 * from one to the next. BuildIdleScene supplies the resting screen and can be called from outside
 * with another world.
 */
using System.Diagnostics;
using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Bench;

/// <summary>
/// The platform layer's own costs: a frame of the headless loop with many behaviours, one physics
/// step against a field of trails, and what an idle scene allocates per frame.
/// </summary>
public static class EngineBench
{
    /// <summary>Goal for one physics step with 8 movers against 15,000 segments.</summary>
    public const double PhysicsGoalMicroseconds = 500;

    public static void Run(TextWriter output)
    {
        LoopCost(output);
        PhysicsStep(output);
        IdleAllocation(output);
    }

    // A second of frames, long enough for the JIT's optimised code to take over.
    private static void WarmUp(MainLoop loop)
    {
        // The clock is checked between batches of 50 frames, so the warm-up overruns its second by
        // up to one batch.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 1) loop.RunFrames(50);
    }

    /// <summary>
    /// Its update does next to nothing, so the loop's figure is mainly the cost of reaching 1,000
    /// behaviours.
    /// </summary>
    private sealed class Trivial : Behaviour
    {
        public int Frames;
        protected override void Update() => Frames++;
    }

    private static void LoopCost(TextWriter output)
    {
        var loop = new MainLoop(new World(), new HeadlessBackend());
        for (int i = 0; i < 1000; i++) loop.World.CreateObject("b" + i).Add(new Trivial());
        WarmUp(loop);
        const int frames = 5000;
        // One clock around the whole run keeps timer calls out of the frames, at the price of
        // having a mean and no spread: 250 ms over 5,000 frames would print 50.0 µs.
        var watch = Stopwatch.StartNew();
        loop.RunFrames(frames);
        watch.Stop();
        output.WriteLine($"loop frame, 1,000 behaviours: {watch.Elapsed.TotalMicroseconds / frames:0.0} µs mean over {frames} frames");
    }

    private static void PhysicsStep(TextWriter output)
    {
        var world = new World();
        // The fixed seed lays the same trails and movers on each run, so figures from two runs can
        // be compared.
        var random = new Random(11);
        // 250 trails of 61 points (15,000 segments) wandering over a 36 x 20 arena.
        for (int t = 0; t < 250; t++)
        {
            // 61 joined points make 60 segments, and 250 trails of 60 make the 15,000 in the
            // printed line.
            var points = new Vector2[61];
            var p = new Vector2(random.NextSingle() * 36 - 18, random.NextSingle() * 20 - 10);
            float heading = random.NextSingle() * MathF.Tau;
            for (int i = 0; i < points.Length; i++)
            {
                points[i] = p;
                // The heading shifts by at most 0.3 radians per point and the step is 0.1 units,
                // which gives a winding trail 6 units long.
                heading += (random.NextSingle() - 0.5f) * 0.6f;
                p += new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * 0.1f;
            }
            world.CreateObject("trail" + t).Add(new PolylineCollider { width = 0.2f }).SetPoints(points);
        }
        var bodies = new List<Rigidbody>();
        for (int m = 0; m < 8; m++)
        {
            var go = world.CreateObject("head" + m);
            go.transform.position = new Vector3(random.NextSingle() * 30 - 15, random.NextSingle() * 16 - 8, 0);
            go.Add(new CircleCollider { radius = 0.1f });
            float angle = random.NextSingle() * MathF.Tau;
            bodies.Add(go.Add(new Rigidbody { velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 18 }));
        }

        const int steps = 3000;
        var samples = new double[steps];
        var warmUp = Stopwatch.StartNew();
        // Index -1 marks unsampled steps. While the warm-up second lasts, i is set to -2 and the
        // increment brings it back to -1; after that one more unsampled step runs and sampling
        // starts at 0.
        for (int i = -1; i < steps; i++)
        {
            // Warm up for a second of steps, long enough for the JIT's optimised code to take over.
            if (i == -1 && warmUp.Elapsed.TotalSeconds < 1) i = -2;
            // Keep the movers in the arena.
            foreach (var b in bodies)
            {
                var pos = b.transform.position;
                var v = b.velocity;
                // The new sign comes from the side the mover is on, not from flipping the
                // velocity. At X = 18.2 a speed of 5 becomes -5 and stays -5 on the next step if
                // the mover is still outside, where a plain flip would send it out again.
                if (MathF.Abs(pos.X) > 18) v.X = -MathF.Sign(pos.X) * MathF.Abs(v.X);
                if (MathF.Abs(pos.Y) > 10) v.Y = -MathF.Sign(pos.Y) * MathF.Abs(v.Y);
                b.velocity = v;
            }
            // Started after the steering above, so the sample holds the physics step alone.
            long start = Stopwatch.GetTimestamp();
            world.Physics.Step(GameTime.FixedStep);
            if (i >= 0) samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(samples);
        // Needs the sorted array: with 3,000 samples this is index 2970, with 29 samples after it.
        // The goal is tested against this value and not the mean.
        double mean = samples.Average(), p99 = samples[(int)(steps * 0.99)];
        output.WriteLine($"physics step, 8 circles at 18 units/s vs 15,000 segments: {mean:0.0} µs mean, {p99:0.0} µs p99 (goal < {PhysicsGoalMicroseconds:0} µs){(p99 < PhysicsGoalMicroseconds ? "" : "  MISSED")}");
    }

    /// <summary>A screen at rest: a canvas with a list of labels, three buttons and three world renderers.</summary>
    public static void BuildIdleScene(World world)
    {
        var canvas = world.CreateObject("Canvas");
        canvas.Add(new Canvas());
        canvas.Add(new UiRect().Fill());
        var list = world.CreateObject("List", canvas.transform);
        list.Add(new UiRect().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 600)));
        list.Add(new VerticalList { fitHeight = true });
        for (int i = 0; i < 4; i++)
        {
            var label = world.CreateObject("Label" + i, list.transform);
            label.Add(new UiRect().At(Vector2.Zero, Vector2.Zero, new Vector2(800, 80)));
            label.Add(new Label { text = "Player " + i, color = GlobalColors.Colors[i] });
        }
        for (int i = 0; i < 3; i++)
        {
            var button = world.CreateObject("Button" + i, canvas.transform);
            // The centres lie at -400, 0 and 400; with a width of 320 that leaves gaps of 80
            // between the buttons.
            button.Add(new UiRect().At(new Vector2(0.5f, 1), new Vector2(-400 + 400 * i, -120), new Vector2(320, 120)));
            button.Add(new UiImage { color = GlobalColors.purpleColor, cornerRadius = 24 });
            button.Add(new Button().WithKey(Key.A + i)).onClick += () => { };
            var text = world.CreateObject("Text", button.transform);
            text.Add(new UiRect().Fill());
            text.Add(new Label { text = "Go " + i });
        }
        world.CreateObject("Ball").Add(new ShapeRenderer { color = GlobalColors.whiteColor });
        world.CreateObject("Title").Add(new TextRenderer { text = "Huddle" });
        var line = world.CreateObject("Line").Add(new LineRenderer { width = 0.2f });
        // Sets the number of points before the loop fills them by index; x runs from -3 to 2.7.
        line.SetPositionCount(20);
        for (int i = 0; i < 20; i++) line.SetPosition(i, new Vector2(i * 0.3f - 3, MathF.Sin(i)));
    }

    private static void IdleAllocation(TextWriter output)
    {
        var loop = new MainLoop(new World(), new HeadlessBackend(new Vector2(1920, 1080)));
        BuildIdleScene(loop.World);

        WarmUp(loop);
        const int frames = 1000;
        // Counts this thread's allocations, so those made on other threads are left out. It is
        // read after the warm-up, which absorbs what the first frames allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop.RunFrames(frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The goal is tested on the total, not on the rounded average: 24 bytes over 1,000 frames
        // print as 0 and still count as missed.
        output.WriteLine($"idle scene (canvas, 7 labels, 3 buttons, 3 renderers): {(double)allocated / frames:0.#} bytes allocated per frame over {frames} frames (goal 0){(allocated == 0 ? "" : "  MISSED")}");
    }
}
