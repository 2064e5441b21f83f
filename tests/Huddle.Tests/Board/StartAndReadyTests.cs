/*
 * Drives a board from its lobby through the ready screen into a game, with peers on loopback
 * sockets acting as the phones. A typical test fills the lobby through LobbyWith, goes on with
 * ReadyForPong, which leaves the ready screen open and returns its list, then sends readies or
 * closes peers and watches the active scene. LobbyWith returns the peers in join order, so an
 * index into them is also a position on the board until somebody leaves. Messages over the sockets
 * take real time, so their results are awaited with Loop.Until or WaitFor, not after a fixed
 * number of frames.
 */
using Huddle.Board;
using Huddle.Kit;
using Huddle.Tests.Link;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Board;

/// <summary>The start rule on the lobby, the ready screen, and the start of a game, over loopback.</summary>
public sealed class StartAndReadyTests : IDisposable
{
    // Made on first use inside the test method, never in the constructor: see TestLoop.
    private BoardRig? made;
    private BoardRig rig => made ??= new BoardRig();

    /// <summary>
    /// Goes through the field, not the property, which would build a whole rig just to dispose it
    /// if the test had made none.
    /// </summary>
    public void Dispose() => made?.Dispose();

    private StartGameButton StartButton => rig.Find<StartGameButton>();

    /// <summary>
    /// Loads the lobby before anyone joins and settles afterwards, so the joins are dealt with
    /// before the test acts. Called without names it gives an empty lobby and an empty array.
    /// </summary>
    private RawPeer[] LobbyWith(params string[] names)
    {
        rig.Load(SceneNames.BoardLobby);
        var phones = names.Select(rig.Join).ToArray();
        rig.Settle();
        return phones;
    }

    /// <summary>From the lobby: Pong chosen, start pressed, the ready screen shown.</summary>
    private PlayerListHolderScript ReadyForPong()
    {
        // A frame follows each click, so the choice of Pong is in place before start is pressed
        // and the scene change has happened before it is checked.
        rig.Find<GameButtonManager>().ButtonFor("pong")!.button!.Click();
        rig.Frame();
        StartButton.btnComponent!.Click();
        rig.Frame();
        Assert.Equal(SceneNames.BoardReady, rig.World.Scenes.ActiveScene);
        return rig.Find<PlayerListHolderScript>();
    }

    [Fact]
    public void A_board_name_too_long_for_a_list_is_shown_cut_as_the_phones_see_it()
    {
        // Set before the lobby loads, so the scene opens with the long name. The letters are all
        // alike, so the check is on the length of what is kept: MaxNameLength characters out of
        // 70,000.
        rig.World.Settings.SetString("Name", new string('N', 70_000));
        LobbyWith();
        rig.Frame();
        Assert.Equal(new string('N', KtpWire.MaxNameLength), rig.World.Find("Board name")!.GetComponent<TextField>()!.text);
    }

    [Fact]
    public void One_player_is_warned_and_blocked_until_a_second_joins()
    {
        LobbyWith("Ann");
        rig.Frame();
        var start = StartButton;
        // The warning and the block are checked with testMode off; a rig that turned it on would
        // fail here and not at the less telling lines below.
        Assert.False(start.testMode);
        Assert.True(start.warnTextObj!.activeSelf);
        Assert.False(start.btnComponent!.interactable);

        rig.Join("Bo");
        rig.Frame();
        Assert.False(start.warnTextObj.activeSelf);
        Assert.True(start.btnComponent.interactable);
    }

    [Fact]
    public void Achtung_is_selected_in_purple_at_first_and_the_game_last_picked_when_the_lobby_opens_again()
    {
        LobbyWith();
        rig.Frame();
        var games = rig.Find<GameButtonManager>();
        Assert.Equal("Board - Achtung", StartGameButton.nextGameToStart);
        Assert.Equal(GlobalColors.purpleColor, games.ButtonFor("achtung")!.Image!.color);
        // Calls the handler directly, so the selection and both colours must change within the
        // call, without a frame in between.
        games.ButtonFor("racer")!.OnClick();
        Assert.Equal("Board - Racer", StartGameButton.nextGameToStart);
        Assert.Equal(GlobalColors.purpleColor, games.ButtonFor("racer")!.Image!.color);
        Assert.Equal(GlobalColors.whiteColor, games.ButtonFor("achtung")!.Image!.color);

        // Leaves the lobby and comes back, so the choice of Racer has to outlive the lobby's own
        // objects. It is read through the StartGameButton type and not through a button of the
        // scene.
        rig.Load(SceneNames.BoardReady);
        rig.Load(SceneNames.BoardLobby);
        rig.Frame();
        // Looked up again because the manager found earlier belongs to the lobby that was left.
        games = rig.Find<GameButtonManager>();
        Assert.Equal("Board - Racer", StartGameButton.nextGameToStart);
        Assert.Equal(GlobalColors.purpleColor, games.ButtonFor("racer")!.Image!.color);
        foreach (var other in new[] { games.ButtonFor("pong"), games.ButtonFor("paint"), games.ButtonFor("achtung") })
            Assert.Equal(GlobalColors.whiteColor, other!.Image!.color);
    }

