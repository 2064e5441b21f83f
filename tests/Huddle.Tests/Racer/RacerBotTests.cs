/*
 * Runs bot players against a real server and the real Racer scene, all inside one TestLoop. Team
 * brings them up in a fixed order: server, bots, racer brains, then the board scene that picks a
 * driver. Tests place a block with or without a warning and let time pass with Play; a warned
 * spotter shouts into RacerCallouts, and the driver bot changes lane on what it finds there. The
 * results are read from that list of calls, the runner's lane and the crash flag.
 */
using Huddle.Board.Bots;
using Huddle.Games.Racer;
using Huddle.Tests.Games;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Racer;

/// <summary>
/// A team of bots joined to a real server over loopback, on the real board scene: spotters call out
/// what they were told, the driver steers by what it heard and by nothing else.
/// </summary>
[Collection("Alone")]
public sealed class RacerBotTests
{
    /// <summary>
    /// Owns the loop, the server and the bots of one test. The constructor returns once one bot
    /// knows that it drives, so a test can send its block straight away.
    /// </summary>
    private sealed class Team : IDisposable
    {
        public readonly TestLoop Loop = new();
        public readonly KtpServer Server;
        public readonly BotRoster Roster;

        public Team(int bots)
        {
            // A fixed seed makes the random choices drawn from the world repeatable from run to
            // run.
            World.Random.Reseed(8);
            Huddle.Kit.AudioManager.ResetForTests();
            // Port 0 lets the system pick a free port; the roster is told below which one it
            // became, and this has to happen before bots are added.
            Server = KtpServer.Start("Board", 0, Huddle.Kit.GlobalColors.Colors);
            Server.AcceptClients();
            Roster = BotRoster.Of(World);
            Roster.BoardPort = Server.Port;
            Roster.Catalog = TestGames.Catalog();
            for (int i = 0; i < bots; i++) Roster.Add();
            Assert.True(Loop.Until(() => Server.Controllers.Count == bots, 10), "the bots did not join");
            World.Scenes.Register("Board - Racer", RacerBoardScene.Build);
            Server.Broadcast(new StartGame(Huddle.Games.Racer.RacerModule.GameCode));
            // StartGame gives the bots their racer brains. The line after casts to that type, and
            // the scene that names the driver is loaded later still, so that message finds a brain
            // to take it.
            Assert.True(Loop.Until(() => Roster.Bots.All(b => b.Brain is RacerBotBrain)));
            // With the chances of mishearing, missing and slipping at 0, a warned lane is called
            // and obeyed without random errors.
            foreach (var b in Brains) b.mishearChance = b.missChance = b.slipChance = 0;
            World.Scenes.LoadNow("Board - Racer");
            // The manager needs this frame to choose the first driver before it is switched off.
            Loop.Main.RunFrame(1f / 60f);
            Manager.enabled = false; // the first driver is chosen; no waves of its own: each test sends its own
            Assert.True(Loop.Until(() => Brains.Count(b => b.IsDriver) == 1), "no bot knows it drives");
        }

        public World World => Loop.World;
        public IEnumerable<RacerBotBrain> Brains => Roster.Bots.Select(b => (RacerBotBrain)b.Brain!);
        public RacerGameManager Manager => World.FindObjectOfType<RacerGameManager>()!;
        public CharacterMovement Runner => World.FindObjectOfType<CharacterMovement>()!;
        public CharacterCollision Crash => World.FindObjectOfType<CharacterCollision>()!;
        public RacerCallouts Room => RacerCallouts.Of(World);

        /// <summary>A block on a lane, 3 s from the runner, as a wave's would be; warned of or not.</summary>
        public ObstacleScript Block(int lane, bool warn)
        {
            var m = Manager;
            // Set back by speed x warning time, the block reaches X = 0 just when the warning time
            // has run out.
            var block = m.blockTemplate!.Instantiate(World, new Vector3(-m.blockSpeed * m.blockWarningTime, m.GetYForTrack(lane), 0));
            block.speed = m.blockSpeed;
            if (warn) m.TransmitWarnings([lane]);
            return block;
        }

        /// <summary>
        /// Frames of game time, faster than real time but each given a real millisecond or two, so a
        /// message lands within a frame as it would at 60 frames a second.
        /// </summary>
        public void Play(float seconds)
        {
            var main = Loop.Main;
            for (int i = 0; i < seconds * 60; i++)
            {
                main.RunFrame(1f / 60f);
                // At least 1.5 ms of real time per frame, spent taking in arriving work. Without
                // it the frames would race ahead of the loopback messages, and a call would seem
                // late in game time.
                var until = DateTime.UtcNow.AddMilliseconds(1.5);
                while (DateTime.UtcNow < until)
                    if (main.Context.WaitForWork(TimeSpan.FromMilliseconds(0.5))) main.Context.Drain();
            }
        }

