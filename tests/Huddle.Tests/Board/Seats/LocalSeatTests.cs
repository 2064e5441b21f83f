/*
 * Tests players who sit at the board itself, on a group of keys or a gamepad, from joining through
 * to steering each game. Keys and pad states go in through the rig's simulated input, and the
 * results are read from the server's controller list and the games' own objects. A seat is a full
 * player with its own loopback link, so joining and leaving are polled for, while steering is
 * often asserted after a single frame. Play opens a game with the seats already joined, and
 * PastCountdown is needed where the game must be running first.
 */
using Huddle.Board;
using Huddle.Board.Seats;
using Huddle.Kit;
using Huddle.Games.Achtung;
using Huddle.Games.Paint;
using Huddle.Games.Pong;
using Huddle.Games.Racer;
using Ktp.Objects;

namespace Huddle.Tests.Board.Seats;

/// <summary>Players at the board's own keyboard and pads: joining and leaving, their keys, every game from a seat.</summary>
// A seat's key reaches its player over a loopback link within a frame: with nothing else running.
[Collection("Alone")]
public sealed class LocalSeatTests : IDisposable
{
    // Made on first use inside the test method, never in the constructor: see TestLoop.
    private SeatRig? made;
    private SeatRig rig => made ??= new SeatRig();

    public void Dispose() => made?.Dispose();

    /// <summary>
    /// Asks the server and not the seat list, so a seat counts as joined only when the board has it
    /// as a player.
    /// </summary>
    private bool Listed(string name) => rig.Server.Controllers.Any(c => c.Name == name);

    [Theory]
    [InlineData("Arrows")]
    [InlineData("WASD")]
    [InlineData("IJKL")]
    [InlineData("Keypad")]
    public void A_group_joins_and_leaves_by_its_left_and_right_together(string name)
    {
        var group = SeatRig.Group(name);
        rig.Tap(group.Left);
        rig.Tap(group.Right);
        // Time for a wrong join to come through, since joining goes over the link and would not
        // show at once.
        rig.Board.Loop.For(0.2);
        Assert.False(Listed(name)); // one at a time is no chord

        var seat = rig.Join(group).Single();
        Assert.Same(seat.BoardController, rig.Server.Controllers.Single(c => c.Name == name));
        // While a seat is joined its keys are reserved. They must be given back when it leaves, as
        // the last line checks for the left key.
        Assert.True(rig.World.Input.IsReserved(group.Action));

        // The chord that joined the seat also makes it leave.
        rig.Chord(group.Left, group.Right);
        Assert.True(rig.Board.Loop.Until(() => !Listed(name)), "the seat did not leave");
        Assert.Empty(rig.Seats.Seats);
        Assert.False(rig.World.Input.IsReserved(group.Left));
    }

    [Fact]
    public void A_pad_joins_by_start_and_its_seat_leaves_when_the_pad_vanishes()
    {
        rig.Input.ConnectPad(1);
        // The pad must be known for a frame before its button goes down. Pads are numbered from 0
        // but named from 1, so index 1 joins as "Pad 2".
        rig.Frame();
        rig.Input.PadButton(1, GamepadButton.Start, true);
        rig.Frame();
        rig.Input.PadButton(1, GamepadButton.Start, false);
        Assert.True(rig.Board.Loop.Until(() => Listed("Pad 2")), "the pad did not join");

        rig.Input.ConnectPad(1, connected: false);
        Assert.True(rig.Board.Loop.Until(() => !Listed("Pad 2")), "a vanished pad's seat stayed");
        // The device goes as well as the player, so no seat for a missing pad stays on offer.
        Assert.DoesNotContain(rig.Seats.Devices, d => d is PadSeat);
    }

    [Fact]
    public void No_seat_joins_a_full_board()
    {
        var arrows = SeatRig.Group("Arrows");
        // Eight phones fill the board before the chord is pressed.
        for (int i = 0; i < 8; i++) rig.Board.Join("Phone " + i);
        rig.Chord(arrows.Left, arrows.Right);
        rig.Board.Loop.For(0.2);
        Assert.False(Listed("Arrows"));
        Assert.Empty(rig.Seats.Seats);
    }

