/*
 * Follows a paddle's rotation through steering, pushes from other paddles, the lock after a push
 * and the glide after a knock-out. The first three tests put a bare paddle in a TestLoop and step
 * it by PongMatch.Frame, so the expected angles can be worked out by hand. The others run a whole
 * PongMatch, where contacts, knock-outs and datagrams from the phones reach the paddles through
 * the game itself. Angles are in radians and counter-clockwise is positive; Rotation is not
 * wrapped to one turn, which is why places are compared with AngleAssert.
 */
using Huddle.Games.Pong;
using Ktp.Objects;

namespace Huddle.Tests.Pong;

/// <summary>Paddle steering, pushes between paddles, the steering lock and the glides.</summary>
public sealed class PongPaddleTests
{
    private const float Frame = PongMatch.Frame;

    /// <summary>A paddle of the scene's template on a bare field, at 60 frames a second.</summary>
    private static PaddleController Paddle(TestLoop loop, float rotation = 0, float width = 0.4f)
    {
        var paddle = PongBoardScene.PaddleTemplate().Instantiate(loop.World, Vector3.Zero);
        paddle.Rotation = rotation;
        paddle.Width = width;
        return paddle;
    }

    [Fact]
    public void Right_for_a_second_turns_a_paddle_1_5_radians_counter_clockwise_and_left_turns_it_back()
    {
        using var loop = new TestLoop();
        var paddle = Paddle(loop);
        paddle.angularDirection = 1;
        loop.Main.RunFrames(60, Frame);
        // 60 frames of 1/60 s at 1.5 radians a second make 1.5; the 30 frames back then take off
        // 0.75.
        Assert.Equal(1.5f, paddle.Rotation, 1e-4f);
        paddle.angularDirection = -1;
        loop.Main.RunFrames(30, Frame);
        Assert.Equal(0.75f, paddle.Rotation, 1e-4f);
    }

    [Fact]
    public void After_a_collision_steering_comes_back_a_sixtieth_a_frame()
    {
        using var loop = new TestLoop();
        var paddle = Paddle(loop);
        paddle.angularDirection = 1;
        loop.Main.RunFrame(Frame);
        // A push of 0 sets the lock without adding any collision velocity, so what the paddle
        // turns from here on is steering alone.
        paddle.AddCollision(0);
        Assert.Equal(60, paddle.lockFrames);
        var shares = new List<float>();
        for (int i = 0; i < 62; i++)
        {
            float before = paddle.Rotation;
            loop.Main.RunFrame(Frame);
            // The turn of this frame over the turn that full steering would give: 1 means the
            // steering is wholly back, 0 that the paddle stood still.
            shares.Add((paddle.Rotation - before) / (Frame * paddle.speed));
        }
        // Share i is (i + 1) / 60, held at 1: shares[29] is 30/60, shares[59] is 60/60, and
        // shares[61] shows that it does not climb past full steering.
        Assert.Equal(1 / 60f, shares[0], 1e-3f);
        Assert.Equal(2 / 60f, shares[1], 1e-3f);
        Assert.Equal(0.5f, shares[29], 1e-3f);
        Assert.Equal(1f, shares[59], 1e-3f);
        Assert.Equal(1f, shares[61], 1e-3f);
    }