        public void Dispose()
        {
            // The bots leave before their server stops, and the loop is disposed even when one of
            // these steps throws.
            try
            {
                Roster.RemoveAll();
                Server.Stop();
                Huddle.Kit.AudioManager.ResetForTests();
            }
            finally { Loop.Dispose(); }
        }
    }

    [Fact]
    public void A_spotter_calls_out_its_lane_after_a_human_pause_and_the_driver_steers_clear()
    {
        using var team = new Team(3);
        int lane = team.Runner.currentTargetLane;
        // Read before the block is placed, so that call.At - warned is the spotter's delay; the
        // extra 0.1 s in the check below covers delivery and frame steps.
        double warned = team.World.SceneTime.Clock;
        var block = team.Block(lane, warn: true);
        team.Play(4);

        // Two of the three bots are spotters, yet one call is expected for the one lane.
        var call = Assert.Single(team.Room.Said);
        Assert.Equal(lane, call.Lane);
        Assert.NotEqual(team.Manager.currentDriver!.Name, call.Speaker);
        Assert.InRange(call.At - warned, RacerBotBrain.ShoutDelayMin, RacerBotBrain.ShoutDelayMax + 0.1);
        // Not having crashed proves something only once the block is past the runner, either
        // destroyed or beyond X = 20.
        Assert.True(block.gameObject.IsDestroyed || block.transform.position.X > 20, "the block has not passed yet");
        Assert.False(team.Crash.hasCollided, "the driver did not get out of the way");
        Assert.NotEqual(lane, team.Runner.currentTargetLane);
    }

    [Fact]
    public void A_spotter_bots_call_shows_on_the_board_beside_its_name_in_its_colour_for_a_shouts_time()
    {
        using var team = new Team(3);
        int lane = team.Runner.currentTargetLane;
        team.Block(lane, warn: true);
        // Plays in steps of three frames, up to 2 s, and stops at the first call, so the row is
        // looked at while it is still showing.
        for (int i = 0; i < 40 && team.Room.Said.Count == 0; i++) team.Play(0.05f);
        var call = Assert.Single(team.Room.Said);
        team.Play(0.05f);

        var shouts = team.World.FindObjectOfType<RacerShouts>()!;
        var generator = team.Manager.generator!;
        var row = shouts.rows[0];
        Assert.True(row.Card.activeInHierarchy, "the call is not on the board");
        Assert.Equal(call.Speaker, row.Name.text);
        Assert.Equal(generator.Callout(lane) + "!", row.Words.text);
        // The seat in the server's list is also the index into the colour table, which ties the
        // row's colour to the speaker.
        int seat = team.Server.Controllers.FindIndex(c => c.Name == call.Speaker);
        Assert.Equal(Huddle.Kit.GlobalColors.Colors[seat], row.Words.color);
        Assert.Equal(row.Words.color, row.Name.color);
        Assert.All(shouts.rows.Skip(1), r => Assert.False(r.Card.activeInHierarchy));

        // Several lanes from one speaker share its row; another speaker gets the next.
        double now = team.World.SceneTime.Clock;
        // These go straight into the room without a bot. The first joins the speaker's row after
        // the lane already there; the second comes from a new name and takes row 1.
        team.Room.Shout(call.Speaker, call.Color, 0, now);
        team.Room.Shout("Someone", Huddle.Kit.GlobalColors.Colors[5], 1, now);
        team.Play(0.05f);
        Assert.Equal($"{generator.Callout(lane)}! {generator.Callout(0)}!", row.Words.text);
        Assert.Equal(("Someone", generator.Callout(1) + "!"), (shouts.rows[1].Name.text, shouts.rows[1].Words.text));

        // Counted from the shouts made at now, the latest ones, so the older call has run out as
        // well.
        team.Play((float)RacerShouts.ShoutSeconds + 0.1f);
        Assert.All(shouts.rows, r => Assert.False(r.Card.activeInHierarchy, $"{r.Name.text} still shouts"));
    }

    [Fact]
    public void The_driver_does_not_see_the_blocks_only_what_is_called_out()
    {
        using var team = new Team(3);
        int lane = team.Runner.currentTargetLane;
        team.Block(lane, warn: false);
        team.Play(4);
        // The crash is the wanted outcome: with no call the driver stays in its lane, although the
        // block is in the scene for it to run into.
        Assert.Empty(team.Room.Said);
        Assert.True(team.Crash.hasCollided);
        Assert.Equal(lane, team.Runner.currentTargetLane);
    }

    [Fact]
    public void Back_in_the_lobby_the_bots_no_longer_listen_to_the_game()
    {
        using var team = new Team(2);
        team.Server.Broadcast(new ReturnToLobby());
        Assert.True(team.Loop.Until(() => team.Roster.Bots.All(b => b.Brain == null)));
        // Written directly to the connections, since the manager is not what is tested here; a
        // brain still listening would answer with a call during the play that follows.
        foreach (var c in team.Server.Controllers) c.Connection.Write(new RacerObstacleWarning([3]));
        team.Play(1.5f);
        Assert.Empty(team.Room.Said);
    }
}
