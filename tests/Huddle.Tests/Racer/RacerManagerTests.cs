/*
 * Checks the manager of a run: its difficulty steps, the lanes of its waves, its choice of driver
 * and the messages its phones get. Each test opens a seeded RacerRun, which loads the board scene
 * and runs one frame, so a first driver is chosen before the test begins. The test then sets the
 * manager's fields or calls its methods, and steps frames by hand. Messages cross real sockets, so
 * an arrival is awaited with Until, while an absence is checked after Settle. Rules that rest on
 * chance are tried over several seeds or many draws.
 */
using Huddle.Games.Racer;
using Huddle.Kit;

namespace Huddle.Tests.Racer;

/// <summary>The run on the real board scene: difficulty, waves and their lanes, drivers, warnings, the end.</summary>
public sealed class RacerManagerTests
{
    /// <summary>
    /// The expected settings once every step up to that run time has been applied. Rows at 30, 60
    /// and 90 s and so on each pin the values from that point to the next row, so a changed step in
    /// the game needs its row and the later ones checked.
    /// </summary>
    public static TheoryData<float, float, int, int> Difficulty => new()
    {
        // run time, wait after a wave, fewest and most blocks
        { 0, 5, 1, 2 },
        { 30, 4.5f, 1, 2 },
        { 40, 4.5f, 1, 3 },
        { 60, 4, 2, 3 },
        { 90, 3.5f, 2, 3 },
        { 110, 3.5f, 2, 4 },
        { 130, 3.5f, 3, 4 },
        { 150, 3, 3, 4 },
        { 160, 3, 3, 5 },
        { 210, 2.8f, 3, 5 },
        { 340, 2.8f, 4, 5 },
        { 500, 2.5f, 5, 5 },
    };

    /// <summary>
    /// Jumping straight to a run time applies every step due by then in one frame, in list order: the
    /// last word on each setting is the latest step's (at 500 s the minimum is 5, not 340 s's 4).
    /// </summary>
    [Theory]
    [MemberData(nameof(Difficulty))]
    public void The_difficulty_at_a_run_time_is_the_tables(float at, float delay, int min, int max)
    {
        using var run = new RacerRun("A", "B").Open();
        var m = run.Manager;
        m.Unpause();
        // The clock is set half a frame short, so the one frame that follows carries it just past
        // the time under test. For 60 that is 59.992 before and 60.008 after. The row for 0 would
        // start below zero, hence the floor.
        m.completeTimeElapsed = MathF.Max(0, at - 0.5f / 60);
        run.Main.RunFrame(1f / 60f);
        Assert.Equal((delay, min, max), (m.currentBlockWaveDelay, m.currentMinBlocksPerWave, m.currentMaxBlocksPerWave));
        // An applied step leaves the list, so whatever remains must lie in the future.
        Assert.All(m.difficultySteps, s => Assert.True(s.timePoint > m.completeTimeElapsed));
    }

    /// <summary>
    /// A frame must apply all steps that have come due, not one per frame. At 59.917 s the settings
    /// of 40 s still hold with 11 steps left; the frame that reaches 60 s removes two of them,
    /// changing the wait from 4.5 to 4 and the minimum from 1 to 2 together.
    /// </summary>
    [Fact]
    public void At_60_seconds_two_steps_land_in_the_same_frame()
    {
        using var run = new RacerRun("A", "B").Open();
        var m = run.Manager;
        m.Unpause();
        m.completeTimeElapsed = 59.9f;
        run.Main.RunFrame(1f / 60f);
        Assert.Equal((4.5f, 1, 3, 11), (m.currentBlockWaveDelay, m.currentMinBlocksPerWave, m.currentMaxBlocksPerWave, m.difficultySteps.Count));
        while (m.completeTimeElapsed < 60) run.Main.RunFrame(1f / 60f);
        Assert.Equal((4f, 2, 3, 9), (m.currentBlockWaveDelay, m.currentMinBlocksPerWave, m.currentMaxBlocksPerWave, m.difficultySteps.Count));
    }

