/*
 * Plays whole games of Paint on the real board scene and checks what the referee, its timer and
 * the game-over view make of them. Most tests build a PaintMatch, step it frame by frame and read
 * the painters and the board; the two about players who leave use a BoardRig, since they need
 * phones that join in the lobby and drop out. Frames drive the game, while whatever comes from a
 * phone is waited for with Until. Tests about scores skip the flights: PaintJump writes a finished
 * jump into a painter and paints it, so the areas are known fractions of the arena.
 */
using Huddle.Tests.Games;
using Huddle.Games.Paint;
using Huddle.Kit;
using Ktp.Objects;

namespace Huddle.Tests.Paint;

/// <summary>The referee on the real board scene: spawning, release, the end on whole seconds, the timer, scoring, placements, input.</summary>
public sealed class PaintGameTests
{
    /// <summary>
    /// Each wall is named by its outward direction with y up, so multiplying it by the arena's half
    /// sizes gives the middle of that wall.
    /// </summary>
    private static readonly Vector2 Bottom = new(0, -1), Top = new(0, 1), Left = new(-1, 0), Right = new(1, 0);

    [Fact]
    public void Every_controller_gets_a_painter_in_its_colour_held_until_the_countdown_then_released_with_the_timer_once()
    {
        using var match = new PaintMatch("Ann", "Bo", "Cy");
        var m = match.Manager;
        Assert.Equal(3, match.Painters.Count);
        Assert.True(m.isPaused);
        Assert.False(match.Board.Fireworks.enabled);
        Assert.Null(match.Timer.Shown);
        for (int i = 0; i < 3; i++)
        {
            var p = match.Painters[i];
            Assert.Equal(i, p.playerIndex);
            Assert.Equal(GlobalColors.Colors[i], p.BodyColor);
            Assert.Same(match.Server.Controllers[i], p.Seat!.Controller);
            Assert.InRange(p.Position.X, -match.Manager.screen!.worldEndWidth, match.Manager.screen.worldEndWidth);
        }
        match.Main.RunFrames(1);
        Assert.All(match.Painters, p => Assert.NotEqual(Vector2.Zero, p.movementEdge));

        // During the countdown a jump is dropped.
        match.Painters[0].HandleJumpInput(null, new PaintControllerJumpInput(0, true));
        // The frame gives the input its chance to act, so IsFlying being false afterwards means
        // that it was dropped, not merely still waiting.
        match.Main.RunFrames(1);
        Assert.False(match.Painters[0].IsFlying);

        match.PlayUntilReleased();
        Assert.All(match.Painters, p => Assert.False(p.isPaused));
        // The cast drops the fraction, so a release at 3.98 is stored as 3; the end of the game is
        // counted from that whole second.
        Assert.Equal((int)match.World.Time.Time, m.startTime);
        Assert.True(match.Timer.hasStarted);
        // Handlers are counted by target and method name, so a second subscription, which would
        // run the release twice, shows up as 2.
        Assert.Equal(1, match.Board.Countdown.onCountdown.Count(h => h.Target == m && h.Method.Name == nameof(m.Unpause)));
        Assert.Equal(1, match.Board.Countdown.onCountdown.Count(h => h.Target == m && h.Method.Name == nameof(m.StartTimer)));
        // This is the very input that was dropped during the countdown. That it now lifts the
        // painter shows that the countdown was what held it back.
        match.Painters[0].HandleJumpInput(null, new PaintControllerJumpInput(0, true));
        match.Main.RunFrames(1);
        Assert.True(match.Painters[0].IsFlying);
    }

    [Fact]
    public void Painters_start_apart_on_the_walls_a_painter_width_or_more_from_each_other()
    {
        using var match = new PaintMatch("A", "B", "C", "D", "E", "F", "G", "H");
        for (int game = 0; game < 30; game++)
        {
            // The match has already loaded the board for the first game, so only later rounds load
            // it again. Painters are read afresh after each load.
            if (game > 0) match.World.Scenes.LoadNow("Board - Paint");
            match.Main.RunFrames(1);
            var at = match.Painters.Select(p => p.Position).ToArray();
            Assert.Equal(8, at.Length);
            // Starting j at i + 1 takes each pair once and never measures a painter against
            // itself, which would give 0. Eight painters make 28 pairs, so the 30 games check 840
            // distances.
            for (int i = 0; i < at.Length; i++)
                for (int j = i + 1; j < at.Length; j++)
                    Assert.True(Vector2.Distance(at[i], at[j]) >= match.Manager.spawnSeparation, $"game {game}: painters {i} and {j} at {at[i]} and {at[j]}");
        }
    }