    [Fact]
    public void A_push_of_3_fades_by_80_percent_a_second_and_stops_below_a_hundredth()
    {
        using var loop = new TestLoop();
        var paddle = Paddle(loop);
        paddle.AddCollision(3);
        loop.Main.RunFrame(Frame);
        // One frame takes 0.8/60 of the velocity: 3 - 0.04 = 2.96.
        Assert.Equal(3 - 3 * 0.8f * Frame, paddle.collisionVelocity, 1e-5f);
        loop.Main.RunFrames(59, Frame);
        // The loss compounds frame by frame, so a second leaves 3 x 0.98667^60, about 1.34, and
        // not the 0.6 that a single cut of 80 percent would leave.
        Assert.Equal(3 * MathF.Pow(1 - 0.8f * Frame, 60), paddle.collisionVelocity, 1e-4f);

        // Starts at 60 for the frames already run above. The limit of 1000 ends the loop if the
        // velocity never becomes exactly 0, which shrinking by a factor would not bring about in
        // that time without a cut-off.
        int framesToStop = 60;
        while (paddle.collisionVelocity != 0 && framesToStop < 1000) { loop.Main.RunFrame(Frame); framesToStop++; }
        // 3 (1 - 0.8/60)^n falls below 0.01 at n = 425.
        Assert.Equal(425, framesToStop);
        float at = paddle.Rotation;
        loop.Main.RunFrames(10, Frame);
        Assert.Equal(at, paddle.Rotation);
    }

    [Fact]
    public void Two_paddles_steered_into_each_other_are_pushed_apart_at_3_radians_a_second_and_lose_their_steering()
    {
        using var match = new PongMatch("A", "B");
        match.Run(200);
        var (a, b) = (match.Paddles[0], match.Paddles[1]);
        // Side by side just short of touching: A turns counter-clockwise into B, B clockwise into A.
        a.Rotation = 1;
        // Widths are angles too, so centres one width apart just touch; 0.02 is the gap left. At
        // 1.5 radians a second from both sides it closes by 0.05 a frame, well within the 30
        // frames allowed below.
        b.Rotation = 1 + a.Width + 0.02f;
        a.angularDirection = 1;
        b.angularDirection = -1;
        Assert.True(match.Main.RunUntil(() => a.lockFrames > 0, 30));

        // A is thrown clockwise and B counter-clockwise. The tolerance has room for one frame of
        // fading, which takes 3 to 2.96.
        Assert.Equal(-3f, a.collisionVelocity, 0.05f);
        Assert.Equal(3f, b.collisionVelocity, 0.05f);
        // Steering is all but gone: they part, each the way it came from.
        float gapBefore = PongAngles.Shortest(a.Rotation, b.Rotation);
        // Ten frames at nearly 3 radians a second on both sides open the gap by roughly 0.9, so
        // the 0.3 asked for below is a cautious bound.
        match.Run(10);
        Assert.True(PongAngles.Shortest(a.Rotation, b.Rotation) > gapBefore + 0.3f, "they part");
        Assert.InRange(a.lockFrames, 40, 60);
    }

    [Fact]
    public void Paddles_crowded_together_never_gather_speed_without_bound()
    {
        using var match = new PongMatch(Enumerable.Range(0, 8).Select(i => $"P{i}").ToArray());
        match.Run(200);
        var paddles = match.Manager.paddles;
        // All eight pressed into one side of the circle, every other one steering the other way.
        for (int k = 0; k < 8; k++)
        {
            // Spacing of nine tenths of a width makes neighbours overlap by a tenth from the
            // start.
            paddles[k].Rotation = k * paddles[k].Width * 0.9f;
            paddles[k].angularDirection = k % 2 == 0 ? 1 : -1;
        }
        float fastest = 0;
        // 3600 frames, a minute of play. All directions flip together every 97 frames, so
        // neighbours keep steering against each other.
        for (int f = 0; f < 60 * 60; f++)
        {
            match.Run(1);
            if (f % 97 == 0) foreach (var p in paddles) p.angularDirection = -p.angularDirection;
            foreach (var p in paddles) fastest = MathF.Max(fastest, MathF.Abs(p.TotalSpeed));
        }
        Assert.All(paddles, p => Assert.True(float.IsFinite(p.Rotation)));
        // The lower bound shows that the paddles did move at steering speed; the upper one, four
        // times a single push of 3, would be broken if repeated pushes piled up.
        Assert.InRange(fastest, 1.5f, 12f);
    }