    /// <summary>
    /// Six lanes exist, 0 to 5, and a wave that filled them all could not be survived. The first
    /// half asks for lanes directly, the second lets the running game make its own waves.
    /// </summary>
    [Fact]
    public void A_wave_always_leaves_a_lane_free_and_from_500_seconds_holds_exactly_five()
    {
        using var run = new RacerRun(7, "A", "B").Open();
        var m = run.Manager;
        // Asking for 6 or 9 must be cut down to 5 distinct lanes, just as asking for 5 gives.
        foreach (int asked in new[] { 5, 6, 9 })
            for (int i = 0; i < 50; i++)
            {
                var lanes = m.GetRandomTracks(asked);
                Assert.Equal(5, lanes.Length);
                Assert.Equal(5, lanes.Distinct().Count());
                Assert.All(lanes, l => Assert.InRange(l, 0, 5));
            }

        m.Unpause();
        // At 500 s the fewest and the most blocks are both 5, so the size of a wave no longer
        // depends on chance.
        m.completeTimeElapsed = 500;
        var waves = new List<int[]>();
        m.WaveCreated += waves.Add;
        Assert.True(run.Main.RunUntil(() => waves.Count >= 3, 2000), "no waves came");
        Assert.All(waves, w => Assert.Equal(5, w.Distinct().Count()));
        // Three waves of five blocks each, with none gone yet: the oldest are still short of the
        // distance at which blocks are removed.
        Assert.Equal(15, run.World.Objects.Count(o => !o.IsDestroyed && o.tag == CharacterCollision.ObstacleTag));
        // Blocks start out of sight, 3 s of travel before x = 0, on their lanes.
        var block = run.World.Objects.First(o => !o.IsDestroyed && o.tag == CharacterCollision.ObstacleTag).GetComponent<ObstacleScript>()!;
        Assert.Equal(65, block.speed);
        Assert.Contains(block.transform.position.Y, new[] { 2.5f, 1.5f, 0.5f, -0.5f, -1.5f, -2.5f });
    }

    /// <summary>
    /// The aim follows the lane the runner is heading for, which is why the test writes endPos and
    /// leaves the runner's transform alone. Two different lanes are tried, so a generator that
    /// merely favoured one fixed lane would fall short. The bounds lie about four standard
    /// deviations (some 21 each) either side of the expected 1333.
    /// </summary>
    [Fact]
    public void The_first_block_of_a_wave_aims_at_the_runners_lane_about_six_times_in_ten()
    {
        using var run = new RacerRun(3, "A", "B").Open();
        var m = run.Manager;
        int aimed = 0;
        foreach (int lane in new[] { 0, 4 })
        {
            m.playerCharacterMovementScript!.endPos = new Vector3(3, m.GetYForTrack(lane), 0);
            for (int i = 0; i < 1000; i++) if (m.GetRandomTracks(1)[0] == lane) aimed++;
        }
        // 0.6 aimed, plus a sixth of the rest by chance: 0.667 of 2000.
        Assert.InRange(aimed, 1250, 1420);
    }

    /// <summary>
    /// With two phones a new driver can only be the other one, so the seats must alternate. Each
    /// change tells both phones, true to the one that now drives and false to the other, and the
    /// order of those messages must match the order of the choices.
    /// </summary>
    [Fact]
    public void With_two_controllers_every_change_swaps_them_and_the_spotter_hears_of_every_lane()
    {
        using var run = new RacerRun("Ann", "Bob").Open();
        var m = run.Manager;
        var (ann, bob) = (run.Phones[0], run.Phones[1]);
        var drivers = new List<string>();
        Assert.NotNull(m.currentDriver);
        drivers.Add(m.currentDriver!.Name);
        for (int i = 0; i < 4; i++)
        {
            m.ChooseNewDriver();
            drivers.Add(m.currentDriver!.Name);
        }
        // Five messages each: one from the choice made while opening the run, four from the loop.
        Assert.True(run.Until(() => ann.Swaps.Count == 5 && bob.Swaps.Count == 5));
        for (int i = 1; i < drivers.Count; i++) Assert.NotEqual(drivers[i - 1], drivers[i]);
        Assert.Equal(drivers.Select(d => d == "Ann"), ann.Swaps);
        Assert.Equal(drivers.Select(d => d == "Bob"), bob.Swaps);

        // The lone spotter gets both lanes in a single message, in the order given rather than
        // sorted.
        m.TransmitWarnings([4, 1]);
        var spotter = run.Spotters.Single();
        Assert.True(run.Until(() => spotter.Warnings.Count == 1));
        // Waiting for the spotter's message says nothing about a stray one to the driver, so
        // frames run on a little before the driver's list is checked.
        run.Settle();
        Assert.Equal([4, 1], spotter.Warnings[0]);
        Assert.Empty(run.Driver.Warnings);
    }