    [Fact]
    public void Pong_then_start_asks_every_controller_with_code_3_and_opens_the_ready_screen()
    {
        var phones = LobbyWith("Ann", "Bo");
        ReadyForPong();
        foreach (var p in phones)
        {
            // Waits for the message first; Assert.Single then fails on a second ask as well as on
            // a wrong code.
            Assert.True(rig.WaitFor(p, KtpObjectType.AskForReadying));
            Assert.Equal("""{"game":3}""", Assert.Single(rig.Of(p, KtpObjectType.AskForReadying)).Text);
        }
    }

    [Fact]
    public void Ticks_come_in_position_colours_and_the_last_ready_player_starts_the_game()
    {
        var phones = LobbyWith("Ann", "Bo", "Cy");
        var list = ReadyForPong();
        rig.Settle();
        // Taken in the server's order, so entries[i] belongs to phones[i]: 0 is Ann, 1 is Bo, 2 is
        // Cy.
        var entries = rig.Server.Controllers.Select(c => list.childList[c]).ToArray();
        Assert.Equal(["Ann", "Bo", "Cy"], entries.Select(e => e.textChild!.text));
        Assert.All(entries, e => Assert.False(e.IsChecked));

        // Cy gets ready before Ann on purpose: Cy must still show Colors[2], the colour of the
        // third position, and not that of the first to be ready.
        rig.Ready(phones[2]);
        rig.Ready(phones[0]);
        Assert.True(rig.Loop.Until(() => entries[0].IsChecked && entries[2].IsChecked));
        // Time for a wrong tick or an early start to show itself, since the checks that follow are
        // about things that must not happen.
        rig.Loop.For(0.1);
        Assert.False(entries[1].IsChecked);
        Assert.Equal(GlobalColors.Colors[2], entries[2].iconChild!.color);
        Assert.Equal(GlobalColors.Colors[2], entries[2].textChild!.color);
        Assert.Equal(GlobalColors.Colors[0], entries[0].iconChild!.color);
        Assert.False(list.AreAllPlayersReady());
        Assert.Equal(SceneNames.BoardReady, rig.World.Scenes.ActiveScene);
        Assert.All(phones, p => Assert.Empty(rig.Of(p, KtpObjectType.StartGame)));

        // A repeated ready leaves the tick and starts nothing.
        rig.Ready(phones[0]);
        rig.Loop.For(0.1);
        Assert.True(entries[0].IsChecked);
        Assert.Equal(SceneNames.BoardReady, rig.World.Scenes.ActiveScene);

        rig.Ready(phones[1]);
        Assert.True(rig.Loop.Until(() => rig.World.Scenes.ActiveScene == "Board - Pong"));
        foreach (var p in phones)
        {
            Assert.True(rig.WaitFor(p, KtpObjectType.StartGame));
            // Leaves room for a second StartGame to arrive, which Assert.Single would then catch.
            rig.Loop.For(0.05);
            Assert.Equal("""{"game":3}""", Assert.Single(rig.Of(p, KtpObjectType.StartGame)).Text);
        }
    }

    /// <summary>
    /// Runs the same course from both ways of starting, the lobby's button and the console's start
    /// command, because the answers may come back before the ready screen is up and must count
    /// either way.
    /// </summary>
    [Theory]
    [InlineData("button")]
    [InlineData("console")]
    public void Phones_that_answer_the_ask_at_once_are_ticked_and_start_the_game(string how)
    {
        var console = new Huddle.Tests.Games.ConsoleRecorder(rig.World);
        rig.Load(SceneNames.BoardLobby);
        using var ann = new PlainPhone(rig.Server.Port, "Ann") { ReadiesAtOnce = true };
        using var bo = new PlainPhone(rig.Server.Port, "Bo") { ReadiesAtOnce = true };
        PlainPhone[] phones = [ann, bo];
        // Each phone joins only after it has counted one message of type 0, the board's greeting.
        Assert.True(rig.Loop.Until(() => phones.All(p => p.Count(0) == 1)), "the board never greeted both");
        foreach (var p in phones) p.Join();
        // Both must be on the server before start is tried, or the rule of two players would block
        // it.
        Assert.True(rig.Loop.Until(() => rig.Server.Controllers.Count == 2));
        rig.Find<GameButtonManager>().ButtonFor("pong")!.button!.Click();
        rig.Frame();
        // Run returns null when the command is accepted. The ready screen is not asserted on
        // either path, as phones this quick may already have carried the board past it.
        if (how == "button") { StartButton.btnComponent!.Click(); rig.Frame(); }
        else Assert.Null(console.Run("start"));
        Assert.True(rig.Loop.Until(() => rig.World.Scenes.ActiveScene == "Board - Pong"), $"still on {rig.World.Scenes.ActiveScene}");
    }