    [Fact]
    public void After_a_knock_out_the_paddles_glide_to_their_new_places_in_about_a_second_taking_steering_only_then()
    {
        using var match = new PongMatch("A", "B", "C", "D");
        match.Run(200);
        var (a, c, d) = (match.Paddles[0], match.Paddles[2], match.Paddles[3]);
        match.Manager.PlayerOut(match.Paddles[1]);
        Assert.True(a.PauseMovement && c.PauseMovement && d.PauseMovement);

        // Steering sent during the glide is kept, but moves nothing until the glide is over.
        match.Phones[2].WriteUdp(new PongControllerInput(1));
        Assert.True(match.Loop.Deliver(() => c.angularDirection == 1));
        int frames = 0;
        // The limit of 200 turns a glide that does not end into a failed range check instead of a
        // hanging test.
        while (c.PauseMovement && frames < 200) { match.Run(1); frames++; }
        Assert.InRange(frames, 55, 65);
        // Three players share the circle evenly, at 0, 2/3 pi and 4/3 pi, and a paddle covers 0.3
        // of its share: 0.3 x 2.094 = 0.628.
        float third = 2 * MathF.PI / 3;
        AngleAssert.Same(0, a.Rotation);
        AngleAssert.Same(third, c.Rotation);
        AngleAssert.Same(2 * third, d.Rotation);
        Assert.All(new[] { a, c, d }, p => Assert.Equal(0.3f * third, p.Width, 1e-5f));

        // The steering kept from the glide now acts: 30 frames at 1.5 radians a second are 0.75. A
        // was sent none and stays at its place.
        match.Run(30);
        AngleAssert.Same(third + 0.75f, c.Rotation, 0.03f);
        AngleAssert.Same(0, a.Rotation);
    }

    [Fact]
    public void A_paddle_wound_round_several_turns_glides_the_short_way()
    {
        using var match = new PongMatch("A", "B", "C");
        match.Run(200);
        var c = match.Paddles[2];
        // C has been turning counter-clockwise for a long time: three turns, and a little past its place.
        c.Rotation = 4 * MathF.PI / 3 + 3 * 2 * MathF.PI + 0.2f;
        float start = c.Rotation;
        match.Manager.PlayerOut(match.Paddles[1]);
        float farthest = 0;
        // The distance is taken on the raw, unwrapped rotation, so unwinding the three turns would
        // show up as more than 18 radians.
        while (c.PauseMovement) { match.Run(1); farthest = MathF.Max(farthest, MathF.Abs(c.Rotation - start)); }
        // Its new place is pi: 1/3 pi + 0.2 back, not six and a third turns.
        AngleAssert.Same(MathF.PI, c.Rotation);
        Assert.InRange(farthest, MathF.PI / 3, MathF.PI / 3 + 0.21f);
    }

    /// <summary>
    /// Values beyond the range land on its nearer end and one inside it passes unchanged. NaN needs
    /// a case of its own, since every ordering comparison with it is false and a plain clamp hands
    /// it back.
    /// </summary>
    [Theory]
    [InlineData(3.4e38f, 1f)]
    [InlineData(-1e36f, -1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(-0.5f, -0.5f)]
    public void Steering_from_the_wire_is_held_to_its_range(float sent, float kept)
    {
        using var match = new PongMatch("A", "B");
        match.PlayUntilReleased();
        var paddle = match.Paddles[0];
        int arrived = 0;
        // Waits for the arrival and not for the value: in the NaN case the kept value is 0, which
        // could not be told from a paddle that has received nothing.
        paddle.controller!.Connection.PongControllerInputEventHandler += (_, _) => arrived++;
        match.Phones[0].WriteUdp(new PongControllerInput(sent));
        Assert.True(match.Until(() => arrived == 1));
        Assert.Equal(kept, paddle.angularDirection);
        match.Run(30);
        Assert.True(float.IsFinite(paddle.Rotation));
    }
}
