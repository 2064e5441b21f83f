/*
 * Checks the runner, the blocks, the crash score and the view on the real board scene. Steering is
 * tested by handing inputs straight to the runner with the driver's connection, and once over the
 * real link to show whose phone is obeyed. Tests that need a known block switch the manager off,
 * so no waves come, and place a block made from its template. Disabling the crash script keeps the
 * run going after a hit. Frame lengths are chosen by each test, so positions and clock times can
 * be worked out by hand.
 */
using Huddle.Tests.Games;
using Huddle.Games.Racer;
using Ktp.Objects;

namespace Huddle.Tests.Racer;

/// <summary>The runner on the real board scene: steering, its glide, the crash and score, the blocks, the view.</summary>
public sealed class RacerRunnerTests
{
    /// <summary>
    /// An input as a phone would send it, for calling HandleInput without a socket or any wait.
    /// </summary>
    private static RacerControllerInput Input(int value) => new("phone", value);

    /// <summary>
    /// Lane 0 is the top and 5 the bottom, so an input of 1 lowers the lane number and -1 raises
    /// it.
    /// </summary>
    public static TheoryData<int, int, int> Moves => new()
    {
        // lane before, input, lane after
        { 2, 1, 1 },
        { 2, -1, 3 },
        { 0, 1, 0 },   // beyond the top lane: dropped
        { 5, -1, 5 },  // beyond the bottom lane: dropped
        { 0, -1, 1 },
        { 5, 1, 4 },
        { 2, 0, 2 },
        { 2, 2, 2 },   // only 1 and -1 steer; a stray or forged value moves nothing
        { 2, -7, 2 },
        { 2, int.MaxValue, 2 },
        { 2, int.MinValue, 2 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_driver_moves_the_runner_one_lane_within_the_road(int from, int input, int to)
    {
        using var run = new RacerRun("A", "B").Open();
        var r = run.Runner;
        Assert.Equal(2, r.currentTargetLane);
        Assert.Equal(new Vector3(3, 0.5f, 0), r.transform.position);
        // Brings the runner to the starting lane with real inputs, one per lane: three of -1 for
        // lane 5, two of 1 for lane 0. The frames after it let the glide finish before the move
        // under test.
        for (int lane = 2; lane != from; lane += Math.Sign(from - lane)) r.HandleInput(run.Driver.Board, Input(from > lane ? -1 : 1));
        run.Main.RunFrames(10);
        Assert.Equal(from, r.currentTargetLane);

        r.HandleInput(run.Driver.Board, Input(input));
        run.Main.RunFrame(1f / 60f);
        Assert.Equal(to, r.currentTargetLane);
        // Lanes are one unit apart with lane 0 at 2.5, so lane 2 is at 0.5 and lane 5 at -2.5.
        Assert.Equal(2.5f - to, r.transform.position.Y, 1e-5f);
    }

    /// <summary>
    /// The runner's own transform, which decides contacts, jumps to the new lane, while the visible
    /// body follows.
    /// </summary>
    [Fact]
    public void The_contact_shape_is_in_the_new_lane_at_once_and_the_body_glides_there_in_six_frames()
    {
        using var run = new RacerRun("A", "B").Open();
        var r = run.Runner;
        var body = r.visualObject!.transform;
        r.HandleInput(run.Driver.Board, Input(1));
        var seen = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            run.Main.RunFrame(1f / 60f);
            Assert.Equal(1.5f, r.transform.position.Y);
            seen.Add(body.position.Y);
        }
        // The body climbs 0.17 a frame from 0.5. The sixth step would reach 1.52 and is held at
        // the target, 1.5, where the seventh frame leaves it.
        Assert.Equal([0.67f, 0.84f, 1.01f, 1.18f, 1.35f, 1.5f, 1.5f], seen.Select(y => MathF.Round(y, 2)));
    }

    /// <summary>
    /// The second glide does not start from where the body is seen. After two frames the body is at
    /// about 0.84, yet the next glide runs from 1.5 to 2.5, so one frame later it stands at 1.67.
    /// </summary>
    [Fact]
    public void A_move_during_a_glide_starts_the_next_glide_from_the_previous_target()
    {
        using var run = new RacerRun("A", "B").Open();
        var r = run.Runner;
        r.HandleInput(run.Driver.Board, Input(1));
        run.Main.RunFrames(2);
        Assert.InRange(r.visualObject!.transform.position.Y, 0.6f, 1.0f);
        r.HandleInput(run.Driver.Board, Input(1));
        Assert.Equal(new Vector3(3, 1.5f, 0), r.startPos);
        Assert.Equal(new Vector3(3, 2.5f, 0), r.endPos);
        run.Main.RunFrame(1f / 60f);
        Assert.Equal(1.5f + 0.17f, r.visualObject.transform.position.Y, 1e-4f);
        Assert.Equal(0, r.currentTargetLane);
    }

    [Fact]
    public void Only_the_drivers_phone_steers_over_its_link()
    {
        using var run = new RacerRun("A", "B", "C").Open();
        var r = run.Runner;
        // Both sides must agree on who drives before anyone steers.
        Assert.True(run.Until(() => run.Phones.All(p => p.Swaps.Count == 1)));
        foreach (var spotter in run.Spotters)
        {
            // One up and two down do not cancel out, so a spotter that was obeyed would leave the
            // runner in another lane.
            spotter.Steer(1);
            spotter.Steer(-1);
            spotter.Steer(-1);
        }
        run.Settle(0.3);
        Assert.Equal(2, r.currentTargetLane);

        run.Driver.Steer(-1);
        Assert.True(run.Until(() => r.currentTargetLane == 3), "the driver's move did not arrive");

        // The wheel changes hands: the old driver's phone steers no more, the new one does.
        var old = run.Driver;
        run.Manager.ChooseNewDriver();
        // Sent without waiting for the old phone to hear of the change: the board must refuse it
        // by its own knowledge of the driver.
        old.Steer(-1);
        run.Settle(0.3);
        Assert.Equal(3, r.currentTargetLane);
        run.Driver.Steer(1);
        Assert.True(run.Until(() => r.currentTargetLane == 2));
    }

    /// <summary>
    /// The world's clock runs on through a scene load, so the score must count from the load and
    /// not from zero. The run is not opened the usual way, as the clock has to stand at 3.4 when
    /// the scene starts.
    /// </summary>
    [Fact]
    public void A_crash_12_7_seconds_after_a_scene_start_at_3_4_seconds_scores_13_and_later_blocks_change_nothing()
    {
        using var run = new RacerRun("A", "B");
        run.Main.RunFrames(34, 0.1f);
        Assert.Equal(3.4, run.World.Time.Clock, 3);
        run.World.Scenes.LoadNow("Board - Racer");
        // The start is kept as 3 for a clock of 3.4. The crash at 16.1 is thus 13.1 after it and
        // scores 13.
        Assert.Equal(3, run.Crash.startTime);
        var m = run.Manager;
        m.enabled = false; // no waves: the test lays the blocks
        // 126 frames of 0.1 s bring the clock to 16.0, one frame before the crash.
        run.Main.RunFrames(126, 0.1f);
        Assert.False(run.Crash.hasCollided);

        // A block laid over the runner meets it in the next frame's steps, at clock 16.1.
        var block = m.blockTemplate!.Instantiate(run.World, run.Runner.transform.position);
        // A standing block stays on the runner, so the contact does not depend on travel.
        block.speed = 0;
        run.Main.RunFrame(0.1f);
        Assert.Equal(16.1, run.World.Time.Clock, 3);
        Assert.True(run.Crash.hasCollided);
        Assert.Equal(13, run.Crash.score);
        Assert.True(m.hasLost);
        var board = run.World.FindObjectOfType<Huddle.Board.BoardGame>()!;
        Assert.Equal(ScoreBoard.Text(13), board.GameOver.Score.text);
        Assert.Equal("YOU SURVIVED\n13 SECONDS", ScoreBoard.Text(13));
        Assert.False(run.Runner.enabled);
        float x = run.Runner.transform.position.X;
        // During the hold at the end of the game the runner must keep its place; it slides only
        // afterwards.
        EndHold.RunThrough(run.Main, board, 0.1f);
        Assert.Equal(x, run.Runner.transform.position.X);

        // Then it slides off the way the blocks go; a second block touching it changes nothing.
        x = run.Runner.transform.position.X;
        var second = m.blockTemplate.Instantiate(run.World, run.Runner.transform.position);
        second.speed = 0;
        run.Main.RunFrames(10, 0.1f);
        // Ten frames of 0.1 s at 40 units/s.
        Assert.Equal(x + 40, run.Runner.transform.position.X, 0.01f);
        Assert.Equal(13, run.Crash.score);
    }

    [Fact]
    public void A_score_of_zero_reads_you_survived_0_seconds() => Assert.Equal("YOU SURVIVED\n0 SECONDS", ScoreBoard.Text(0));

    /// <summary>
    /// A block at 65 units/s against the runner, at 30 frames a second and slower (down to frames
    /// longer than the loop's steps allow): in the runner's lane it always hits, once; in the lane
    /// beside it never. Several start points, so the crossing falls anywhere within a step.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(24)]
    [InlineData(15)]
    [InlineData(10)]
    [InlineData(4)]
    public void A_block_at_65_never_passes_through_the_runner(int framesPerSecond)
    {
        // No phones are needed here, as nothing is steered.
        using var run = new RacerRun().Open();
        var m = run.Manager;
        m.enabled = false; // no waves: the test lays the blocks
        var runner = run.Runner;
        // With the crash script off, the first hit does not end the run, and the probe can count
        // contacts for every block.
        run.Crash.enabled = false;
        var probe = runner.gameObject.Add(new Achtung.ContactProbe());
        for (int k = 0; k < 12; k++)
        {
            // Twelve starts from 0 to 4.07 units further back. At 30 frames a second a block
            // travels about 2.17 units a frame, so the starts cover nearly two frames of travel.
            float offset = k * 0.37f;
            foreach (int lane in new[] { runner.currentTargetLane, runner.currentTargetLane + 1 })
            {
                probe.Contacts.Clear();
                var block = m.blockTemplate!.Instantiate(run.World, new Vector3(-20 - offset, m.GetYForTrack(lane), 0));
                block.speed = 65;
                // The runner stands at x = 3, so a block that has got beyond 20 has fully crossed
                // it.
                run.Main.RunUntil(() => block.transform.position.X > 20, 400, 1f / framesPerSecond);
                block.gameObject.Destroy();
                // The destroyed block gets a frame to leave before the next one is laid, and the
                // probe is cleared for each.
                run.Main.RunFrame(1f / framesPerSecond);
                Assert.Equal(lane == runner.currentTargetLane ? 1 : 0, probe.Contacts.Count);
            }
        }
    }

    /// <summary>
    /// After seven seconds the block is at -195 + 455 = 260 and must still exist; after eight it
    /// would be at 325 and must be gone. The limit lies between the two.
    /// </summary>
    [Fact]
    public void Blocks_leave_once_far_past_the_runner()
    {
        using var run = new RacerRun().Open();
        var m = run.Manager;
        m.enabled = false;
        run.Crash.enabled = false;
        var block = m.blockTemplate!.Instantiate(run.World, new Vector3(-195, m.GetYForTrack(0), 0));
        block.speed = 65;
        run.Main.RunFrames(60 * 7);
        Assert.False(block.gameObject.IsDestroyed);
        run.Main.RunFrames(60);
        Assert.True(block.gameObject.IsDestroyed);
    }

    /// <summary>
    /// Four minutes of frames, each compared with the one before, so a jump is caught wherever it
    /// falls. The sideways position must not move at all.
    /// </summary>
    [Fact]
    public void The_view_sways_smoothly_within_its_bounds()
    {
        using var run = new RacerRun(4).Open();
        var cam = run.World.Camera;
        float lastY = cam.Center.Y, lastRoll = cam.Rotation;
        float lowest = 0, highest = 0, most = 0;
        for (int i = 0; i < 60 * 240; i++)
        {
            run.Main.RunFrame(1f / 60f);
            Assert.Equal(0, cam.Center.X);
            Assert.True(MathF.Abs(cam.Center.Y - lastY) < 0.02f && MathF.Abs(cam.Rotation - lastRoll) < 0.05f, $"a jump at frame {i}");
            lastY = cam.Center.Y;
            lastRoll = cam.Rotation;
            lowest = MathF.Min(lowest, lastY);
            highest = MathF.Max(highest, lastY);
            most = MathF.Max(most, MathF.Abs(lastRoll));
        }
        // The bounds work both ways: the outer ones keep the road in view, the inner ones fail a
        // view that hardly moves.
        Assert.InRange(lowest, -1.5f, -0.2f);
        Assert.InRange(highest, 0.2f, 1.5f);
        Assert.InRange(most, 0.5f, 3f);
    }

    [Fact]
    public void Each_lane_is_named_on_the_left_with_its_shape_and_colour_name_through_the_sway_and_the_driver_has_a_shape_too()
    {
        using var run = new RacerRun(4, "Ann", "Bo", "Cy").Open();
        var cam = run.World.Camera;
        var generator = run.World.FindObjectOfType<TrackGenerator>()!;
        var hud = run.World.FindObjectOfType<RacerHud>()!;
        Assert.True(run.Main.RunUntil(() => hud.driver!.text.Length > 0, 400), "no driver was named");
        // Six looks, a second apart, catch the view at different points of its sway.
        for (int second = 0; second < 6; second++)
        {
            run.Main.RunFrames(60);
            var commands = run.Main.DrawList.Commands.ToArray();
            float lane = generator.trackHeight * cam.PixelsPerUnit;
            for (int i = 0; i < generator.numberOfTracks; i++)
            {
                string called = Huddle.Kit.GlobalColors.GetColorName(generator.colors[i]).ToUpperInvariant();
                var label = commands.Single(c => c.Kind == DrawKind.Text && c.Text == called);
                // The view may be turned, so a lane's height on screen depends on where along it
                // one looks. The label's centre is taken into the world, put on the lane's middle
                // line and brought back, which gives the lane's middle just where the label
                // stands.
                float middle = cam.WorldToScreen(cam.ScreenToWorld(label.Center) with { Y = generator.GetYForTrack(i) }).Y;
                Assert.InRange(label.Center.X, 0, cam.ScreenSize.X * 0.3f);
                Assert.InRange(label.Center.Y + label.FontSize * 0.58f, middle - lane * 0.25f, middle + lane * 0.25f);
                // The mark before the name, in the name's ink.
                Assert.Contains(commands, c => c.Kind != DrawKind.Text && c.Color == label.Color
                    && CentreOf(run.Main.DrawList, c) is var m && m.X < label.Center.X && m.X > label.Center.X - lane && MathF.Abs(m.Y - middle) < lane * 0.3f);
            }
        }

        var mark = hud.driverMark!;
        // The mark's colour follows the driver's seat in the server's list, as on the notice card.
        int driver = run.Server.Controllers.IndexOf(run.Manager.currentDriver!);
        Assert.True(mark.gameObject.activeInHierarchy);
        Assert.Equal(Huddle.Kit.GlobalColors.Colors[driver], mark.color);
        var name = run.Main.DrawList.Commands.ToArray().Single(c => c.Kind == DrawKind.Text && c.Text == hud.driver!.text);
        var at = mark.gameObject.GetComponent<UiRect>()!.Rect;
        // The name's centre must lie to the right of the mark's right edge, by no more than the
        // width of the mark.
        Assert.InRange(name.Center.X - (at.X + at.Width), 0, at.Width);
    }

    /// <summary>
    /// Triangles are located by the average of their points, other kinds by the command's own
    /// centre. A command without points falls back to that centre too, which avoids dividing by
    /// zero.
    /// </summary>
    private static Vector2 CentreOf(DrawList list, in DrawCommand c)
    {
        if (c.Kind != DrawKind.Triangles) return c.Center;
        var points = list.PointsOf(c);
        var sum = Vector2.Zero;
        foreach (var p in points) sum += p;
        return points.Length > 0 ? sum / points.Length : c.Center;
    }
}