    /// <summary>
    /// Only whole seconds count: a start at 10.9 is in second 10 and ends at 55.0, after about 44.1
    /// seconds, while a start at 10.0 gets the full 45. A start at 3.5 ends at 3 + 45 = 48.
    /// </summary>
    [Theory]
    [InlineData(10.9, 55.0)]
    [InlineData(10.0, 55.0)]
    [InlineData(3.5, 48.0)]
    public void The_game_ends_in_the_first_frame_whose_whole_second_is_45_past_the_whole_second_of_unpause(double unpauseAt, double endsAt)
    {
        using var match = new PaintMatch("Ann", "Bo");
        const float dt = 1f / 64; // frame clocks are exact binary fractions
        var m = match.Manager;
        // 10.9 is no multiple of 1/64, so the run stops at the first frame past it, 10.90625,
        // which is still in second 10.
        Assert.True(match.Main.RunUntil(() => match.World.Time.Clock >= unpauseAt, 2000, dt));
        // Calling Unpause directly puts the start at the moment the row asks for.
        m.Unpause();
        double lastBefore = 0;
        Assert.True(match.Main.RunUntil(() =>
        {
            // The clock is noted as long as the game is seen running, so the ending frame lies one
            // step after the last note: for a start at 10.9 that is 54.984375 + 0.015625 = 55.
            if (!m.hasEnded) lastBefore = match.World.Time.Clock;
            return m.hasEnded;
        }, 4000, dt));
        double endedAt = lastBefore + dt;
        Assert.Equal(endsAt, endedAt, 6);
        EndHold.RunThrough(match.Main, match.Board, dt);
        Assert.True(match.Board.Fireworks.enabled);
    }

    [Fact]
    public void The_timer_shows_45_first_and_1_in_its_last_second_then_hides()
    {
        using var match = new PaintMatch("Ann", "Bo");
        match.PlayUntilReleased();
        var shown = new List<string?>();
        // At 60 frames a second this is 46 seconds, one more than the game lasts, so that the
        // hidden timer is seen too.
        for (int i = 0; i < 46 * 60; i++)
        {
            match.Main.RunFrames(1);
            shown.Add(match.Timer.Shown);
        }
        // A null is a frame in which the timer showed nothing; those after the end would otherwise
        // spoil the check of the last number.
        var numbers = shown.Where(s => s != null).ToList();
        Assert.Equal("45", numbers[0]);
        Assert.Equal("1", numbers[^1]);
        // Distinct gives the numbers in the order they first appeared, so equality with 45 down to
        // 1 means that none was skipped or came out of turn.
        Assert.Equal(Enumerable.Range(1, 45).Reverse().Select(n => n.ToString()), numbers.Distinct());
        Assert.Null(shown[^1]);
        Assert.True(match.Timer.isTriggered);
    }

    /// <summary>
    /// Lays the paint of a jump without flying it. Places are fractions of the half width and half
    /// height, so (-1, 0) becomes the middle of the left wall. The jump must be filled in before
    /// Paint is called, as the region is cut from its two walls and two points.
    /// </summary>
    private static void PaintJump(PaintPlayerScript p, PaintScreenManager screen, Vector2 fromWall, Vector2 from, Vector2 toWall, Vector2 to)
    {
        var scale = new Vector2(screen.worldEndWidth, screen.worldEndHeight);
        (p.jump.fromWall, p.jump.from, p.jump.toWall, p.jump.to) = (fromWall, from * scale, toWall, to * scale);
        p.Paint();
    }

