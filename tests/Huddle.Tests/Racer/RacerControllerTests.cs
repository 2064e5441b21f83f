/*
 * Drives the phone side of Racer from the board's end of a real link. Phone sets up both ends,
 * loads the controller scene and records what comes back: lane changes in Steering, console events
 * in the recorder. Tests send a record with Tell, which waits until its effect shows, and then
 * read the StateManager for the role or the ObstacleManager for the markers. Button and key
 * presses go the other way and are checked where they arrive, at the board.
 */
using Huddle.Controllers;
using Huddle.Games.Racer;
using Huddle.Kit;
using Huddle.Tests.Games;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Racer;

/// <summary>
/// "Controller - Racer" on a phone joined to a board over a real loopback link (both channels): the
/// role the board gives it, the warning markers, the steering buttons and the console.
/// </summary>
public sealed class RacerControllerTests
{
    /// <summary>
    /// Board is the end the test speaks through and Link the end the client under test uses; both
    /// live in this process and are closed in Dispose.
    /// </summary>
    private sealed class Phone : IDisposable
    {
        public readonly TestLoop Loop = new();
        public readonly KtpConnection Board;
        public readonly KtpConnection Link;
        public readonly ConsoleRecorder Console;
        public readonly List<int> Steering = new();

        public Phone(Color color)
        {
            AudioManager.ResetForTests();
            (Board, Link) = Huddle.Tests.Games.GameRig.LinkPair();
            KtpClient.SetKtpConnection(Link, () => { });
            Console = new ConsoleRecorder(World);
            SceneCatalog.RegisterAll(World, TestGames.Catalog(), Huddle.Tests.Link.Links.Loopback);
            // Subscribed before anything is sent, so Steering holds the lane changes from the
            // first one on, in order of arrival.
            Board.RacerControllerInputEventHandler += (_, r) => Steering.Add(r.inputValue);
            Board.Write(new PlayerColor(color));
            // The colour is waited for before the scene loads, so the scene starts on a phone that
            // already knows it.
            Assert.True(Loop.Until(() => KtpClient.Instance().color.Equals(color)));
            World.Scenes.LoadNow("Controller - Racer");
            Loop.Main.RunFrame(1f / 60f);
        }

        public World World => Loop.World;
        public StateManager State => World.FindObjectOfType<StateManager>()!;
        public ObstacleManager Markers => World.FindObjectOfType<ObstacleManager>()!;

        /// <summary>
        /// Sends a record and runs the loop until its effect shows. The condition must still be
        /// false when this is called; one that already holds would let the test go on before the
        /// record has arrived.
        /// </summary>
        public void Tell(IKtpObject record, Func<bool> arrived)
        {
            Board.Write(record);
            Assert.True(Loop.Until(arrived), $"{record.GetType()} did not arrive");
        }

        public void Dispose()
        {
            try
            {
                KtpClient.Instance().Close();
                Board.Close();
                AudioManager.ResetForTests();
            }
            finally { Loop.Dispose(); }
        }
    }

    [Fact]
    public void A_phone_starts_as_a_spotter_and_switches_with_every_swap()
    {
        using var phone = new Phone(GlobalColors.blueColor);
        var state = phone.State;
        var cam = phone.World.Camera;
        // Checked at the start and again after the swap back, so that switching to driver and back
        // must leave nothing of the driver's view behind.
        void IsSpotter()
        {
            Assert.False(state.isDriver);
            Assert.False(state.canvas!.activeSelf);
            Assert.True(state.tracks!.activeSelf);
            Assert.Equal(GlobalColors.backgroundColor, cam.Background);
            Assert.Equal(StateManager.SpotterText, state.roleText!.text);
        }
        IsSpotter();
        Assert.True(state.postProcessVolume!.enabled);

        phone.Tell(new RacerSwapDriver(true), () => state.Swaps == 1);
        Assert.True(state.isDriver);
        Assert.True(state.canvas!.activeSelf);
        Assert.False(state.tracks!.activeSelf);
        Assert.Equal(GlobalColors.blueColor, cam.Background);
        Assert.False(state.postProcessVolume.enabled);
        Assert.Equal(StateManager.DriverText, state.roleText!.text);
        // The flash is more than half opaque on arrival and has faded to nothing 40 frames later.
        Assert.True(state.flash!.color.a > 0.5f, "no flash on the change");
        phone.Loop.Main.RunFrames(40);
        Assert.Equal(0, state.flash.color.a, 1e-3f);

        phone.Tell(new RacerSwapDriver(false), () => state.Swaps == 2);
        IsSpotter();
        Assert.True(state.postProcessVolume.enabled);
        // Two events for two swaps: the spotter role the phone starts in is not reported.
        Assert.Equal([true, false], phone.Console.Events("driver").Select(e => e.GetProperty("isDriver").GetBoolean()));
    }

