/*
 * Plays games on the real board scene and checks how they are refereed, from spawn points and
 * countdown to deaths, placements and steering. Each test builds its own Match; those that script
 * deaths call PlayUntilReleased first and then KillInOneStep, which runs exactly one physics step.
 * Results are read from the manager's player lists and from the names its view shows. The scripted
 * deaths rest on the fixture's spawn seed, a premise one theory below checks. Steering is either
 * set on the player directly or sent over a phone's loopback link, and then the test has to wait
 * for it.
 */
using Huddle.Tests.Games;
using Huddle.Games.Achtung;
using Huddle.Kit;

namespace Huddle.Tests.Achtung;

/// <summary>The referee on the real board scene: spawns, countdown, deaths, placements, input routing.</summary>
public sealed class AchtungGameTests
{
    [Fact]
    public void Two_players_the_first_death_ends_the_game_in_that_step_and_later_deaths_change_nothing()
    {
        using var match = new Match("Ann", "Bob");
        match.PlayUntilReleased();
        var (ann, bob) = (match.Players[0], match.Players[1]);
        Assert.False(match.Manager.gameOverViewModel!.gameObject.activeSelf);
        Assert.False(match.Manager.spawnParticleSystem!.enabled);

        match.KillInOneStep(ann);

        Assert.True(match.Manager.IsOver);
        Assert.Equal(["Bob", "Ann"], match.Placements);
        // The result and the placements are checked before this call, straight after the killing
        // step; the panel and the particles only after it.
        EndHold.RunThrough(match.Main, match.Rig.World.FindObjectOfType<Huddle.Board.BoardGame>()!);
        Assert.True(match.View.gameObject.activeSelf);
        Assert.True(match.Manager.spawnParticleSystem!.enabled);
        Assert.Equal(GlobalColors.Colors[1], match.View.winnerColor);

        // Once the panel is up nothing is held: the survivor drives on and may still die.
        var before = bob.head!.transform.position2;
        match.Main.RunFrames(10);
        Assert.NotEqual(before, bob.head.transform.position2);
        // This leaves nobody alive, yet the order settled by Ann's death must stand.
        match.KillInOneStep(bob);
        Assert.True(bob.head.IsDead);
        Assert.Equal(["Bob", "Ann"], match.Placements);
    }

