/*
 * Follows a player named Bo who drops out and joins again by name, once on the ready screen and
 * once during a game of Pong. Both tests hold on to Bo's controller object from before the drop,
 * because a return has to give back that same seat and not add a new one. During the game a bot
 * from the roster fills the seat, so the second test also follows the bot's arrival, its steering
 * and its departure. The roster is set up together with the rig and is null until rig is first
 * read.
 */
using Huddle.Board;
using Huddle.Board.Bots;
using Huddle.Kit;
using Huddle.Games.Pong;
using Huddle.Tests.Link;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Board;

/// <summary>A player who drops from the ready screen or a game and joins again by name.</summary>
[Collection("Ports")]
public sealed class SeatReturnTests : IDisposable
{
    private BoardRig? made;
    private BotRoster? roster;

    /// <summary>
    /// The first read builds the rig and prepares its world's bot roster. Both get the same
    /// catalog, and the roster gets this server's port, so the rig must exist before the roster can
    /// be set up.
    /// </summary>
    private BoardRig rig
    {
        get
        {
            if (made != null) return made;
            var catalog = Huddle.Tests.Games.TestGames.Catalog();
            made = new BoardRig(catalog);
            roster = BotRoster.Of(made.World);
            roster.Catalog = catalog;
            roster.BoardPort = made.Server.Port;
            return made;
        }
    }

    public void Dispose() => made?.Dispose();

    /// <summary>
    /// Runs a frame before reading the label, so a loop polling this method also moves the board
    /// forward.
    /// </summary>
    private string StandInsShown()
    {
        rig.Frame();
        return rig.World.Find("Stand-ins")!.GetComponent<Huddle.Engine.Label>()!.text;
    }

    /// <summary>
    /// Opens a new link and sends only a Join with the name. It does not wait for an answer, so
    /// callers wait for the message they expect.
    /// </summary>
    private RawPeer Rejoin(string name)
    {
        var phone = rig.Connect();
        phone.SendFrame((int)KtpObjectType.Join, $$"""{"name":"{{name}}"}""");
        return phone;
    }

    [Fact]
    public void Back_on_the_ready_screen_in_time_the_player_is_asked_again_and_the_game_waits_for_them()
    {
        var phones = rig.ReadyScreenFor("pong", "Ann", "Bo");
        var list = rig.Find<PlayerListHolderScript>();
        var bo = rig.Server.Controllers[1];
        // Only Ann is ready. When Bo drops, the board must not count her as everyone and start,
        // which the scene check below confirms.
        rig.Ready(phones[0]);
        phones[1].Shutdown();
        Assert.True(rig.Loop.Until(() => bo.IsAway));
        rig.Frame();
        // The lookup uses the controller from before the drop, so the entry must stay in the list,
        // marked as away.
        Assert.Equal("Bo" + ControllerListViewModel.AwayMark, list.childList[bo].textChild!.text);
        Assert.Equal(SceneNames.BoardReady, rig.World.Scenes.ActiveScene);

        var back = Rejoin("Bo");
        Assert.True(rig.WaitFor(back, KtpObjectType.AskForReadying), "the returning player was not asked to get ready");
        Assert.Equal("""{"game":3}""", rig.Of(back, KtpObjectType.AskForReadying)[0].Text);
        rig.Frame();
        Assert.Equal("Bo", list.childList[bo].textChild!.text);
        // Ann's earlier press still counts, so Bo's alone completes the set and starts the game.
        rig.Ready(back);
        Assert.True(rig.Loop.Until(() => rig.World.Scenes.ActiveScene == "Board - Pong"), $"still on {rig.World.Scenes.ActiveScene}");
        Assert.True(rig.WaitFor(back, KtpObjectType.StartGame));
    }

    [Fact]
    public void During_a_game_a_bot_plays_the_dropped_seat_and_the_player_joining_again_takes_it_back()
    {
        var phones = rig.ReadyScreenFor("pong", "Ann", "Bo");
        foreach (var p in phones) rig.Ready(p);
        Assert.True(rig.Loop.Until(() => rig.World.Scenes.ActiveScene == "Board - Pong"));
        rig.Settle();
        var bo = rig.Server.Controllers[1];
        var paddle = rig.Find<PongGameManager>().AllPaddles.Single(p => ReferenceEquals(p.controller, bo));
        // Heard as the paddle hears it: on the link the seat had when the game began.
        var steering = new List<float>();
        bo.Connection.PongControllerInputEventHandler += (_, r) => steering.Add(r.inputValue);

        phones[1].Shutdown();
        Assert.True(rig.Loop.Until(() => bo.IsStandIn, 5), "no bot took the seat");
        Assert.Equal("Bo (bot)", bo.ShownName);
        Assert.True(rig.Loop.Until(() => StandInsShown() == "Bo (bot)"), $"the board shows \"{StandInsShown()}\"");
        // The bot steers the paddle the player left (its first word goes out whatever it is).
        Assert.True(rig.Loop.Until(() => steering.Count > 0, 10), "the bot never steered Bo's paddle");
        Assert.Equal(steering[^1], paddle.angularDirection);
        // The bot plays in Bo's seat and does not add a third.
        Assert.Equal(2, rig.Server.Controllers.Count);

        var back = Rejoin("Bo");
        Assert.True(rig.WaitFor(back, KtpObjectType.StartGame), "the returning phone was not sent into the game");
        Assert.False(bo.IsStandIn);
        Assert.True(rig.Loop.Until(() => roster!.Bots.Count == 0), "the bot did not leave");
        // The same object at the same index means that place, paddle and colour carry over to the
        // returning player.
        Assert.Same(bo, rig.Server.Controllers[1]);
        var types = rig.Received(back).Select(f => (KtpObjectType)f.Type).ToList();
        Assert.Equal(KtpObjectType.Joined, types[0]);
        // The returning phone is taken through the usual order: joined first, then asked to get
        // ready, then sent into the game.
        Assert.True(types.IndexOf(KtpObjectType.AskForReadying) < types.IndexOf(KtpObjectType.StartGame), string.Join(", ", types));
        // Bo's place and colour, as before the drop.
        Assert.Equal(BoardRig.ColorJson(1), rig.Of(back, KtpObjectType.PlayerColor)[0].Text);

        // The paddle hears the player's link now: a phone that landed on its info screen and
        // pressed Ready is sent into the game once more.
        rig.Clear(back);
        rig.Ready(back);
        Assert.True(rig.WaitFor(back, KtpObjectType.StartGame));
        Assert.True(rig.Loop.Until(() => StandInsShown() == ""), "the board still marks a bot");
    }
}
