using System.Diagnostics;
using System.Numerics;
using Huddle.Engine;
using Huddle.Games.Pong;
using Huddle.Kit;

namespace Huddle.Bench;

/// <summary>
/// Pong at its busiest, headless: the real board scene with 8 paddles steering back and forth (and
/// into each other) and a ball at 15 units a second bouncing between them. Prints one whole frame
/// (physics steps, update, draw list) and the bytes a frame allocates.
/// </summary>
public static class PongBench
{
    public const double FrameGoalMilliseconds = 0.3;
    private const int Paddles = 8;
    private const string HarmlessTag = "pongBench";

    public static void Run(TextWriter output)
    {
        var previous = SynchronizationContext.Current;
        var loop = new MainLoop(new World(), new HeadlessBackend());
        loop.Install();
        try
        {
            var field = new Field(loop);
            output.WriteLine($"field: {Paddles} paddles, {Paddles} goal arcs, a ball at {PongFasterBallScript.maxSpeed} units/s, {loop.World.Physics.Colliders.Count} colliders");
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 1.5) field.Frame();
            int bouncesBefore = field.Bounces, servesBefore = field.Serves;
            Report(output, "frame (steps, update, draw list)", field.Samples(5000), FrameGoalMilliseconds);
            output.WriteLine($"  meanwhile {field.Bounces - bouncesBefore} bounces off paddles, {field.Serves - servesBefore} balls past a paddle served again");
            field.Allocation(output, 5000);
        }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    /// <summary>
    /// The real scene without players, then 8 paddles laid out as the manager lays them. The goals
    /// stay in the physics but do not score, so the field stays full; a ball that gets past the
    /// paddles is served again from the centre.
    /// </summary>
    private sealed class Field
    {
        private readonly MainLoop loop;
        private readonly PongGameManager manager;
        private Vector2 lastVelocity;
        private int serveTurn;

        public int Bounces { get; private set; }
        public int Serves { get; private set; }

        public Field(MainLoop loop)
        {
            this.loop = loop;
            var world = loop.World;
            PongBoardScene.Build(world);
            manager = world.FindObjectOfType<PongGameManager>()!;
            for (int i = 0; i < Paddles; i++)
            {
                var paddle = manager.paddleTemplate!.Instantiate(world, Vector3.Zero);
                paddle.Rotation = PongGameManager.GetPlayerRotation(i, Paddles);
                paddle.Width = manager.paddleWidthPercentage * PongAngles.PI2 / Paddles;
                paddle.PaddleColor = GlobalColors.Colors[i];
                manager.paddles.Add(paddle);
            }
            manager.zonesDrawer!.CreateCircle(manager.paddles, GlobalColors.Colors);
            foreach (var zone in manager.zonesDrawer.drawers) zone.gameObject.tag = HarmlessTag;
            manager.Unpause();
        }

        private PongFasterBallScript Ball => manager.balls[0];

        public void Frame()
        {
            Steer(loop.World.Time.FrameCount);
            loop.RunFrame(1f / 60f);
            var body = Ball.rb2D!;
            var v = body.velocity;
            if (Ball.transform.position2.Length() > PongBoardScene.GoalRadius + 0.3f)
            {
                // Past a paddle: served again, each time a little further round.
                float angle = ++serveTurn * 2.39996f;
                Ball.transform.position = Vector3.Zero;
                body.velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * PongFasterBallScript.maxSpeed;
                Serves++;
            }
            else if (v.LengthSquared() > 0 && MathF.Abs(v.Length() - PongFasterBallScript.maxSpeed) > 0.01f)
                body.velocity = Vector2.Normalize(v) * PongFasterBallScript.maxSpeed;
            else if (v != lastVelocity && lastVelocity != Vector2.Zero) Bounces++;
            lastVelocity = body.velocity;
        }

        /// <summary>Each paddle turns one way, then the other, out of step with its neighbours.</summary>
        private void Steer(long frame)
        {
            for (int i = 0; i < manager.paddles.Count; i++)
            {
                var p = manager.paddles[i];
                if ((frame + i * 17) % 50 == 0) p.angularDirection = p.angularDirection > 0 ? -1 : 1;
            }
        }

        public double[] Samples(int frames)
        {
            var samples = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                Frame();
                samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            return samples;
        }

        public void Allocation(TextWriter output, int frames)
        {
            long total = 0, worst = 0;
            int allocating = 0;
            for (int i = 0; i < frames; i++)
            {
                long start = GC.GetAllocatedBytesForCurrentThread();
                Frame();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
                total += bytes;
                if (bytes > 0) { allocating++; worst = Math.Max(worst, bytes); }
            }
            output.WriteLine($"allocation: {(double)total / frames:0.#} bytes per frame over {frames} frames (goal 0); " +
                $"{allocating} frames allocated (worst {worst} bytes){(allocating == 0 ? "" : "  MISSED")}");
        }
    }

    private static void Report(TextWriter output, string what, double[] samples, double goal)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        double mean = samples.Average();
        double p99 = sorted[(int)(sorted.Length * 0.99)];
        output.WriteLine($"{what}: median {sorted[sorted.Length / 2]:0.000} ms, mean {mean:0.000} ms, p99 {p99:0.000} ms, max {sorted[^1]:0.000} ms over {samples.Length} (goal {goal} ms){(p99 <= goal ? "" : "  MISSED")}");
    }
}
