/*
 * Plays four games to their deciding moment and checks that the world stands still until the
 * game-over panel appears. Each test brings its game to the end, records what must not change
 * (positions, trail points, a clock text, received messages) and gives HoldFrames a callback that
 * compares those values frame by frame. HoldFrames runs the frames itself, so the values must be
 * recorded before it is called. What a test does after the call concerns the time behind the
 * panel, when some things move again and others stay as they were.
 */
using Huddle.Board;
using Huddle.Tests.Achtung;
using Huddle.Tests.Games;
using Huddle.Tests.Paint;
using Huddle.Tests.Pong;
using Huddle.Tests.Racer;
using Ktp.Objects;

namespace Huddle.Tests.Board;

/// <summary>
/// After the deciding moment each game stands still, so the room sees what decided it, and the panel
/// comes after it: nothing moves, nothing is painted and no clock runs until then.
/// </summary>
public sealed class EndHoldTests
{
    /// <summary>
    /// Steps the stillness frame by frame, checking <paramref name="still"/> after each frame, until the
    /// panel is up; the frames it took.
    /// </summary>
    private static int HoldFrames(MainLoop main, BoardGame board, Action still, float dt = GameRig.Frame)
    {
        // Read once, before the first frame, and later compared exactly: if scene time advanced by
        // a single frame during the stillness, the check would fail.
        double clock = main.World.SceneTime.Clock;
        int frames = 0;
        while (!board.IsShown)
        {
            Assert.False(board.GameOver.Root.activeSelf);
            Assert.Equal(0, board.Fireworks.BurstCount);
            main.RunFrame(dt);
            // The cap turns a panel that never shows into a failed test instead of an endless
            // loop. The count includes the frame that brings the panel up.
            Assert.True(++frames < 200, "the panel never came");
            // The frame that shows the panel is exempt from the checks below, because results may
            // go out and movement may resume with it.
            if (board.IsShown) break;
            still();
            Assert.Equal(clock, main.World.SceneTime.Clock);
        }
        Assert.True(board.GameOver.Root.activeSelf);
        // The frames have to add up to the hold time, give or take the frame grid. With dt at 0.02
        // the sum may fall 0.02 short of HOLD_SECONDS or run 0.04 over it.
        Assert.InRange(frames * dt, BoardGame.HOLD_SECONDS - dt, BoardGame.HOLD_SECONDS + 2 * dt);
        return frames;
    }

    [Fact]
    public void Achtung_the_last_crash_stands_still_the_loser_hears_at_once_and_every_phone_its_result_with_the_panel()
    {
        using var match = new Match("Ann", "Bob");
        var outs = new List<PlayerOut>();
        var results = new List<GameResult>[] { new(), new() };
        match.Phones[0].Subscribe<PlayerOut>((_, r) => outs.Add(r));
        for (int i = 0; i < 2; i++)
        {
            // The handler needs its own reference to the list. A for loop shares one i between its
            // lambdas, and i is 2 once the loop ends, so results[i] inside the handler would be
            // out of range when a message arrives.
            var mine = results[i];
            match.Phones[i].Subscribe<GameResult>((_, r) => mine.Add(r));
        }
        // Phones of ours: they announce the kinds that tell them how the game goes.
        for (int i = 0; i < 2; i++) _ = match.Phones[i].Write(Join.Announcing(match.Server.Controllers[i].Name));
        // The announcements travel over the link, so play starts only when both server sides know
        // that their phone understands results.
        Assert.True(match.Rig.Deliver(() => match.BoardSides.All(s => s.PeerUnderstands(GameResult.Code))));
        match.PlayUntilReleased();
        var bob = match.Players[1];
        var board = match.World.FindObjectOfType<BoardGame>()!;

        match.KillInOneStep(match.Players[0]);
        Assert.True(match.Manager.IsOver);
        // Waiting for this message before the hold starts shows that it belongs to the crash and
        // not to the panel.
        Assert.True(match.Rig.Deliver(() => outs.Count == 1), "the loser's phone was not told at the crash");
        var at = bob.head!.transform.position2;
        // Points are summed over all segments, so a point added to any one of them during the hold
        // changes the total.
        int trail = bob.head.Segments.Sum(t => t.points.Count);

        HoldFrames(match.Main, board, () =>
        {
            Assert.Equal(at, bob.head.transform.position2);
            Assert.Equal(trail, bob.head.Segments.Sum(t => t.points.Count));
            Assert.All(results, r => Assert.Empty(r));
        });
        Assert.True(match.Rig.Deliver(() => results.All(r => r.Count == 1)), "a phone missed its result");
        // Ann crashed first, so she is second of two and Bob is first.
        Assert.Equal((2, 2), (results[0][0].place, results[0][0].of));
        Assert.Equal(1, results[1][0].place);
        Assert.Equal(2, outs[0].place);
    }