    [Fact]
    public void Scores_are_shares_of_the_whole_grid_a_covered_or_idle_player_scores_0_and_the_placements_go_best_first()
    {
        using var match = new PaintMatch("Ann", "Bo", "Cy", "Di");
        // The recorder has to be there before the game ends, or the game-over event read at the
        // bottom would be missed.
        var console = new Huddle.Tests.Games.ConsoleRecorder(match.World);
        match.PlayUntilReleased();
        // Di is left out on purpose: a painter who never jumps is the idle player whose score must
        // be 0.
        var (ann, bo, cy) = (match.Painters[0], match.Painters[1], match.Painters[2]);
        var screen = match.Manager.screen!;
        PaintJump(ann, screen, Left, new(-1, 0), Right, new(1, 0));      // Ann: the upper half ...
        PaintJump(bo, screen, Right, new(1, 0), Left, new(-1, 0));       // ... all of it under Bo's
        PaintJump(cy, screen, Left, new(-1, 1), Bottom, new(1, -1));     // Cy: the lower left half, corner to corner

        // Scores are taken before EndGame and kept, so that the percentages shown on the board can
        // be compared with them further down.
        var scores = match.Manager.CalculateScores();
        // The array has eight places however many play; with four painters, places 4 to 7 stay at
        // 0.
        Assert.Equal(8, scores.Length);
        Assert.Equal(0, scores[0]);
        Assert.Equal(0, scores[3]);
        Assert.All(scores[4..], s => Assert.Equal(0, s));
        // Cy has half the arena; Bo the upper half less the eighth under Cy's diagonal.
        Assert.Equal(0.5, scores[2], 0.02);
        // Above the middle line, Cy's diagonal cuts off a triangle of half the width by half the
        // height, 1/8 of the arena, which leaves Bo 0.5 - 0.125 = 0.375. Shares are of the whole
        // arena, bare parts included, so they add up to 0.875 here and not to 1.
        Assert.Equal(0.375, scores[1], 0.02);
        // The live bar under the arena follows within its coarser sampling.
        var bar = match.World.FindObjectOfType<PaintShareBar>()!;
        // Cy painted last, so once Cy's share is above 0 the bar has sampled a board that holds
        // the other layers as well.
        Assert.True(match.Loop.Until(() => bar.Shares[2] > 0), "the share bar never sampled the paint");
        Assert.Equal(0.5, bar.Shares[2], 0.06);
        Assert.Equal(0.375, bar.Shares[1], 0.06);
        Assert.Equal(0, bar.Shares[0]);

        match.Manager.EndGame();
        EndHold.RunThrough(match.Main, match.Board);
        // Di and Ann both have 0, and a tie of these two goes to the later controller, so Di comes
        // third.
        Assert.Equal(["Cy", "Bo", "Di", "Ann"], match.Placements);
        // The indices 2, 1, 3, 0 are the painters in placement order, which pairs each shown
        // percentage with the score it was made from.
        Assert.Equal(new[] { 2, 1, 3, 0 }.Select(i => PaintGameManager.Percent(scores[i])), match.Board.GameOverView.Shown.Select(p => p.Detail));
        Assert.Equal("0 %", match.Board.GameOverView.Shown[^1].Detail);
        Assert.Equal(new[] { 2, 1, 3, 0 }.Select(i => GlobalColors.Colors[i]), match.Board.GameOverView.Shown.Select(p => p.PlayerColor));
        Assert.Equal(GlobalColors.Colors[2], match.Board.GameOverView.winnerColor);
        var over = Assert.Single(console.Events("gameover"));
        Assert.Equal("paint", over.GetProperty("game").GetString());
        Assert.Equal(["Cy", "Bo", "Di", "Ann"], over.GetProperty("placements").EnumerateArray().Select(e => e.GetString()));
    }

    /// <summary>
    /// Each row holds the scores by controller index and the indices expected from best to worst.
    /// In [0.1, 0.3, 0.3, 0, 0.3] the three equal leaders come out as 4, 2, 1, followed by 0 with
    /// 0.1 and 3 with nothing.
    /// </summary>
    public static TheoryData<float[], int[]> Ties => new()
    {
        { [0.5f, 0.5f], [1, 0] },
        { [0.7f, 0.2f], [0, 1] },
        { [0.2f, 0.7f], [1, 0] },
        { [0.3f, 0.3f, 0.3f], [2, 1, 0] },
        { [0.4f, 0.4f, 0.1f], [0, 1, 2] },       // the three-item network leaves this tie in list order
        { [0.1f, 0.4f, 0.4f], [2, 1, 0] },
        { [0.3f, 0.1f, 0.2f], [0, 2, 1] },
        { [0.2f, 0.2f, 0.2f, 0.2f, 0.2f], [4, 3, 2, 1, 0] },
        { [0.1f, 0.3f, 0.3f, 0f, 0.3f], [4, 2, 1, 0, 3] },
        { [0f, 0.5f, 0f, 0.1f, 0f, 0.2f, 0.1f, 0.1f], [1, 5, 7, 6, 3, 4, 2, 0] },
    };

    /// <summary>
    /// A stable descending sort would put two equal scores in the order 0, 1, where the first row
    /// wants 1, 0. Replacing the sort with such a one would therefore change who wins a tie.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ties))]
    public void Placements_go_highest_first_and_ties_put_the_later_controller_first_as_the_small_sorts_leave_them(float[] scores, int[] order) =>
        Assert.Equal(order, PaintPlacementSort.Placements(scores));