    [Fact]
    public void A_seat_renamed_in_the_lobby_joins_again_under_the_name_and_keeps_it_next_time()
    {
        var arrows = SeatRig.Group("Arrows");
        rig.Board.Join("Phone"); // two players: Enter could start a game
        rig.Join(arrows);
        rig.Frame();
        // The phone joined first and is entry 0, so the seat is entry 1.
        var entry = rig.Board.Find<ControllerListViewModel>().Entries.ElementAt(1);
        entry.gameObject.GetComponent<Button>()!.Click();
        var field = rig.Board.Find<SeatRenamer>().Field!;
        Assert.True(field.IsEditing);
        // Typed letters are seat keys: rolled together, A and D must not join WASD meanwhile.
        rig.Input.Press(Key.A);
        rig.Input.Press(Key.D);
        rig.World.Input.Type("Ann");
        rig.Frame();
        rig.Input.Release(Key.A);
        rig.Input.Release(Key.D);
        rig.Tap(Key.Enter);
        // A rename works by leaving and joining again, so the test waits for both the new name to
        // appear and the old one to go.
        Assert.True(rig.Board.Loop.Until(() => Listed("Ann") && !Listed("Arrows")), "the seat did not join again renamed");
        Assert.Equal(SceneNames.BoardLobby, rig.World.Scenes.ActiveScene); // Enter went to the field, not to Start
        Assert.False(Listed("WASD"));
        // The name is stored per key group, which is how the next join with the same arrows finds
        // it.
        Assert.Equal("Ann", rig.World.Settings.GetString(LocalSeats.NameSetting(arrows)));

        rig.Chord(arrows.Left, arrows.Right);
        Assert.True(rig.Board.Loop.Until(() => !Listed("Ann")));
        rig.Chord(arrows.Left, arrows.Right);
        Assert.True(rig.Board.Loop.Until(() => Listed("Ann")), "the stored name was not used");
    }

    [Fact]
    public void A_key_held_when_the_seat_joins_does_not_ready_it_until_pressed_again()
    {
        var arrows = SeatRig.Group("Arrows");
        var wasd = rig.Join(SeatRig.Group("WASD")).Single();
        // Up is Arrows' action: held through the join, it must not count as the ready press.
        rig.Input.Press(Key.Up);
        rig.Chord(arrows.Left, arrows.Right);
        Assert.True(rig.Board.Loop.Until(() => Listed("Arrows")));
        var seat = rig.Seat("Arrows");

        // These two taps choose a game and start it, which takes both seats to the ready screen.
        rig.Tap(Key.Digit2);
        rig.Tap(Key.Enter);
        Assert.True(rig.Board.Loop.Until(() => seat.AwaitingReady && wasd.AwaitingReady));
        var list = rig.Board.Find<PlayerListHolderScript>();
        Assert.Equal("press ↑", list.childList[seat.BoardController!].hintChild!.text);
        // Up is still held all this time, so a hold that counted as a press would have made the
        // seat ready by now.
        rig.Board.Loop.For(0.2);
        Assert.False(list.playerList[seat.BoardController!]);

        rig.Input.Release(Key.Up);
        // The release needs a frame of its own, or the tap that follows would look like the same
        // hold continuing.
        rig.Frame();
        rig.Tap(Key.Up);
        Assert.True(rig.Board.Loop.Until(() => list.playerList[seat.BoardController!]), "the fresh press did not ready the seat");
        Assert.False(list.childList[seat.BoardController!].hintChild!.gameObject.activeSelf);
    }

    [Fact]
    public void Host_keys_work_beside_joined_seats_and_seat_keys_click_nothing_else()
    {
        var seats = rig.Join(SeatRig.Group("Arrows"), SeatRig.Group("WASD"));
        rig.Play(PongModule.GameKey);
        Assert.Equal("Board - Pong", rig.World.Scenes.ActiveScene);

        // Esc opens the host menu; the seats' keys, Up among them, must not move its selection.
        var board = rig.World.FindObjectOfType<BoardGame>()!;
        rig.Tap(Key.Escape);
        Assert.True(board.HostMenu.IsOpen);
        // Remembered so that Up and W, which are the seats' action keys, can be shown to leave the
        // menu's selection alone.
        var selected = rig.World.Ui.currentSelected;
        rig.Tap(Key.Up);
        rig.Tap(Key.W);
        Assert.Same(selected, rig.World.Ui.currentSelected);
        rig.Tap(Key.Escape);
        Assert.False(board.HostMenu.IsOpen);
        // Opening and closing the host menu must not end the seats' part in the game.
        Assert.All(seats, s => Assert.NotNull(s.Play));
    }

