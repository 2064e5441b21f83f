using Huddle.Board;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Board;

/// <summary>The game-over panel: rows, places, crown, winner colour, replay and return.</summary>
public sealed class GameOverTests : IDisposable
{
    // Made on first use inside the test method, never in the constructor: see TestLoop.
    private BoardRig? made;
    private BoardRig rig => made ??= NewRig();
    /// <summary>
    /// Goes up by one each time the board scene is built, so a load followed by a replay leaves it
    /// at 2.
    /// </summary>
    private int pongBuilds;

    // A stand-in "Board - Pong" carrying the real panel, counting how often it is built.
    private BoardRig NewRig() => new(new Huddle.Tests.Games.StandInGame(Huddle.Games.Pong.PongModule.GameCode, "pong", "Pong", board: w =>
    {
        pongBuilds++;
        GameOverPanel.Build(UiKit.Canvas(w, UiKit.BoardReference));
    }));

    /// <summary>
    /// Uses the field and not the property, because reading the property here would build a rig
    /// just to dispose of it.
    /// </summary>
    public void Dispose() => made?.Dispose();

    private GameOverViewModel View => rig.Find<GameOverViewModel>();

    /// <summary>
    /// Skips children already marked destroyed, so rows from an earlier SetPlayers call are not
    /// counted. The result keeps the container's order, which puts the winner at index 0.
    /// </summary>
    private List<PlayerViewModel> Rows() =>
        View.playerList!.transform.Children.Where(c => !c.gameObject.IsDestroyed)
            .Select(c => c.gameObject.GetComponent<PlayerViewModel>()!).ToList();

    /// <summary>
    /// The second argument is an index into GlobalColors.Colors, not a place: P("A", 3) is a player
    /// in Colors[3] whatever the finishing order.
    /// </summary>
    private static GameOverViewModel.Placement P(string name, int colour) => new(name, GlobalColors.Colors[colour]);

    [Fact]
    public void Four_placements_show_the_crowned_winner_then_2nd_3rd_4th_on_their_colours()
    {
        rig.Load("Board - Pong");
        View.SetPlayers([P("A", 3), P("B", 0), P("C", 5), P("D", 1)]);
        rig.Frame();

        var rows = Rows();
        Assert.Equal(["A", "B", "C", "D"], rows.Select(r => r.playerName!.text));
        // A row takes the colour of its player, not of its rank: the winner A is on Colors[3] and
        // the second, B, on Colors[0].
        Assert.Equal(new[] { 3, 0, 5, 1 }.Select(i => GlobalColors.Colors[i]), rows.Select(r => r.background!.color));
        Assert.True(rows[0].crown!.gameObject.activeSelf);
        Assert.False(rows[0].placement!.gameObject.activeSelf);
        Assert.Equal(["2nd", "3rd", "4th"], rows.Skip(1).Select(r => r.placement!.text));
        Assert.All(rows.Skip(1), r =>
        {
            Assert.True(r.placement!.gameObject.activeSelf);
            Assert.False(r.crown!.gameObject.activeSelf);
        });
        Assert.Equal(GlobalColors.Colors[3], View.winnerColor);
    }

    [Fact]
    public void Eight_placements_run_to_8th()
    {
        rig.Load("Board - Pong");
        // Eight players give seven labels, since the first row wears the crown instead. No frame
        // runs before the rows are read, so SetPlayers must create them directly.
        View.SetPlayers(Enumerable.Range(0, 8).Select(i => P($"P{i}", i)));
        Assert.Equal(["2nd", "3rd", "4th", "5th", "6th", "7th", "8th"], Rows().Skip(1).Select(r => r.placement!.text));
    }

    [Fact]
    public void A_single_placement_is_one_crowned_row()
    {
        rig.Load("Board - Pong");
        View.SetPlayers([P("Solo", 6)]);
        var row = Assert.Single(Rows());
        Assert.True(row.crown!.gameObject.activeSelf);
        Assert.False(row.placement!.gameObject.activeSelf);
        Assert.Equal(GlobalColors.Colors[6], View.winnerColor);
    }

    [Fact]
    public void A_second_call_replaces_the_rows_and_crowns_the_new_winner()
    {
        rig.Load("Board - Pong");
        View.SetPlayers([P("A", 0), P("B", 1), P("C", 2)]);
        rig.Frame();
        // The second list is shorter than the first, so a row that was not removed would show up
        // as a third one.
        View.SetPlayers([P("C", 2), P("A", 0)]);
        rig.Frame();

        var rows = Rows();
        Assert.Equal(["C", "A"], rows.Select(r => r.playerName!.text));
        Assert.True(rows[0].crown!.gameObject.activeSelf);
        Assert.False(rows[1].crown!.gameObject.activeSelf);
        Assert.Equal("2nd", rows[1].placement!.text);
        Assert.Equal(GlobalColors.Colors[2], View.winnerColor);
        // Searches the whole world and not just the container, so an old row left alive anywhere
        // else would be counted too.
        Assert.Equal(2, rig.World.Objects.Count(o => !o.IsDestroyed && o.GetComponent<PlayerViewModel>() != null));
    }

    [Fact]
    public void Replay_reloads_the_scene_shown_without_a_message()
    {
        rig.Load(SceneNames.BoardLobby);
        var phones = new[] { rig.Join("Ann"), rig.Join("Bo") };
        rig.Load("Board - Pong");
        rig.Settle();
        // Kept so that the view found after the click can be shown to be a different object, which
        // proves a real reload.
        var before = View;

        // No game is played to its end here, so the test switches the panel on itself before using
        // its button.
        rig.World.Find("Game over")!.SetActive(true);
        rig.World.Find("Replay")!.GetComponent<Button>()!.Click();
        rig.Frame();
        Assert.Equal("Board - Pong", rig.World.Scenes.ActiveScene);
        Assert.Equal(2, pongBuilds);
        Assert.NotSame(before, View);
        // Gives a stray message time to arrive, since an empty inbox checked at once would prove
        // little.
        rig.Loop.For(0.1);
        Assert.All(phones, p => Assert.Empty(rig.Received(p)));
    }

    [Fact]
    public void Return_tells_every_controller_once_and_opens_the_lobby_with_the_same_players()
    {
        rig.Load(SceneNames.BoardLobby);
        var phones = new[] { rig.Join("Ann"), rig.Join("Bo") };
        rig.Load("Board - Pong");
        rig.Settle();

        // The panel's return button.
        var panel = rig.World.Find("Game over")!;
        panel.SetActive(true);
        rig.World.Find("Return")!.GetComponent<Button>()!.Click();
        rig.Frame();
        Assert.Equal(SceneNames.BoardLobby, rig.World.Scenes.ActiveScene);

        foreach (var (p, i) in phones.Select((p, i) => (p, i)))
        {
            Assert.True(rig.WaitFor(p, KtpObjectType.PlayerColor));
            // The colour is the later of the two messages. The extra wait lets a repeated return
            // message arrive, so that the Single check can catch it.
            rig.Loop.For(0.05);
            Assert.Equal("{}", Assert.Single(rig.Of(p, KtpObjectType.ReturnToLobby)).Text);
            // The return comes first, then the lobby's colour.
            Assert.Equal([(int)KtpObjectType.ReturnToLobby, (int)KtpObjectType.PlayerColor], rig.Received(p).Select(f => f.Type));
            Assert.Equal(BoardRig.ColorJson(i), rig.Of(p, KtpObjectType.PlayerColor)[0].Text);
        }
        Assert.Equal(["Ann", "Bo"], rig.Find<ControllerListViewModel>().Entries.Select(e => e.playerName!.text));
    }
}