    /// <summary>
    /// A warning must be repeated after the scene's pause, but just for blocks that have yet to
    /// reach the runner. Each spotter must get its own lanes again, not a fresh share-out, since
    /// the players have already split the lanes between them.
    /// </summary>
    [Fact]
    public void After_a_pause_each_spotter_is_warned_again_of_the_blocks_still_on_their_way_and_of_no_others()
    {
        using var run = new RacerRun("Ann", "Bob", "Cy").Open();
        var m = run.Manager;
        m.Unpause();
        m.currentWaitPeriod = 1000; // no wave but the test's own
        // Fewest and most are both 2, so exactly two blocks come. With three phones there are two
        // spotters, and each gets one message with one lane.
        m.GenerateObstacles(2, 2);
        Assert.True(run.Until(() => run.Spotters.Sum(s => s.Warnings.Count) == 2));
        run.Settle();
        var first = run.Spotters.ToDictionary(s => s, s => s.Warnings.Single());
        Assert.Equal(2, first.Values.Sum(l => l.Length));

        // The host menu over the game for a while: a phone's marker has run out meanwhile.
        run.World.ScenePause.Pause();
        // Four seconds of frames under the pause bring no repeat; it is sent on resuming.
        run.Main.RunFrames(240, 1f / 60f);
        Assert.All(run.Spotters, s => Assert.Single(s.Warnings));
        run.World.ScenePause.Resume();
        run.Main.RunFrame(1f / 60f);
        Assert.True(run.Until(() => run.Spotters.All(s => s.Warnings.Count == 2)), "a spotter was not told again");
        foreach (var (spotter, lanes) in first) Assert.Equal(lanes, spotter.Warnings[1]);
        Assert.Empty(run.Driver.Warnings);

        // Once the blocks have passed the runner, a pause brings nothing back.
        m.Pause();
        // The manager's own pause holds back new waves while the blocks travel on. Five seconds at
        // 65 units/s is 325 units, from about -195 to well beyond the runner at x = 3, so nothing
        // is left to warn of.
        run.Main.RunFrames(300, 1f / 60f);
        run.World.ScenePause.Pause();
        run.Main.RunFrames(10, 1f / 60f);
        run.World.ScenePause.Resume();
        run.Main.RunFrames(10, 1f / 60f);
        run.Settle();
        Assert.All(run.Spotters, s => Assert.Equal(2, s.Warnings.Count));
    }

    /// <summary>
    /// Lanes are dealt out like cards. Five lanes over three spotters give 2, 2 and 1; two lanes
    /// over four leave two spotters with an empty message, which is still sent.
    /// </summary>
    public static TheoryData<int, int[], int[]> Spreads => new()
    {
        // spotters, lanes of the wave, lanes per spotter sorted
        { 3, [0, 1, 2, 3, 4], [1, 2, 2] },
        { 4, [3, 5], [0, 0, 1, 1] },
        { 1, [0, 2, 5], [3] },
    };

    /// <summary>
    /// Every lane is told to exactly one spotter, every spotter gets one message, the driver none; no
    /// spotter hears of a second lane before every spotter has one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spreads))]
    public void A_waves_lanes_are_spread_over_the_spotters(int spotters, int[] lanes, int[] perSpotter)
    {
        for (int seed = 0; seed < 5; seed++)
        {
            // One phone more than there are spotters, as one of them drives.
            using var run = new RacerRun(seed, Enumerable.Range(0, spotters + 1).Select(i => $"P{i}").ToArray()).Open();
            run.Manager.TransmitWarnings(lanes);
            Assert.True(run.Until(() => run.Spotters.All(s => s.Warnings.Count == 1)), "a spotter got no warning");
            run.Settle();
            Assert.Empty(run.Driver.Warnings);
            var told = run.Spotters.Select(s => Assert.Single(s.Warnings)).ToList();
            Assert.Equal(perSpotter, told.Select(t => t.Length).OrderBy(n => n));
            // Comparing the sorted lists with duplicates kept shows both that no lane is missing
            // and that none is told twice.
            Assert.Equal(lanes.OrderBy(l => l), told.SelectMany(t => t).OrderBy(l => l));
            // In the wave's order: the first round of lanes goes to different spotters.
            var whose = lanes.Select(l => told.FindIndex(t => t.Contains(l))).ToArray();
            // A round is as many lanes as there are spotters. With lanes 0 to 4 and three
            // spotters, 0, 1 and 2 must go to three different phones, then 3 and 4 to two
            // different ones; the last round may be short.
            for (int round = 0; round * spotters < lanes.Length; round++)
            {
                var inRound = whose.Skip(round * spotters).Take(spotters).ToArray();
                Assert.Equal(inRound.Length, inRound.Distinct().Count());
            }
            // Within one message the lanes keep the order they have in the wave.
            Assert.All(told, t => Assert.Equal(lanes.Where(t.Contains), t));
        }
    }