    [Fact]
    public void Achtung_steers_from_a_seat_in_the_frame_the_key_is_read()
    {
        rig.Join(SeatRig.Group("Arrows"), SeatRig.Group("WASD"));
        rig.Play(AchtungModule.GameKey);
        var players = rig.World.FindObjectOfType<AchtungGameManager>()!.AllPlayers;
        var arrows = players.Single(p => p.player!.Name == "Arrows");
        var wasd = players.Single(p => p.player!.Name == "WASD");

        rig.Input.Press(Key.Left);
        // There is no polling here: the key must cross the link and reach the player within this
        // one frame.
        rig.Frame();
        Assert.Equal(-1, arrows.input);
        Assert.Equal(0, wasd.input);
        // Both held: the later press steers; letting it go hands back to the other.
        rig.Input.Press(Key.Right);
        rig.Frame();
        Assert.Equal(1, arrows.input);
        rig.Input.Release(Key.Right);
        rig.Frame();
        Assert.Equal(-1, arrows.input);
        // One player lets go and the other presses before the same frame, so the two seats must be
        // read independently of each other.
        rig.Input.Release(Key.Left);
        rig.Input.Press(Key.D);
        rig.Frame();
        Assert.Equal((0f, 1f), (arrows.input, wasd.input));
    }

    [Fact]
    public void A_pad_readies_with_a_and_steers_with_its_stick_past_the_threshold_or_its_d_pad()
    {
        rig.Input.ConnectPad(0);
        rig.Frame();
        rig.Input.PadButton(0, GamepadButton.Start, true);
        rig.Frame();
        rig.Input.PadButton(0, GamepadButton.Start, false);
        rig.Join(SeatRig.Group("Arrows"));
        Assert.True(rig.Board.Loop.Until(() => Listed("Pad 1")));
        rig.Play(AchtungModule.GameKey);
        var pad = rig.World.FindObjectOfType<AchtungGameManager>()!.AllPlayers.Single(p => p.player!.Name == "Pad 1");

        // A push of 0.3 is ignored, while 0.6 and 0.8 both count as full steering, so the output
        // is -1, 0 or 1 and never the stick's own value. The last pair shows that a centred stick
        // stops the turn.
        foreach (var (x, expected) in new[] { (-0.3f, 0f), (-0.8f, -1f), (0.6f, 1f), (0f, 0f) })
        {
            rig.Input.PadAxis(0, GamepadAxis.LeftX, x);
            rig.Frame();
            Assert.Equal(expected, pad.input);
        }
        // The stick is back at 0 from the loop above, so the -1 can come only from the d-pad.
        rig.Input.PadButton(0, GamepadButton.DpadLeft, true);
        rig.Frame();
        Assert.Equal(-1, pad.input);
    }

    [Fact]
    public void Pong_paddles_move_from_seats()
    {
        rig.Join(SeatRig.Group("IJKL"), SeatRig.Group("Keypad"));
        rig.Play(PongModule.GameKey);
        var paddles = rig.World.Objects.Select(o => o.GetComponent<PaddleController>()).OfType<PaddleController>().ToDictionary(p => p.controller!.Name);

        // Both keys go down before the same frame, one to the left and one to the right, so a
        // mix-up between the seats would show in the signs.
        rig.Input.Press(Key.J);
        rig.Input.Press(Key.Keypad6);
        rig.Frame();
        Assert.Equal((-1f, 1f), (paddles["IJKL"].angularDirection, paddles["Keypad"].angularDirection));
    }