    [Fact]
    public void Pong_the_last_goal_keeps_its_ball_where_it_went_in_and_no_paddle_moves_until_the_panel()
    {
        using var match = new PongMatch("A", "B");
        match.PlayUntilReleased();
        var (a, b) = (match.Paddles[0], match.Paddles[1]);
        var board = match.World.FindObjectOfType<BoardGame>()!;
        // Aims just past the edge of A's paddle so that the ball misses it: the centre plus half
        // the width plus 0.25. A paddle at 1.0 with width 0.5 gives 1.5.
        match.ShootTowards(a.Rotation + a.Width / 2 + 0.25f, 6);
        Assert.True(match.Main.RunUntil(() => match.Manager.IsOver, 120), "the ball never reached the goal");
        var ball = Assert.Single(match.Manager.balls);
        var at = ball.transform.position2;
        // B gets a steering command after the game is over, so an unchanged rotation proves that
        // the paddle is held, not merely idle.
        b.angularDirection = 1;
        float turned = b.Rotation;

        HoldFrames(match.Main, board, () =>
        {
            Assert.False(ball.gameObject.IsDestroyed);
            Assert.Equal(at, ball.transform.position2);
            Assert.Equal(turned, b.Rotation);
        });
        // The ball survives the whole hold and is cleared away only when the loop runs on behind
        // the panel.
        match.Run(1);
        Assert.True(ball.gameObject.IsDestroyed);
        Assert.Empty(match.Manager.balls);
        match.Run(30);
        Assert.NotEqual(turned, b.Rotation); // the winner steers again behind the panel
    }

    [Fact]
    public void Paint_at_the_final_second_a_painter_in_the_air_never_lands_and_the_timer_goes()
    {
        using var match = new PaintMatch("Ann", "Bo");
        match.Manager.gameDuration = 3;
        match.PlayUntilReleased();
        var ann = match.Painters[0];
        // The jump comes with at most about 0.1 of the 3 seconds left, so the end catches the
        // painter in mid-air. The IsFlying check below confirms that this worked.
        Assert.True(match.Main.RunUntil(() => match.Manager.GameClock - match.Manager.startTime >= 2.9f, 400));
        Arena.Jump(ann, 0);
        Assert.True(match.Main.RunUntil(() => match.Manager.hasEnded, 120), "the game never ended");
        Assert.True(ann.IsFlying, "the jump landed before the end");
        var at = ann.transform.position2;
        // Destroyed polygons are left out of the count, so only paint still in the world is
        // compared. A landing that painted would change the number.
        int polygons = match.World.Objects.Count(o => o.name == "Polygon" && !o.IsDestroyed);
        Assert.Null(match.Timer.Shown);

        HoldFrames(match.Main, match.Board, () =>
        {
            Assert.Equal(at, ann.transform.position2);
            Assert.Null(match.Timer.Shown);
        });
        // The painter stays frozen even behind the panel: 120 further frames bring no landing and
        // no new paint.
        match.Main.RunFrames(120);
        Assert.Equal(polygons, match.World.Objects.Count(o => o.name == "Polygon" && !o.IsDestroyed));
        Assert.Equal(at, ann.transform.position2);
    }

    [Fact]
    public void Racer_the_crash_stands_still_blocks_and_clock_included_and_the_phones_hear_no_more_of_the_road()
    {
        using var run = new RacerRun("A", "B").Open();
        var board = run.World.FindObjectOfType<BoardGame>()!;
        Assert.True(run.Main.RunUntil(() => board.Countdown.IsTriggered, 400));
        run.Main.RunFrames(120);
        var m = run.Manager;
        // This block starts 60 units away along X and is still travelling when the game ends, so
        // it can show whether the road stops.
        var coming = m.blockTemplate!.Instantiate(run.World, run.Runner.transform.position + new Vector3(-60, 0, 0));
        var crash = m.blockTemplate.Instantiate(run.World, run.Runner.transform.position);
        // Placed on the runner and given no speed, this block causes the crash at once instead of
        // driving off.
        crash.speed = 0;
        Assert.True(run.Main.RunUntil(() => m.hasLost, 10), "the runner never crashed");
        var hud = run.World.FindObjectOfType<Huddle.Games.Racer.RacerHud>()!;
        string clock = hud.clock!.text;
        float x = coming.transform.position.X;

        HoldFrames(run.Main, board, () =>
        {
            Assert.Equal(x, coming.transform.position.X);
            Assert.Equal(clock, hud.clock.text);
        });
        run.Settle();
        // Counted only after settling, so messages already on their way at the crash are included
        // and do not look like new ones later.
        int[] heard = run.Phones.Select(p => p.Swaps.Count + p.Warnings.Count).ToArray();
        run.Main.RunFrames(240);
        // The road has to be moving again here, otherwise the unchanged message counts below would
        // say nothing about phones being left alone while blocks pass.
        Assert.True(coming.transform.position.X > x, "the road stood still behind the panel");
        run.Settle();
        Assert.Equal(heard, run.Phones.Select(p => p.Swaps.Count + p.Warnings.Count));
    }
}