    /// <summary>
    /// Losing ends the talk with the phones but not the waves, which keep coming behind the end
    /// screen. The first wave's warnings must have landed before the counts are taken, or a late
    /// one would look like a message sent after the crash.
    /// </summary>
    [Fact]
    public void After_the_crash_waves_go_on_but_no_controller_hears_anything_more()
    {
        using var run = new RacerRun(2, "A", "B", "C").Open();
        var m = run.Manager;
        m.Unpause();
        var waves = new List<int[]>();
        m.WaveCreated += waves.Add;
        Assert.True(run.Main.RunUntil(() => waves.Count == 1, 300));
        Assert.True(run.Until(() => run.Spotters.All(s => s.Warnings.Count == 1)));
        var driver = m.currentDriver;
        int swaps = run.Phones.Sum(p => p.Swaps.Count);

        m.CallGameOver(4);
        // Called directly, so it is the method itself that must do nothing once the run is lost:
        // same driver, no swap message.
        m.ChooseNewDriver();
        Assert.True(run.Main.RunUntil(() => waves.Count == 4, 2000), "waves stopped after the crash");
        run.Settle();
        Assert.Same(driver, m.currentDriver);
        Assert.Equal(swaps, run.Phones.Sum(p => p.Swaps.Count));
        // One warning at most, the spotters' from before the crash; the driver has none.
        Assert.All(run.Phones, p => Assert.True(p.Warnings.Count <= 1));
        Assert.True(m.hasLost);
    }

    /// <summary>
    /// Texts are picked by chance, so twelve seeds with one first notice and six later ones each
    /// gather a sample of both kinds. The card must also carry the driver's name and the colour of
    /// the driver's seat.
    /// </summary>
    [Fact]
    public void The_first_notice_of_a_run_uses_the_first_time_texts_and_later_ones_the_others()
    {
        var firsts = new HashSet<string>();
        var laters = new HashSet<string>();
        for (int seed = 0; seed < 12; seed++)
        {
            using var run = new RacerRun(seed, "Ann", "Bob", "Cy").Open();
            var first = Assert.Single(run.Notifier.Shown);
            Assert.Equal(run.Manager.currentDriver!.Name, first.playerNameText!.text);
            // The colour goes by the driver's place in the server's list of controllers. Alpha is
            // set to 1 before comparing, so the card's fading does not matter.
            var colour = GlobalColors.Colors[run.Server.Controllers.IndexOf(run.Manager.currentDriver)];
            Assert.Equal(colour, first.outline!.outlineColor.WithAlpha(1));
            // The driver's shape at both ends of the card, as the seat's colour picks it.
            Assert.Equal(2, first.marks.Length);
            Assert.All(first.marks, m => Assert.Equal(colour, m.color.WithAlpha(1)));
            Assert.Contains(first.flavorText!.text, DriverChangeNotifier.FIRST_TIME_MESSAGES);
            firsts.Add(first.flavorText.text);
            for (int i = 0; i < 6; i++)
            {
                run.Manager.ChooseNewDriver();
                var later = run.Notifier.Shown[^1];
                Assert.Contains(later.flavorText!.text, DriverChangeNotifier.POSSIBLE_MESSAGES);
                laters.Add(later.flavorText.text);
            }
        }
        // Belonging to the right list is not proof enough where the two lists may share texts. At
        // least one first text must be missing from the later list, and the other way round, to
        // show that two lists are really in use.
        Assert.Contains(firsts, t => !DriverChangeNotifier.POSSIBLE_MESSAGES.Contains(t));
        Assert.Contains(laters, t => !DriverChangeNotifier.FIRST_TIME_MESSAGES.Contains(t));
    }

    /// <summary>
    /// Every action of the run is written down in order, and a driver change must be followed by a
    /// wave before the next change.
    /// </summary>
    [Fact]
    public void Action_points_never_change_the_driver_twice_in_a_row_and_the_first_is_a_wave()
    {
        using var run = new RacerRun(9, "A", "B", "C").Open();
        var m = run.Manager;
        var actions = new List<string>();
        // Listening starts after the run was opened, so the choice of the first driver is not in
        // the list and the first entry can be a wave.
        m.WaveCreated += _ => actions.Add("wave");
        m.DriverChosen += _ => actions.Add("driver");
        m.Unpause();
        var crash = run.Crash;
        crash.enabled = false; // the run goes on whatever hits the runner
        run.Main.RunFrames(60 * 200);
        Assert.Equal("wave", actions[0]);
        // Without at least one change the loop below would pass with nothing to check.
        Assert.Contains("driver", actions);
        for (int i = 1; i < actions.Count; i++)
            Assert.False(actions[i] == "driver" && actions[i - 1] == "driver", $"two changes in a row at action {i}");
        // One wave in every 5 s and a few frames at first, faster later: 200 s hold some 50.
        Assert.InRange(actions.Count(a => a == "wave"), 40, 65);
    }
}
