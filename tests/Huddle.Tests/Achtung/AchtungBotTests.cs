using Huddle.Games.Achtung;

namespace Huddle.Tests.Achtung;

/// <summary>The room the bot counts on its coarse grid.</summary>
public sealed class RoomGridTests
{
    private static RoomGrid Arena()
    {
        var grid = new RoomGrid();
        grid.Reset(new Vector2(-8, -4), new Vector2(8, 4));
        Lines(grid, (-8, -4), (-8, 4), (8, 4), (8, -4), (-8, -4));
        return grid;
    }

    private static void Lines(RoomGrid grid, params (float X, float Y)[] corners)
    {
        for (int i = 0; i + 1 < corners.Length; i++)
            grid.Mark(new Vector2(corners[i].X, corners[i].Y), new Vector2(corners[i + 1].X, corners[i + 1].Y));
    }

    [Fact]
    public void A_box_holds_only_its_own_room_a_dead_end_lane_none_and_a_way_across_an_entrance_seals_it()
    {
        var grid = Arena();
        int arena = grid.Room(Vector2.Zero, int.MaxValue);
        // Most of the 80 by 40 cells: all but the band along the wall.
        Assert.InRange(arena, 2500, 3200);

        // A 3 by 3 box in the corner, closed but for an opening in its right side.
        Lines(grid, (-8, 1), (-5, 1), (-5, 1.8f));
        Lines(grid, (-5, 3.4f), (-5, 4));
        int box = grid.Room(new Vector2(-6.5f, 2.5f), int.MaxValue);
        Assert.Equal(grid.Room(Vector2.Zero, int.MaxValue), box);

        // A lane 0.6 wide, closed at its far end: too narrow to turn round in.
        Lines(grid, (0, -3), (0, -1), (0.6f, -1), (0.6f, -3));
        Assert.Equal(0, grid.Room(new Vector2(0.3f, -2), int.MaxValue));

        // A way passing the box's opening walls it in: from inside only the box is left.
        grid.BeginPath();
        for (float y = 0; y <= 4; y += 0.2f) grid.MarkPath(new Vector2(-4.7f, y));
        int walledIn = grid.Room(new Vector2(-6.5f, 2.5f), int.MaxValue);
        Assert.InRange(walledIn, 40, 100);
        Assert.InRange(grid.Room(new Vector2(3, 2), int.MaxValue), arena - 400, arena);

        // The next way starts afresh.
        grid.BeginPath();
        Assert.Equal(grid.Room(new Vector2(3, 2), int.MaxValue), grid.Room(new Vector2(-6.5f, 2.5f), int.MaxValue));
    }

    [Fact]
    public void The_nearest_line_beside_a_head_is_found_on_its_side_only_passing_over_the_tags_asked()
    {
        var grid = new RoomGrid();
        grid.Reset(new Vector2(-8, -4), new Vector2(8, 4));
        // Left of a head at the origin heading +x: a rival's line 1 off and our own 0.6 off; right: a line 0.5 off.
        grid.Add(new Vector2(-3, 1), new Vector2(3, 1));
        grid.Add(new Vector2(-3, 0.6f), new Vector2(3, 0.6f), tag: 5);
        grid.Add(new Vector2(-3, -0.5f), new Vector2(3, -0.5f));
        // Far off to the left, many buckets away: never nearer than what lies close.
        grid.Add(new Vector2(-3, 3.5f), new Vector2(3, 3.5f));
        var ahead = Vector2.UnitX;

        Assert.True(grid.NearestBeside(Vector2.Zero, ahead, 1, 5, skipTagsFrom: 6, out var near));
        Assert.Equal(new Vector2(0, 0.6f), near);
        Assert.True(grid.NearestBeside(Vector2.Zero, ahead, 1, 5, skipTagsFrom: 5, out near));
        Assert.Equal(new Vector2(0, 1), near);
        Assert.True(grid.NearestBeside(Vector2.Zero, ahead, -1, 5, skipTagsFrom: 5, out near));
        Assert.Equal(new Vector2(0, -0.5f), near);
        Assert.False(grid.NearestBeside(Vector2.Zero, ahead, 1, 0.8f, skipTagsFrom: 5, out _));

        // Behind abeam only the stretch up to 45 degrees counts: the end of a line just behind a head
        // heading away from it is passed over.
        var grid2 = new RoomGrid();
        grid2.Reset(new Vector2(-8, -4), new Vector2(8, 4));
        grid2.Add(new Vector2(-3, 0.3f), new Vector2(-0.5f, 0.3f));
        Assert.False(grid2.NearestBeside(Vector2.Zero, ahead, 1, 5, 0, out _));
        grid2.Add(new Vector2(-0.5f, 1.5f), new Vector2(0.5f, 1.5f));
        Assert.True(grid2.NearestBeside(Vector2.Zero, ahead, 1, 5, 0, out near));
        Assert.Equal(new Vector2(0, 1.5f), near);
    }
}