    [Fact]
    public void Four_players_dying_A_B_C_are_placed_D_C_B_A_on_their_colours()
    {
        using var match = new Match("A", "B", "C", "D");
        match.PlayUntilReleased();
        // The game must still be running with four, three and two alive; only the third kill
        // leaves a single survivor.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(match.Manager.IsOver);
            match.KillInOneStep(match.Players[i]);
            // The frames in between put each death in a step of its own, unlike the test below.
            match.Main.RunFrames(20);
        }
        Assert.True(match.Manager.IsOver);
        Assert.Equal(["D", "C", "B", "A"], match.Placements);
        Assert.Equal(new[] { 3, 2, 1, 0 }.Select(i => GlobalColors.Colors[i]), match.View.Shown.Select(p => p.PlayerColor));
    }

    [Fact]
    public void Deaths_in_one_step_the_one_leaving_a_single_survivor_ends_it_and_that_player_is_first_though_its_death_came_after()
    {
        using var match = new Match("A", "B", "C");
        match.PlayUntilReleased();
        // A's and B's deaths leave C alone, which settles the order with C first. C then dies in
        // the same step: it leaves the alive list, but the placements stay.
        match.KillInOneStep(match.Players.ToArray());

        Assert.All(match.Players, p => Assert.True(p.head!.IsDead));
        Assert.Equal(["C", "B", "A"], match.Placements);
        Assert.Empty(match.Manager.alivePlayers);
    }

    [Fact]
    public void A_head_meeting_two_killing_lines_in_one_step_dies_once()
    {
        using var match = new Match("A", "B", "C");
        match.PlayUntilReleased();
        var a = match.Players[0];
        // Match adds no probe of its own, so this one counts the contacts. Without two of them, a
        // single death would prove nothing.
        var probe = a.head!.gameObject.Add(new ContactProbe());
        // Must come before KillInOneStep, which adds its own line at 0.02, runs the step and then
        // destroys both.
        match.Blade(a, 0.01f);
        match.KillInOneStep(a);

        Assert.Equal(2, probe.Contacts.Count);
        // The list is compared whole, so a death recorded twice would fail here. Three players
        // keep the game open after one death.
        Assert.Equal([a], match.Manager.deadPlayers);
        Assert.Equal(2, match.Manager.alivePlayers.Count);
        Assert.False(match.Manager.IsOver);
    }

    [Fact]
    public void A_single_player_game_never_ends_by_itself()
    {
        using var match = new Match("Solo");
        match.PlayUntilReleased();
        match.KillInOneStep(match.Players[0]);
        // Three seconds at 60 frames a second, time enough for an end that came late to show.
        match.Main.RunFrames(180);

        Assert.True(match.Players[0].head!.IsDead);
        Assert.Empty(match.Manager.alivePlayers);
        Assert.False(match.Manager.IsOver);
        Assert.False(match.View.gameObject.activeSelf);
        Assert.False(match.Manager.spawnParticleSystem!.enabled);
        Assert.Empty(match.View.Shown);
    }

    [Fact]
    public void Spawn_points_keep_inside_the_edges_and_apart_and_headings_aim_within_45_degrees_of_the_centre()
    {
        using var match = new Match(Enumerable.Range(0, 8).Select(i => $"P{i}").ToArray());
        var m = match.Manager;
        // The bounds are the camera's visible area (half-height 5 at 1280x720).
        Assert.Equal((-5f, 5f), (m.miny, m.maxy), new ToleranceComparer(1e-4f));
        // 1280x720 is 16:9, so the half-width is 5 * 16 / 9, about 8.89.
        Assert.Equal((-5f * 16 / 9, 5f * 16 / 9), (m.minx, m.maxx), new ToleranceComparer(1e-3f));
        for (int game = 0; game < 40; game++)
        {
            // The first round uses the scene Match has already loaded; the other 39 reload it on
            // the same server, so the controllers stay while the spawns are drawn anew.
            if (game > 0) match.World.Scenes.LoadNow("Board - Achtung");
            // The manager has to be looked up again after a load, or the checks would read the
            // previous scene's players.
            m = match.Manager;
            Assert.Equal(8, m.AllPlayers.Count);
            var spawned = new List<Vector2>();
            for (int i = 0; i < 8; i++)
            {
                var p = m.AllPlayers[i];
                Assert.Same(match.Server.Controllers[i], p.player);
                Assert.Equal(GlobalColors.Colors[i], p.GetColor());
                var at = p.transform.position2;
                // With the bounds above, x stays within about 7.39 of the centre and y within 3.5.
                Assert.InRange(at.X, m.minx + 1.5f, m.maxx - 1.5f);
                Assert.InRange(at.Y, m.miny + 1.5f, m.maxy - 1.5f);
                Assert.All(spawned, earlier => Assert.True(Vector2.Distance(earlier, at) >= 0.5f, $"spawn {i} at {at} is within 0.5 of {earlier}"));
                spawned.Add(at);
                // The bounds are symmetric, so the centre is the origin and the way there is the
                // negated position: from (-3, -3) it is Atan2(3, 3), or 45 degrees.
                float towardsCentre = MathF.Atan2(-at.Y, -at.X) * 180 / MathF.PI;
                // The plain difference can be a full turn out: 350 against -5 gives 355, which
                // Wrap turns into -5, so 5 degrees off.
                float off = Math.Abs(Wrap(p.head!.transform.rotation - towardsCentre));
                Assert.True(off <= 45.001f, $"heading of spawn {i} is {off} degrees off the centre");
            }
        }
    }

    [Fact]
    public void During_the_countdown_steering_turns_head_and_arrow_in_place_then_the_arrow_fades_from_3_to_4_seconds()
    {
        using var match = new Match("Ann");
        var player = match.Players[0];
        var head = player.head!;
        var arrow = head.gameObject.GetComponentInChildren<AchtungPregameDirectionIndicator>()!;
        var renderer = arrow.myRenderer!;
        var start = head.transform.position2;
        float heading = head.transform.rotation;
        Assert.Equal(GlobalColors.Colors[0].WithAlpha(1), renderer.color);

        player.input = 1;
        match.Main.RunFrames(120); // 2 s of countdown
        Assert.Equal(start, head.transform.position2);
        Assert.Single(head.Segments);
        // A trail of one point shows that nothing is drawn while the head only turns.
        Assert.Single(head.Segments[0].points);
        // Positive input lowers the angle by 170 degrees a second, 340 in two seconds. The
        // rotation is compared without wrapping, and the tolerance covers about one physics step's
        // turn.
        Assert.Equal(heading - 170 * 2, head.transform.rotation, 1.5f);
        Assert.Equal(head.transform.rotation, arrow.transform.rotation, 1e-3f);
        Assert.Equal(head.transform.position2, arrow.transform.position2);

        player.input = 0;
        match.Main.RunFrames(54); // 2.9 s
        Assert.Equal(1f, renderer.color.a);
        // Now 210 frames in, halfway through the fade. One frame changes the alpha by about 0.017,
        // hence the tolerance.
        match.Main.RunFrames(36); // 3.5 s
        Assert.Equal(0.5f, renderer.color.a, 0.02f);
        Assert.False(arrow.gameObject.IsDestroyed);
        Assert.NotEqual(start, head.transform.position2);
        // 241 frames in all, one more than four seconds.
        match.Main.RunFrames(31); // just past 4 s
        Assert.True(arrow.gameObject.IsDestroyed);
    }

    [Fact]
    public void Input_reaches_only_its_own_player_and_a_dead_or_destroyed_player_takes_no_more()
    {
        using var match = new Match("A", "B", "C");
        match.PlayUntilReleased();
        var senders = match.Phones.Select(c => new AchtungInputTransmitter { connection = c }).ToArray();
        var (a, b, c) = (match.Players[0], match.Players[1], match.Players[2]);

        senders[0].Right();
        Assert.True(match.Until(() => a.input == 1));
        Assert.Equal(0, b.input);
        Assert.Equal(0, c.input);

        match.KillInOneStep(a);
        Assert.True(a.head!.IsDead);
        var deadAt = (a.head.transform.position2, a.head.transform.rotation);
        senders[0].Left();
        senders[1].Left();
        Assert.True(match.Until(() => b.input == -1));
        // Bob's value travels on another link, so its arrival says nothing about Ann's. The extra
        // time lets hers come in before the check that it was ignored.
        match.Loop.For(0.2);
        Assert.Equal(1, a.input);
        Assert.Equal(deadAt, (a.head.transform.position2, a.head.transform.rotation));

        // Only the game object goes; the reference still reads the last input, which must stay at
        // -1.
        b.gameObject.Destroy();
        senders[1].Right();
        senders[2].Right();
        Assert.True(match.Until(() => c.input == 1));
        match.Loop.For(0.2);
        Assert.Equal(-1, b.input);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_fixture_seed_leaves_no_head_dying_by_itself_in_the_first_seconds(int players)
    {
        // The premise of the tests that script deaths: if the spawn draws change, pick another seed.
        using var match = new Match(Enumerable.Range(0, players).Select(i => $"P{i}").ToArray());
        match.PlayUntilReleased();
        // 210 frames are the 3.5 seconds of play that the fixture promises for its seed.
        match.Main.RunFrames(210);
        Assert.Empty(match.Manager.deadPlayers);
    }

    [Fact]
    public void Input_that_arrives_between_frames_steers_the_head_in_the_very_next_frame()
    {
        using var match = new Match("A", "B");
        match.PlayUntilReleased();
        var player = match.Players[0];
        var head = player.head!.transform;
        // The sign flips each round, so a head still steered by the previous input would turn the
        // wrong way and fail.
        float value = 1;
        for (int i = 0; i < 12; i++)
        {
            Assert.False(player.head!.IsDead); // the seeded spawns keep both heads clear
            // Inputs land at every phase of the step clock: a few frames pass between them.
            match.Main.RunFrames(i % 5);
            match.Phones[0].WriteUdp(new Ktp.Objects.AchtungControllerInput("phone", value));
            // The loop sleeps between frames (sending the phone's datagram meanwhile) until it waits at the board.
            var limit = System.Diagnostics.Stopwatch.StartNew();
            // No frame runs in this wait, so the datagram stays unread in the board's socket until
            // the RunFrame below. Each pass waits about a millisecond, for three seconds at most.
            while (match.BoardSides[0].DatagramBytesWaiting == 0 && limit.Elapsed < TimeSpan.FromSeconds(3))
                match.Main.Pacer.WaitUntil(System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 1000);
            Assert.True(match.BoardSides[0].DatagramBytesWaiting > 0, "the datagram never reached the board");

            float before = head.rotation;
            long steps = match.World.Time.FixedStepCount;
            match.Main.RunFrame(1f / 60f);
            steps = match.World.Time.FixedStepCount - steps;
            Assert.Equal(value, player.input);
            Assert.Equal(2, steps);
            // Both steps must use the new value: 170 degrees a second over two steps is about 2.83
            // degrees. Had it taken effect only from the second step, the turn would not match.
            Assert.Equal(before - value * 170 * steps * GameTime.FixedStep, head.rotation, 0.01f);
            value = -value;
        }
    }

    /// <summary>
    /// Brings an angle into -180 to 180, both ends included. The remainder keeps its sign, so one
    /// correction is enough: 350 becomes -10 and -350 becomes 10.
    /// </summary>
    private static float Wrap(float degrees)
    {
        degrees %= 360;
        if (degrees > 180) degrees -= 360;
        if (degrees < -180) degrees += 360;
        return degrees;
    }

    /// <summary>
    /// Compares pairs of bounds item by item within a tolerance. The constant hash keeps pairs that
    /// count as equal from ever differing in hash.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => Math.Abs(x.Item1 - y.Item1) <= tolerance && Math.Abs(x.Item2 - y.Item2) <= tolerance;
        public int GetHashCode((float, float) obj) => 0;
    }
}