    [Fact]
    public void Paint_aims_while_the_action_is_held_turns_with_left_and_right_and_jumps_on_release()
    {
        rig.Join(SeatRig.Group("Arrows"), SeatRig.Group("WASD"));
        rig.Play(PaintModule.GameKey);
        rig.PastCountdown();
        var manager = rig.World.FindObjectOfType<PaintGameManager>()!;
        // A painter knows its player only by index in the server's list, so the seat's position
        // there is looked up first.
        int index = rig.Server.Controllers.FindIndex(c => c.Name == "WASD");
        var painter = manager.players.Single(p => p.playerIndex == index);
        // The painter first has to fly to its starting wall. Until it has landed, aiming and
        // jumping could not be told apart from that first flight.
        Assert.True(rig.Board.Main.RunUntil(() => painter.hasMovedToStartPosition && !painter.IsFlying, 300), "the painter never reached a wall");

        rig.Input.Press(Key.W);
        rig.Input.Press(Key.A);
        rig.Board.Main.RunFrames(30); // half a second of turning left at 120 degrees a second
        // Half a second at 120 degrees a second is 60 degrees. Each frame adds about 2, so the
        // range allows for two frames more or less.
        Assert.InRange(painter.lastAngleCommand, 55, 65);
        Assert.False(painter.IsFlying);

        // Letting go of W is what triggers the jump. With the key held, the painter stayed on its
        // wall through all 30 frames.
        rig.Input.Release(Key.A);
        rig.Input.Release(Key.W);
        rig.Frame();
        Assert.True(painter.IsFlying);
    }

    [Fact]
    public void Racer_driving_seat_changes_lanes_and_a_spotting_seat_sees_its_warnings_in_its_corner()
    {
        rig.Join(SeatRig.Group("Arrows"), SeatRig.Group("WASD"));
        rig.Play(RacerModule.GameKey);
        var manager = rig.World.FindObjectOfType<RacerGameManager>()!;
        var plays = rig.Seats.Seats.ToDictionary(s => s, s => (RacerSeatPlay)s.Play!);
        // The game decides who drives and tells the seats over the link, so the test waits for the
        // roles and then finds the driver by its flag instead of assuming one.
        Assert.True(rig.Board.Loop.Until(() => plays.Values.Count(p => p.IsDriver) == 1), "no seat was told it drives");
        rig.PastCountdown();

        var driver = plays.Single(p => p.Value.IsDriver).Key;
        var spotter = plays.Single(p => !p.Value.IsDriver).Key;
        var runner = rig.World.FindObjectOfType<CharacterMovement>()!;
        int lane = runner.currentTargetLane;
        var keys = (KeyGroup)driver.Device;
        rig.Tap(keys.Right);
        // Right lowers the lane index and left raises it. Starting from lane 2, one tap right
        // gives 1 and two taps left give 3, which is lane + 1.
        Assert.Equal(lane - 1, runner.currentTargetLane);
        rig.Tap(keys.Left);
        rig.Tap(keys.Left);
        Assert.Equal(lane + 1, runner.currentTargetLane);
        // The spotter's keys steer nothing.
        rig.Tap(((KeyGroup)spotter.Device).Right);
        Assert.Equal(lane + 1, runner.currentTargetLane);

        // The driver may have no corner at all or one that is hidden. The expression turns a
        // hidden corner into null, so either case passes and only a visible one fails.
        Assert.Null(plays[driver].ShownCorner is { } c && c.gameObject.activeInHierarchy ? c : null);
        // The game warns on its own too: every lane the seat was told of since now must show.
        var told = new List<int>();
        // Subscribed before the warning is sent, so that lanes 1 and 4 cannot slip past. Each
        // message adds all its lanes at once, so seeing 4 means 1 is there as well.
        spotter.Connection.RacerObstacleWarningInputEventHandler += (_, r) => told.AddRange(r.lanes);
        rig.Server.Send(spotter.BoardController!, new RacerObstacleWarning([1, 4]));
        Assert.True(rig.Board.Loop.Until(() => told.Contains(4)), "the warning never arrived");
        rig.Frame();
        var corner = plays[spotter].ShownCorner!;
        Assert.True(corner.gameObject.activeInHierarchy);
        // Checks one direction only: a lane the seat was told of must be shown, but the corner may
        // also show others from warnings that came before the subscription.
        Assert.Empty(told.Except(corner.WarnedLanes));
        Assert.Equal(rig.Seats.CornerOf(spotter), corner.Corner);
        var images = new List<UiImage>();
        corner.gameObject.GetComponentsInChildren(images);
        var header = images.Single(i => i.gameObject.name == "Header");
        // The header takes the colour of the spotter's place in the server's list, which ties the
        // corner to its player.
        Assert.Equal(Huddle.Kit.GlobalColors.Colors[rig.Server.Controllers.IndexOf(spotter.BoardController!)], header.color);
    }
}