/// <summary>How the Achtung bot steers, on the real board scene, looking and steering step by step.</summary>
public sealed class AchtungBotChoiceTests
{
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_bot_facing_a_line_with_a_closed_box_on_one_side_turns_to_the_open_side_and_lives(int boxSide)
    {
        using var match = WithStillRival(out var me, out var rival);
        float s = boxSide;
        // A line across the way ahead, and below it on one side a box open only towards the bot's
        // path: wide enough to drive into and circle in for longer than the bot looks ahead.
        Line(match, rival, (s * 3.6f, 3.6f), (s * -4f, 3.6f));
        Line(match, rival, (s * 3.6f, 3.6f), (s * 3.6f, 0.4f), (s * 0.4f, 0.4f));

        var head = me.head!;
        head.transform.position = new Vector3(-0.3f * s, -1, 0);
        head.transform.rotation = 90;
        head.gameObject.GetComponent<CircleCollider>()!.Teleported();
        head.tail!.RunTailStart(head.transform);

        var brain = new AchtungBotBrain();
        brain.StartGrid(match.Manager);
        var random = new GameRandom(3);
        bool entered = false;
        for (int frame = 0; frame < 6 * 60 && !head.IsDead; frame++)
        {
            if (frame % 6 == 0) me.input = brain.Choose(head, random, frame == 0 ? 0 : 0.1f);
            match.Main.RunFrame(1f / 60f);
            var at = head.transform.position2;
            entered |= at.X * s > 0.4f && at.X * s < 3.6f && at.Y > 0.4f && at.Y < 3.6f;
        }
        Assert.False(entered, "it drove into the box");
        Assert.False(head.IsDead, $"died at {head.transform.position2}");
    }

    // Lines strewn over the arena from these seeds, around a head at the centre: a bot that judged its
    // ways blind to the trail it lays on them, or as turning sooner than it looks again, wound round
    // into its own trail within 15 s of either.
    [Theory]
    [InlineData(1020)]
    [InlineData(1064)]
    public void Among_strewn_lines_a_bot_looking_as_in_play_stays_off_its_own_trail(int seed)
    {
        using var match = WithStillRival(out var me, out var rival);
        var strew = new GameRandom(seed);
        for (int k = 0; k < 9; k++)
        {
            var a = new Vector2(strew.Range(-8f, 8f), strew.Range(-4.5f, 4.5f));
            float angle = strew.Range(0f, 6.28f);
            var b = a + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * strew.Range(2f, 6f);
            if (Vector2.Distance(a, Vector2.Zero) < 1.5f || Geometry.SegmentPointDistanceSq(a, b, Vector2.Zero) < 2.5f) continue;
            Line(match, rival, (a.X, a.Y), (b.X, b.Y));
        }
        var head = me.head!;
        Place(head, strew.Range(-1f, 1f), strew.Range(-1f, 1f), strew.Range(0f, 360f));
        float lived = PlayAlone(match, me, new GameRandom(seed - 1000 + 3), 16);
        Assert.False(head.IsDead, Death(head, lived));
    }

    // Alone in the arena from these spawns, a bot that wandered and turned back into the room it had
    // cut off walled itself in within 38-57 s; one that laps along the lines it meets fills the arena
    // and lives past 90 s.
    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    public void Alone_in_the_arena_a_bot_laps_it_instead_of_walling_itself_in(int seed) => LivesAlone(seed, 90);

    // From these spawns a bot that measured the line it followed with a few coarse rays laid its laps
    // a unit apart and cut into the room they left: it walled itself in within 22-28 s. Laps laid
    // close along the nearest point of the line fill the whole arena.
    [Theory]
    [InlineData(14)]
    [InlineData(24)]
    [InlineData(28)]
    public void Alone_a_bot_lays_its_laps_close_and_fills_the_arena_for_100_s(int seed) => LivesAlone(seed, 100);

    // From these spawns a bot that judged its ways 2.4 s ahead walled itself in, in its last lanes,
    // after 68 and 95 s; judging them 2 s ahead it laps on.
    [Theory]
    [InlineData(40)]
    [InlineData(45)]
    public void Alone_a_bot_keeps_lapping_its_last_lanes_for_100_s(int seed) => LivesAlone(seed, 100);