    [Fact]
    public void A_controller_that_leaves_mid_game_keeps_its_painter_its_paint_its_place_and_its_name()
    {
        using var rig = new Huddle.Tests.Board.BoardRig();
        // No bot stands in here: a player who leaves is gone at once, as when their seat's wait is over.
        rig.Server.AwayGrace = TimeSpan.Zero;
        rig.Load(Huddle.SceneNames.BoardLobby);
        var phones = new[] { rig.Join("Ann"), rig.Join("Bo"), rig.Join("Cy") };
        rig.Settle();
        rig.Load("Board - Paint");
        var manager = rig.Find<PaintGameManager>();
        Assert.True(rig.Main.RunUntil(() => !manager.isPaused, 400));
        var screen = manager.screen!;
        var painters = manager.players;
        // Cy's half covers this first triangle completely, so only Ann's later one at the bottom
        // counts. The final shares are Cy 1/2, Ann 1/8 and Bo 0, which gives the order checked at
        // the end.
        PaintJump(painters[0], screen, Top, new(0, 1), Right, new(1, 0));       // Ann: an eighth
        PaintJump(painters[2], screen, Left, new(-1, 0), Right, new(1, 0));     // Cy: the upper half, over it
        PaintJump(painters[0], screen, Bottom, new(0, -1), Right, new(1, 0));   // Ann: another eighth

        phones[0].Dispose();
        // Closing the phone reaches the server only through the network loop, so the drop is
        // waited for.
        Assert.True(rig.Loop.Until(() => rig.Server.Controllers.Count == 2), "the board should drop Ann's link");
        // The server's list closes up: Bo is now at index 0, where Ann was. Names and colours in
        // the results must therefore not be looked up there by painter index.
        Assert.Equal(["Bo", "Cy"], rig.Server.Controllers.Select(c => c.Name));
        Assert.Equal(3, painters.Count);
        Assert.False(painters[0].gameObject.IsDestroyed);

        manager.EndGame();
        var shown = rig.Find<Huddle.Board.BoardGame>().GameOverView.Shown;
        Assert.Equal(["Cy", "Ann", "Bo"], shown.Select(p => p.Name));
        Assert.Equal(new[] { 2, 0, 1 }.Select(i => GlobalColors.Colors[i]), shown.Select(p => p.PlayerColor));
    }

    [Fact]
    public void Play_stops_at_the_end_and_of_equal_scores_a_player_still_here_places_before_one_who_left()
    {
        using var rig = new Huddle.Tests.Board.BoardRig();
        // No bot stands in here: a player who leaves is gone at once, as when their seat's wait is over.
        rig.Server.AwayGrace = TimeSpan.Zero;
        rig.Load(Huddle.SceneNames.BoardLobby);
        var phones = new[] { rig.Join("Ann"), rig.Join("Bo"), rig.Join("Cy") };
        rig.Settle();
        rig.Load("Board - Paint");
        var manager = rig.Find<PaintGameManager>();
        Assert.True(rig.Main.RunUntil(() => !manager.isPaused, 400));
        var painters = manager.players;
        PaintJump(painters[1], manager.screen!, Top, new(0, 1), Right, new(1, 0));   // Bo: an eighth
        // Cy leaves with no paint, as Ann has none: the later of a tie used to place first.
        phones[2].Dispose();
        Assert.True(rig.Loop.Until(() => rig.Server.Controllers.Count == 2));

        // Ann is in the air when time runs out.
        Arena.Jump(painters[0], 0);
        // The jump begins on a frame, and three are few enough that Ann is still between the
        // walls.
        rig.Main.RunFrames(3);
        Assert.True(painters[0].IsFlying);
        var at = painters[0].Position;
        // Position and number of polygons are noted before EndGame, since a landing after it would
        // change both.
        int polygons = rig.World.Objects.Count(o => o.name == "Polygon" && !o.IsDestroyed);
        manager.EndGame();
        // Ann and Cy are tied at 0, and by index alone Cy, the later, would go first. Being still
        // connected puts Ann ahead.
        Assert.Equal(["Bo", "Ann", "Cy"], rig.Find<Huddle.Board.BoardGame>().GameOverView.Shown.Select(p => p.Name));

        // Three seconds give a flight that was not stopped time to show. Bo's jump is then asked
        // for after the end, and must neither lift the painter nor add a polygon.
        rig.Main.RunFrames(180);
        Arena.Jump(painters[1], 0);
        rig.Main.RunFrames(60);
        Assert.Equal(at, painters[0].Position);
        Assert.False(painters[1].IsFlying);
        Assert.Equal(polygons, rig.World.Objects.Count(o => o.name == "Polygon" && !o.IsDestroyed));
    }

