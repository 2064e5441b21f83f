/*
 * Opens the host menu with Escape in the middle of a Pong match, runs frames under it, and
 * compares the state before and after. The first test covers open play, the second the glide, goal
 * arcs and countdown that follow a knock-out. Both close the menu again and check that things
 * resume from where they stood, so time spent under the menu must not count as game time.
 */
using Huddle.Board;
using Huddle.Games.Pong;
using Ktp.Objects;

namespace Huddle.Tests.Pong;

/// <summary>The host menu over a game of Pong: the game stands still and goes on where it stood.</summary>
public sealed class PongPauseTests
{
    /// <summary>
    /// Holds the key for one frame and leaves it up for another, so a tap costs two frames, which
    /// the frame counts in the tests have to include.
    /// </summary>
    private static void Tap(PongMatch match, Key key)
    {
        match.World.Input.KeyDown(key);
        match.Run(1);
        match.World.Input.KeyUp(key);
        match.Run(1);
    }

    [Fact]
    public void In_play_the_ball_and_paddles_stand_still_under_the_menu_and_go_on_with_the_steering_that_came_meanwhile()
    {
        using var match = new PongMatch("A", "B", "C");
        match.PlayUntilReleased();
        var ball = match.Manager.balls[0];
        match.Run(20);
        var paddle = match.Paddles[1];

        Tap(match, Key.Escape);
        Assert.True(match.World.FindObjectOfType<HostMenu>()!.IsOpen);
        // Sampled after the tap, when the menu is already open; the checks below are exact because
        // not even one step may slip through.
        var (at, v, counter, rotation) = (ball.transform.position2, ball.rb2D!.velocity, ball.counter, paddle.Rotation);
        match.Phones[1].WriteUdp(new PongControllerInput(1));
        // The message has to be taken in while the game stands still: the value is stored now, and
        // the unchanged rotation below shows that it turns nothing yet.
        Assert.True(match.Until(() => paddle.angularDirection == 1), "the steering never arrived");
        match.Run(120);

        Assert.Equal(at, ball.transform.position2);
        Assert.Equal(v, ball.rb2D.velocity);
        Assert.Equal(counter, ball.counter);
        Assert.Equal(rotation, paddle.Rotation);

        Tap(match, Key.Escape);
        match.Run(20);
        // 21 frames of play since the menu closed: the ball on its way, the paddle turning under the kept steering.
        Assert.Equal(at + v * 21 / 60f, ball.transform.position2, new VectorTolerance(0.02f));
        // 1.5 x 21 / 60 = 0.525. The 21 frames are the 20 just run and the second frame of the
        // tap. A frame is worth 0.025, more than the tolerance, so one frame too many or too few
        // fails.
        Assert.Equal(rotation + 1.5f * 21 / 60f, paddle.Rotation, 0.02f);
    }

    [Fact]
    public void After_a_knock_out_the_menu_holds_the_glide_the_goal_arcs_and_the_countdown()
    {
        using var match = new PongMatch("A", "B", "C", "D");
        match.PlayUntilReleased();
        match.Manager.PlayerOut(match.Paddles[1]);
        // Takes the glide a third of the way, so that glide, arcs and countdown are all under way
        // when the menu opens.
        match.Run(20);
        var c = match.Paddles[2];
        var arc = match.Zones[1];

        Tap(match, Key.Escape);
        var (rotation, arcStart, count) = (c.Rotation, arc.animatedStart, match.Countdown.Counter);
        match.Run(180);
        Assert.Equal(rotation, c.Rotation);
        Assert.True(c.PauseMovement);
        Assert.Equal(arcStart, arc.animatedStart);
        Assert.Equal(count, match.Countdown.Counter);
        Assert.False(match.Manager.balls[0].Launched);

        Tap(match, Key.Escape);
        // The glide had 40 of its 60 frames left; the countdown its last 2 seconds or so.
        Assert.True(match.Main.RunUntil(() => !c.PauseMovement, 45));
        AngleAssert.Same(2 * MathF.PI / 3, c.Rotation);
        Assert.True(match.Main.RunUntil(() => match.Countdown.IsTriggered, 150));
    }

    private sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Closeness within a tolerance is not transitive, so no finer hash could give equal values
        /// equal codes; a constant keeps the contract.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