    [Fact]
    public void A_player_who_leaves_the_ready_screen_leaves_its_list_and_the_others_start_without_them()
    {
        // Gone for good: no wait for a return.
        rig.Server.AwayGrace = TimeSpan.Zero;
        var phones = LobbyWith("Ann", "Bo", "Cy", "Di");
        var list = ReadyForPong();
        // Held as objects now because positions shift: once Ann is gone, Bo moves from 1 to 0 and
        // Cy from 2 to 1.
        var (bo, cy) = (rig.Server.Controllers[1], rig.Server.Controllers[2]);
        phones[0].Shutdown();
        Assert.True(rig.Loop.Until(() => list.playerList.Count == 3), "Ann is still listed");
        // Entries whose object is destroyed are skipped, as the dictionary may still hold them,
        // and the names are sorted so that its order does not matter.
        Assert.Equal(["Bo", "Cy", "Di"], list.childList.Values.Where(e => !e.gameObject.IsDestroyed).Select(e => e.textChild!.text).Order());

        // A tick takes the colour of the position at the moment of the tick, and follows it later.
        rig.Ready(phones[2]);
        Assert.True(rig.Loop.Until(() => list.childList[cy].IsChecked));
        Assert.Equal(GlobalColors.pinkColor, list.childList[cy].iconChild!.color); // Cy is second now
        // Di is ready too, but Bo is not, so the board has to stay where it is.
        rig.Ready(phones[3]);
        rig.Loop.For(0.1);
        Assert.Equal(SceneNames.BoardReady, rig.World.Scenes.ActiveScene);

        // The one not ready leaves: everyone still listed is ready, so the game starts.
        phones[1].Shutdown();
        Assert.True(rig.Loop.Until(() => rig.World.Scenes.ActiveScene == "Board - Pong"), $"still on {rig.World.Scenes.ActiveScene}");
        // Read through the list held since the ready screen, which is no longer the active scene.
        // With Ann and Bo gone Cy has moved from 1 to 0, so the tick went from pink to red.
        Assert.Equal(GlobalColors.redColor, list.childList[cy].iconChild!.color); // first now
        // Only Cy and Di are left to hear of the start; the first two peers have hung up.
        foreach (var p in phones[2..]) Assert.True(rig.WaitFor(p, KtpObjectType.StartGame));
        Assert.DoesNotContain(bo, list.playerList.Keys);
    }

    [Fact]
    public void Down_to_one_player_the_board_goes_back_to_the_lobby_and_says_why()
    {
        // Gone for good: no wait for a return.
        rig.Server.AwayGrace = TimeSpan.Zero;
        var phones = LobbyWith("Ann", "Bo");
        ReadyForPong();
        // With Bo ready and Ann gone, everyone still listed is ready, which in a larger group
        // would start the game. Here the minimum of two players must win and lead back to the
        // lobby.
        rig.Ready(phones[1]);
        phones[0].Shutdown();
        Assert.True(rig.Loop.Until(() => rig.World.Scenes.ActiveScene == SceneNames.BoardLobby), $"still on {rig.World.Scenes.ActiveScene}");
        Assert.True(rig.WaitFor(phones[1], KtpObjectType.ReturnToLobby), "Bo's controller was not taken back");
        rig.Frame();
        var notice = rig.World.Find("Notice")!;
        Assert.True(notice.activeSelf);
        Assert.Equal("Ann left before the game began: a game needs at least 2 players.", notice.GetComponent<Label>()!.text);

        // Once: the next visit to the lobby shows no notice.
        rig.Load(SceneNames.BoardLobby);
        rig.Frame();
        Assert.False(rig.World.Find("Notice")!.activeSelf);
    }

    [Fact]
    public void A_late_joiner_is_not_listed_and_does_not_hold_up_the_start()
    {
        var phones = LobbyWith("Ann", "Bo");
        var list = ReadyForPong();
        rig.Server.AcceptClients(); // the server may still take joins while the ready screen is up
        var late = rig.Join("Late");
        rig.Settle();
        // The list keeps to those present when the ready screen opened: Late is on the server but
        // has no entry, gets no ask, and is not waited for when the other two are ready.
        Assert.Equal(2, list.playerList.Count);
        Assert.DoesNotContain(list.childList.Keys, c => c.Name == "Late");
        Assert.Empty(rig.Of(late, KtpObjectType.AskForReadying));

        foreach (var p in phones) rig.Ready(p);
        Assert.True(rig.Loop.Until(() => rig.World.Scenes.ActiveScene == "Board - Pong"));
    }

    [Fact]
    public void A_selection_of_no_known_game_asks_nobody_and_still_opens_the_ready_screen()
    {
        var phones = LobbyWith("Ann", "Bo");
        rig.Frame();
        // Written straight into the selection, since no button stands for such a game, and only
        // after the lobby has run, so that its opening choice does not replace it.
        StartGameButton.nextGameToStart = "Board - Chess";
        StartButton.OnClick();
        rig.Frame();
        Assert.Equal(SceneNames.BoardReady, rig.World.Scenes.ActiveScene);
        // Gives a stray ask time to arrive before the check that nothing came.
        rig.Loop.For(0.1);
        Assert.All(phones, p => Assert.Empty(rig.Received(p)));
    }
}
