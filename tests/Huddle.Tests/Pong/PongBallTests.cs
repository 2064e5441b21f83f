/*
 * Flies balls at paddles and goal arcs and checks where they go, and checks a lone ball's timed
 * speed-up and trail. The contact tests share one path: a PongMatch runs 200 frames so that
 * paddles and arcs reach their places, Shoot or ShootTowards swaps the served ball for one with a
 * chosen velocity, and frames run until it turns or scores. Shoot turns the ball's own speed-up
 * off, so a changed velocity there means a contact. The last two tests need no match and
 * instantiate the ball template in a bare TestLoop.
 */
using Huddle.Games.Pong;

namespace Huddle.Tests.Pong;

/// <summary>Balls off paddles and into goals, their speed-up, and that none gets through.</summary>
public sealed class PongBallTests
{
    /// <summary>
    /// Unit vector from the arena's centre at the given angle in radians; scaled, it serves both as
    /// a position and as an outward velocity.
    /// </summary>
    private static Vector2 Towards(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));

    /// <summary>
    /// The expected turn is -45 degrees times the share of the half-width at which the ball hits:
    /// dead centre sends it straight back, and a share of 0.5 gives -22.5 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, -45f)]  // counter-clockwise edge: leaves turned clockwise
    [InlineData(-1f, 45f)]
    [InlineData(0.5f, -22.5f)]
    public void A_ball_leaves_a_paddle_towards_the_centre_turned_by_where_it_hit(float share, float turnDegrees)
    {
        using var match = new PongMatch("A", "B");
        match.Run(200);
        var paddle = match.Paddles[0];
        // Width is the paddle's full angle, so half of it reaches an edge: a share of 1 is the
        // counter-clockwise edge, -1 the clockwise one.
        float hit = paddle.Rotation + share * paddle.Width / 2;
        // From a little way in, so the ball meets the paddle where it aims.
        var ball = match.Shoot(Towards(hit) * 2.5f, Towards(hit) * 7);
        // This returns on a goal as well as on a bounce, so the check that nobody is out has to
        // come before the velocity means anything.
        match.RunUntilOutOrTurned(ball);

        Assert.Empty(match.Manager.playerLoseOrder);
        var v = ball.rb2D!.velocity;
        Assert.Equal(7, v.Length(), 1e-3f);
        // The ball flew outwards along hit, so the way back to the centre is half a circle on; the
        // turn is added to that. The sum may pass a full circle, which AngleAssert allows for.
        float back = hit + MathF.PI;
        AngleAssert.Same(back + turnDegrees * MathF.PI / 180, MathF.Atan2(v.Y, v.X), 0.01f);
        if (share == 0)
        {
            // Its line of flight runs through the centre.
            var p = ball.transform.position2;
            // The cross product of position and velocity, divided by the speed, is the distance
            // from the centre to the line of flight.
            Assert.Equal(0, (p.X * v.Y - p.Y * v.X) / v.Length(), 1e-3f);
        }
    }

    [Fact]
    public void A_ball_touching_a_paddle_and_a_goal_arc_in_one_frame_is_handled_once()
    {
        using var match = new PongMatch("A", "B");
        match.Run(200);
        var paddle = match.Paddles[0];
        // Between the paddle's circle and the goal's, over the paddle's edge: it touches both at once.
        float at = paddle.Rotation + paddle.Width / 2;
        var ball = match.Shoot(Towards(at) * 4.2f, Towards(at) * 3);
        var collider = ball.gameObject.GetComponent<PongBallCollider>()!;
        match.Run(1);

        Assert.True(collider.hasCollidedThisFrame || ball.rb2D!.velocity != Towards(at) * 3);
        Assert.Empty(match.Manager.playerLoseOrder);
        // A negative dot product with the outward direction means the ball is moving inwards,
        // whatever sideways turn the edge gave it.
        Assert.True(Vector2.Dot(ball.rb2D!.velocity, Towards(at)) < 0, "sent back inwards by the paddle");
        // A goal counted late, from the same touch, would show up in these further frames.
        match.Run(60);
        Assert.Empty(match.Manager.playerLoseOrder);
    }

    [Theory]
    [InlineData(30, false)]
    [InlineData(30, true)]
    [InlineData(20, true)]
    [InlineData(10, true)]
    public void No_ball_at_full_speed_passes_a_paddle_or_a_goal_arc_at_30_frames_a_second_or_fewer(int fps, bool paddlesTurning)
    {
        // 48 shots lie 7.5 degrees apart. The 0.013 rad added below keeps them off the exact
        // borders between goals: shot 6 would otherwise fly at pi/4, where two of the four goals
        // meet.
        const int shots = 48;
        float dt = 1f / fps;
        PongMatch? match = null;
        try
        {
            for (int shot = 0; shot < shots; shot++)
            {
                // A match is reused while all four players are in; a knock-out changes the layout,
                // so the next shot gets a new match with the countdown already over.
                if (match == null || match.Manager.playerLoseOrder.Count > 0)
                {
                    match?.Dispose();
                    match = new PongMatch("A", "B", "C", "D");
                    match.Run(200);
                    match.PlayUntilReleased();
                }
                var m = match.Manager;
                if (paddlesTurning)
                    for (int k = 0; k < m.paddles.Count; k++) m.paddles[k].angularDirection = k % 2 == 0 ? 1 : -1;
                float angle = shot * 2 * MathF.PI / shots + 0.013f;
                var ball = match.ShootTowards(angle, PongFasterBallScript.maxSpeed);
                // Largest distance from the centre seen at any check while the ball exists; it
                // shows whether the ball got beyond the goal line before it was turned or scored.
                float farthest = 0;
                var start = ball.rb2D!.velocity;
                bool ended = match.Main.RunUntil(() =>
                {
                    if (ball.gameObject.IsDestroyed) return true;
                    farthest = MathF.Max(farthest, ball.transform.position2.Length());
                    return ball.rb2D.velocity != start;
                }, 60, dt);
                Assert.True(ended, $"shot {shot} at {angle:0.00} rad neither bounced nor scored");
                // Where a goal reports it: its centre within a ball's reach of the goal line.
                Assert.True(farthest < PongBoardScene.GoalRadius, $"shot {shot} went {farthest:0.00} out");
                // With turning paddles the aim alone does not tell whether one will be in the way,
                // so those runs check only that the ball ended, and inside the goal radius.
                if (paddlesTurning) continue;
                // A ball's reach past a paddle's end is about 0.08 rad; in that margin either may happen.
                float off = m.paddles.Min(p => MathF.Abs(PongAngles.Shortest(p.Rotation, angle)) - p.Width / 2);
                if (off < 0) Assert.False(ball.gameObject.IsDestroyed, $"shot {shot} at {angle:0.00} rad went through a paddle");
                else if (off > 0.1f) Assert.True(ball.gameObject.IsDestroyed, $"shot {shot} at {angle:0.00} rad was sent back by no paddle");
            }
        }
        finally { match?.Dispose(); }
    }

    [Fact]
    public void A_ball_gains_2_every_15_seconds_from_3_up_to_15_with_a_burst_each_time()
    {
        using var loop = new TestLoop();
        var ball = PongBoardScene.BallTemplate().Instantiate(loop.World, Vector3.Zero);
        // Set before the first frame, because the ball launches during that frame.
        ball.startAngle = 0.5f;
        loop.Main.RunFrame(PongMatch.Frame);
        Assert.True(ball.Launched);
        var speeds = new List<float> { ball.Speed };
        var bursts = new List<bool>();
        var stepTimes = new List<double> { loop.World.Time.Clock };
        // Six steps of 2 lead from 3 to 15; the last two show that the counter still comes round
        // at top speed, with neither a gain nor a burst.
        for (int step = 0; step < 8; step++)
        {
            // The counter is back at 0 in the frame of a step. The limit of 16 seconds leaves one
            // to spare over the 15 expected.
            Assert.True(loop.Main.RunUntil(() => ball.counter == 0, 16 * 60, PongMatch.Frame));
            speeds.Add(ball.Speed);
            bursts.Add(ball.particle!.isPlaying);
            stepTimes.Add(loop.World.Time.Clock);
            // The wait also moves the counter off 0, so the next round waits for a new step, and a
            // burst seen then is a new one.
            loop.Main.RunFrames(60, PongMatch.Frame); // the burst dies away
        }
        Assert.Equal(new float[] { 3, 5, 7, 9, 11, 13, 15, 15, 15 }, speeds.Select(v => MathF.Round(v, 3)));
        Assert.Equal([true, true, true, true, true, true, false, false], bursts);
        Assert.All(stepTimes.Zip(stepTimes.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 15, 15 + 2.5 / 60));
        // Always the way it was launched: speed-ups never turn it.
        var v = ball.rb2D!.velocity;
        AngleAssert.Same(0.5f, MathF.Atan2(v.Y, v.X));
    }

    [Fact]
    public void The_streak_of_a_ball_at_15_lasts_a_tenth_of_a_second()
    {
        using var loop = new TestLoop();
        var ball = PongBoardScene.BallTemplate().Instantiate(loop.World, Vector3.Zero);
        loop.Main.RunFrame(PongMatch.Frame);
        // The streak's time grows with speed, reaching 0.1 s at 15: at the starting speed of 3 it
        // is 0.02 s.
        Assert.Equal(3 * 0.1f / 15, ball.trail!.time, 1e-6f);
        ball.rb2D!.velocity = new Vector2(13, 0);
        // A full counter makes the next step due at once, taking the ball from 13 to 15 without 15
        // seconds of frames.
        ball.counter = PongFasterBallScript.speedStepDelay;
        loop.Main.RunFrames(60, PongMatch.Frame);

        Assert.Equal(15, ball.Speed, 1e-4f);
        Assert.Equal(0.1f, ball.trail.time, 1e-6f);
        // Points are kept while younger than 0.1 s: the streak spans 6 frames, 1.5 units behind the ball.
        Assert.InRange(ball.trail.PointCount, 6, 7);
    }
}