    [Fact]
    public void A_warning_of_lanes_4_and_0_runs_markers_down_the_fifth_and_the_top_lane()
    {
        using var phone = new Phone(GlobalColors.redColor);
        var markers = phone.Markers;
        phone.Tell(new RacerObstacleWarning([4, 0]), () => markers.Placed.Count == 2);
        // Markers stand in the order in which the warning names the lanes, not from top to bottom.
        var (fifth, top) = (markers.Placed[0], markers.Placed[1]);
        // Lanes are one unit apart and counted from the top: Y is 2.5 - lane, so lane 4 lies at
        // -1.5 and lane 0 at 2.5.
        Assert.Equal((4, -1.5f), (fifth.lane, fifth.transform.position.Y));
        Assert.Equal((0, 2.5f), (top.lane, top.transform.position.Y));
        Assert.Equal(GlobalColors.backgroundColor, fifth.colorRenderer!.color);
        Assert.Equal("ORANGE", fifth.caption!.text);
        Assert.Equal("RED", top.caption!.text);
        Assert.Equal([4, 0], phone.Console.Events("warning").Single().GetProperty("lanes").EnumerateArray().Select(l => l.GetInt32()));

        // Along the lane towards the runner's line in the 3 s the block takes, then gone.
        float start = fifth.transform.position.X;
        // 180 frames are the 3 s of the warning; after 30 more the markers must have been
        // destroyed.
        phone.Loop.Main.RunFrames(180);
        Assert.Equal(RacerControllerScene.RunnerLineX, fifth.transform.position.X, 0.05f);
        Assert.Equal(fifth.fromX, start, 0.1f); // whole at the lane's start, give or take a frame
        phone.Loop.Main.RunFrames(30);
        Assert.True(fifth.gameObject.IsDestroyed && top.gameObject.IsDestroyed);

        // Nothing for an empty warning or a lane the road does not have; the console still hears it.
        phone.Tell(new RacerObstacleWarning([]), () => phone.Console.Events("warning").Count == 2);
        // Both waits look at the console events, because the list of markers stays empty and could
        // not tell an ignored warning from one still on its way.
        phone.Tell(new RacerObstacleWarning([6, -1]), () => phone.Console.Events("warning").Count == 3);
        Assert.Empty(markers.Placed);
    }

    [Fact]
    public void A_warning_naming_lanes_thousands_of_times_marks_each_road_lane_once()
    {
        using var phone = new Phone(GlobalColors.redColor);
        var markers = phone.Markers;
        // Even places hold 3. Odd ones pick by i % 3: place 1 gives 9, place 3 gives 1, place 5
        // gives -4, and so on. Without repeats and lanes off the road, 3 and 1 are left, in order
        // of first mention.
        var bomb = Enumerable.Range(0, 10_900).Select(i => i % 2 == 0 ? 3 : new[] { 1, 9, -4 }[i % 3]).ToArray();
        phone.Tell(new RacerObstacleWarning(bomb), () => phone.Console.Events("warning").Count == 1);
        Assert.Equal([3, 1], markers.Placed.Select(m => m.lane));
        // The console reports the same cleaned list, not the 10,900 numbers that were sent.
        Assert.Equal([3, 1], phone.Console.Events("warning").Single().GetProperty("lanes").EnumerateArray().Select(l => l.GetInt32()));
    }

    [Fact]
    public void The_drivers_buttons_send_one_lane_change_per_press_and_a_spotter_has_none()
    {
        using var phone = new Phone(GlobalColors.greenColor);
        // Run answers with a message when it refuses a command and with null when it accepts one,
        // as the calls below rely on.
        Assert.Equal("the steering buttons show only while this phone drives", phone.Console.Run("press right"));

        phone.Tell(new RacerSwapDriver(true), () => phone.State.isDriver);
        Assert.Null(phone.Console.Run("press right"));
        Assert.Null(phone.Console.Run("release right"));
        Assert.Null(phone.Console.Run("press left"));
        Assert.Null(phone.Console.Run("release left"));
        // The keys take the same path as the buttons. The frame between down and up lets the press
        // be seen before it is taken back.
        phone.World.Input.KeyDown(Key.W);
        phone.Loop.Main.RunFrame(1f / 60f);
        phone.World.Input.KeyUp(Key.W);
        phone.World.Input.KeyDown(Key.Down);
        phone.Loop.Main.RunFrame(1f / 60f);
        phone.World.Input.KeyUp(Key.Down);
        Assert.True(phone.Loop.Until(() => phone.Steering.Count == 4), $"{phone.Steering.Count} lane changes arrived");
        // Right and W send 1, left and Down send -1. Four entries for four presses also show that
        // a release sends nothing.
        Assert.Equal([1, -1, 1, -1], phone.Steering);
        Assert.Equal("usage: press|release left|right", phone.Console.Run("press up"));
    }
}
