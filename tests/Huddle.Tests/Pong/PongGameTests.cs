using Huddle.Games.Pong;
using Huddle.Kit;

namespace Huddle.Tests.Pong;

/// <summary>The referee on the real board scene: serves, knock-outs, placements and the end.</summary>
public sealed class PongGameTests
{
    /// <summary>A ball into the goal of <paramref name="player"/>, on the side of it that its paddle does not cover.</summary>
    private static void ScoreAgainst(PongMatch match, PaddleController player)
    {
        var zone = match.Zones.Single(z => z.zonePaddle == player);
        // Within the goal, past the paddle's edge by well over a ball's reach.
        float at = player.Rotation + player.Width / 2 + 0.25f;
        float middle = (zone.StartAngle + zone.EndAngle) / 2;
        Assert.True(MathF.Abs(PongAngles.Shortest(middle, at)) < (zone.EndAngle - zone.StartAngle) / 2, "aimed outside the goal");
        var ball = match.ShootTowards(at, 6);
        Assert.True(match.Main.RunUntil(() => ball.gameObject.IsDestroyed, 120), "the ball never reached the goal");
    }

    [Fact]
    public void The_ball_waits_with_its_arrow_through_the_countdown_then_launches_the_way_it_points()
    {
        using var match = new PongMatch("A", "B");
        var ball = Assert.Single(match.Manager.balls);
        var arrow = match.World.FindObjectOfType<PongPregameDirectionIndicator>()!;
        Assert.Same(ball.transform, arrow.transform.parent);
        Assert.Equal(ball.startAngle * 57.29578f, arrow.transform.rotation, 1e-3f);
        Assert.InRange(ball.startAngle, 0, PongAngles.PI2);

        match.Run(170);
        Assert.False(ball.Launched);
        Assert.Equal(Vector2.Zero, ball.transform.position2);
        Assert.Equal(1f, arrow.myRenderer!.color.a);
        match.PlayUntilReleased();
        var v = ball.rb2D!.velocity;
        Assert.Equal(3, v.Length(), 1e-4f);
        AngleAssert.Same(ball.startAngle, MathF.Atan2(v.Y, v.X));
        // The arrow fades over the first second of play and goes.
        match.Run(30);
        Assert.InRange(arrow.myRenderer.color.a, 0.3f, 0.7f);
        match.Run(40);
        Assert.True(arrow.gameObject.IsDestroyed);
    }

    [Fact]
    public void Three_players_B_out_then_C_are_placed_A_C_B_with_a_fresh_ball_and_countdown_between()
    {
        using var match = new PongMatch("A", "B", "C");
        match.PlayUntilReleased();
        var (a, b, c) = (match.Paddles[0], match.Paddles[1], match.Paddles[2]);

        ScoreAgainst(match, b);
        Assert.Equal([b], match.Manager.playerLoseOrder);
        Assert.Equal([a, c], match.Manager.paddles);
        Assert.True(b.gameObject.IsDestroyed);
        Assert.False(match.Manager.IsOver);
        // A new ball waits at the centre while the countdown runs again.
        var next = Assert.Single(match.Manager.balls);
        Assert.False(next.enabled);
        Assert.False(match.Countdown.IsTriggered);
        Assert.InRange(match.Countdown.Counter, 2.9f, 3f);
        // The room is told who went, in their colour, for a moment; the number counts at full ink.
        var notice = match.Manager.outNotice!.label!;
        Assert.True(notice.gameObject.activeInHierarchy);
        Assert.Equal(("B is out", GlobalColors.Colors[1]), (notice.text, notice.color));
        Assert.Equal(1f, match.Countdown.countdownText!.color.a);
        int waited = (int)(PongOutNotice.ShownSeconds * 60) + 2;
        match.Run(waited);
        Assert.False(notice.gameObject.activeInHierarchy);

        match.Run(200 - waited);
        match.PlayUntilReleased();
        ScoreAgainst(match, c);
        Assert.True(match.Manager.IsOver);
        Assert.Equal(["A", "C", "B"], match.Placements);
        Assert.Equal(new[] { 0, 2, 1 }.Select(i => GlobalColors.Colors[i]), match.View.Shown.Select(p => p.PlayerColor));
        Assert.True(match.View.gameObject.activeInHierarchy);
        Assert.True(match.Manager.spawnParticleSystem!.enabled);
        Assert.Empty(match.Manager.balls);

        // The winner's paddle glides to the whole circle's layout and can still be steered.
        match.Run(70);
        Assert.Equal(0.3f * PongAngles.PI2, a.Width, 1e-5f);
        a.angularDirection = 1;
        float at = a.Rotation;
        match.Run(30);
        Assert.Equal(at + 0.75f, a.Rotation, 0.01f);
    }

    [Fact]
    public void The_first_goal_of_two_ends_the_game_with_the_other_player_first()
    {
        using var match = new PongMatch("A", "B");
        match.PlayUntilReleased();
        ScoreAgainst(match, match.Paddles[0]);
        Assert.True(match.Manager.IsOver);
        Assert.Equal(["B", "A"], match.Placements);
    }

    [Fact]
    public void A_removed_goal_arc_and_its_sliver_knock_out_nobody_and_a_player_goes_out_once()
    {
        using var match = new PongMatch("A", "B", "C", "D");
        match.PlayUntilReleased();
        var a = match.Paddles[0];
        var removed = match.Zones[0];
        ScoreAgainst(match, a);
        match.Run(240);
        // Where A's goal ended, at pi/4, its sliver lies in what is now B's goal, clear of B's paddle
        // (B moved up to 0); the sliver comes first among the goals, as A's goal was made first.
        Assert.Equal(MathF.PI / 4, removed.renderedEnd, 1e-3f);
        var b = match.Paddles[1];
        match.PlayUntilReleased();
        var ball = match.ShootTowards(MathF.PI / 4, 6);
        Assert.True(match.Main.RunUntil(() => ball.gameObject.IsDestroyed, 120), "the ball never reached a goal");
        Assert.Equal([a, b], match.Manager.playerLoseOrder);

        // However often a goal is reported for a player who is out, the player went out once.
        match.Manager.PlayerOut(a);
        match.Manager.PlayerOut(b);
        Assert.Equal([a, b], match.Manager.playerLoseOrder);
        Assert.Equal(2, match.Manager.paddles.Count);
        Assert.Single(match.Manager.balls);
    }

    [Fact]
    public void A_game_begun_alone_ends_when_its_one_player_lets_the_ball_in()
    {
        using var match = new PongMatch("Solo");
        match.Run(70);
        var solo = match.Paddles[0];
        Assert.Equal(0.3f * PongAngles.PI2, solo.Width, 1e-5f);
        match.PlayUntilReleased();
        ScoreAgainst(match, solo);

        Assert.True(match.Manager.IsOver);
        Assert.Equal(["Solo"], match.Placements);
        Assert.Empty(match.Manager.balls);
        match.Run(300);
        Assert.Empty(match.Manager.balls);
    }
}