    private static void LivesAlone(int seed, float seconds)
    {
        using var match = WithStillRival(out var me, out _);
        var spawn = new GameRandom(seed);
        var head = me.head!;
        Place(head, spawn.Range(-5f, 5f), spawn.Range(-3f, 3f), spawn.Range(0f, 360f));
        float lived = PlayAlone(match, me, new GameRandom(seed + 3), seconds);
        Assert.False(head.IsDead, Death(head, lived));
    }

    // Two rivals on one side of a line across the bot's way: a bot that counted the room beside them
    // as its own turned along the line towards them from this spawn, on either side.
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void Among_rivals_a_bot_turns_to_the_room_no_rival_reaches_first(int rivalSide)
    {
        using var match = new Match("Bot", "Rival", "Other");
        match.PlayUntilReleased();
        var (me, rival, other) = (match.Players[0], match.Players[1], match.Players[2]);
        float s = rivalSide;
        foreach (var (p, y) in new[] { (rival, 1.5f), (other, -2.5f) })
        {
            p.head!.Pause();
            Place(p.head, s * 4.5f, y, s > 0 ? 180 : 0);
        }
        Line(match, rival, (-8f, 2.5f), (8f, 2.5f));
        var head = me.head!;
        Place(head, 0, -1, 90);
        PlayAlone(match, me, new GameRandom(3), 3.5f);
        Assert.False(head.IsDead, Death(head, 3.5f));
        Assert.True(head.transform.position2.X * s < -1, $"it went towards the rivals, to {head.transform.position2}");
    }

    private static void Place(Head head, float x, float y, float rotation)
    {
        head.transform.position = new Vector3(x, y, 0);
        head.transform.rotation = rotation;
        head.gameObject.GetComponent<CircleCollider>()!.Teleported();
        head.tail!.RunTailStart(head.transform);
    }

    /// <summary>Plays <paramref name="me"/>'s bot for up to <paramref name="seconds"/> or until it dies; the seconds it lived.</summary>
    private static float PlayAlone(Match match, PlayerScript me, GameRandom random, float seconds)
    {
        var head = me.head!;
        var brain = new AchtungBotBrain();
        brain.StartGrid(match.Manager);
        const float frameSeconds = 1f / 60f;
        float lookIn = 0, sinceLook = 0;
        int frame = 0;
        for (; frame < seconds * 60 && !head.IsDead; frame++)
        {
            // Looks come when the bot says, as in play: it keeps its steering in between.
            lookIn -= frameSeconds;
            sinceLook += frameSeconds;
            if (lookIn <= 1e-4f)
            {
                me.input = brain.Choose(head, random, frame == 0 ? 0 : sinceLook);
                lookIn = brain.NextLookIn;
                sinceLook = 0;
            }
            match.Main.RunFrame(frameSeconds);
        }
        return frame * frameSeconds;
    }

    private static string Death(Head head, float lived)
    {
        bool own = head.Segments.Any(s => s.gameObject == head.KilledBy);
        return $"died after {lived:0.0} s at {head.transform.position2} on {(own ? "its own trail" : "a line or the wall")}";
    }

    /// <summary>A game under way whose rival stands still far away: its head carries the lines, so the bot sees them as trail.</summary>
    private static Match WithStillRival(out PlayerScript me, out PlayerScript rival)
    {
        var match = new Match("Bot", "Rival");
        match.PlayUntilReleased();
        (me, rival) = (match.Players[0], match.Players[1]);
        rival.head!.Pause();
        rival.head.transform.position = new Vector3(-8, -4.2f, 0);
        rival.head.gameObject.GetComponent<CircleCollider>()!.Teleported();
        return match;
    }

    private static void Line(Match match, PlayerScript owner, params (float X, float Y)[] corners)
    {
        var tail = AchtungBoardScene.TailTemplate().Instantiate(match.World, Vector3.Zero);
        var from = new Vector2(corners[0].X, corners[0].Y);
        tail.points.Add(from);
        // Points as a head lays them, so the bot's grid and the collision line match a real trail.
        for (int i = 1; i < corners.Length; i++)
        {
            var to = new Vector2(corners[i].X, corners[i].Y);
            int steps = (int)MathF.Ceiling(Vector2.Distance(from, to) / 0.2f);
            for (int k = 1; k <= steps; k++) tail.points.Add(Vector2.Lerp(from, to, k / (float)steps));
            from = to;
        }
        tail.col!.SetPoints(tail.points);
        owner.head!.Segments.Insert(0, tail);
    }
}