    [Fact]
    public void Jump_input_over_udp_reaches_only_its_own_painter_forged_values_are_held_in_range_and_left_right_changes_nothing()
    {
        using var match = new PaintMatch("Ann", "Bo");
        match.PlayUntilReleased();
        var (ann, bo) = (match.Painters[0], match.Painters[1]);
        match.Phones[1].WriteUdp(new PaintControllerJumpInput(3.4e38f, false));
        Assert.True(match.Until(() => bo.lastAngleCommand != 0));
        // The angle sent is near the largest float and is held at the limit of 75. With the flag
        // false, it sets the aim and asks for no jump.
        Assert.Equal(75, bo.lastAngleCommand);
        Assert.Equal(0, ann.lastAngleCommand);

        var before = (ann.Position, bo.Position, ann.lastAngleCommand, bo.lastAngleCommand);
        foreach (var value in new[] { -1f, 1f, 0f, 3.4e38f, float.NaN, float.NegativeInfinity })
        {
            match.Phones[0].WriteUdp(new PaintControllerLRInput(value));
            match.Phones[1].WriteUdp(new PaintControllerLRInput(value));
        }
        // Nothing is expected to change, so there is no condition to wait for; the loop runs for a
        // fixed time to let the packets arrive.
        match.Loop.For(0.3);
        Assert.Equal(before, (ann.Position, bo.Position, ann.lastAngleCommand, bo.lastAngleCommand));

        match.Phones[1].WriteUdp(new PaintControllerJumpInput(-20, true));
        Assert.True(match.Until(() => bo.IsFlying));
        Assert.False(ann.IsFlying);
        // The last angle sent was -20, so a 0 here shows that the command is cleared once the jump
        // is made.
        Assert.Equal(0, bo.lastAngleCommand);
    }

    [Fact]
    public void The_arena_is_measured_once_the_view_is_known_and_a_resize_mid_game_keeps_it_and_the_painters_on_their_walls()
    {
        using var match = new PaintMatch(new Vector2(0, 0), 21, "Ann", "Bo");
        var backend = (HeadlessBackend)match.Main.Backend;
        var screen = match.Manager.screen!;
        // A view of size 0 by 0 gives no arena to measure, and without walls no painter can be
        // placed, however many frames pass.
        Assert.False(screen.IsMeasured);
        Assert.Empty(match.Painters);
        match.Main.RunFrames(2);
        Assert.Empty(match.Painters);

        backend.ScreenSize = new Vector2(540, 960);
        match.Main.RunFrames(2);
        // Half the height is 5 units, and the width follows the view's shape: 5 * 540 / 960 =
        // 2.8125.
        Assert.Equal(5f * 540 / 960, screen.worldEndWidth, 4);
        Assert.Equal(5f, screen.worldEndHeight, 4);
        Assert.Equal(2, match.Painters.Count);
        Assert.All(match.Painters, p => Assert.NotEqual(Vector2.Zero, p.movementEdge));
        match.PlayUntilReleased();

        var at = match.Painters.Select(p => p.Position).ToArray();
        float w = screen.worldEndWidth, h = screen.worldEndHeight;
        // The view turns from upright to wide. Measuring again would move the walls away from
        // painters already standing on them, so both half sizes must stay as they were.
        backend.ScreenSize = new Vector2(1920, 1080);
        match.Main.RunFrames(3);
        Assert.Equal((w, h), (screen.worldEndWidth, screen.worldEndHeight));
        Assert.Equal(at, match.Painters.Select(p => p.Position));
        var camera = match.World.Camera;
        // The viewport's corners (0, 0) and (1, 1) are turned into world points, which must lie on
        // or outside the arena's corners.
        var low = camera.ViewportToWorldPoint(Vector3.Zero);
        var high = camera.ViewportToWorldPoint(Vector3.One);
        Assert.True(low.X <= -w && low.Y <= -h && high.X >= w && high.Y >= h, "the whole arena stays in view");

        var ann = match.Painters[0];
        ann.HandleJumpInput(null, new PaintControllerJumpInput(10, true));
        // IsFlying is still false before the jump begins, so JumpAsked is needed too; without it
        // the wait would be over at once.
        Assert.True(match.Main.RunUntil(() => !ann.IsFlying && !ann.JumpAsked, 300));
        // The comparison is exact: a landing must put the painter on the wall's own coordinate,
        // not near it.
        Assert.True(MathF.Abs(ann.Position.X) == w || MathF.Abs(ann.Position.Y) == h);
        Assert.Equal(1, ann.PolygonsLaid);
    }
}
