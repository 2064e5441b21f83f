/*
 * Runs the real lobby scene against phones on loopback and compares the list on screen with the
 * server's controllers. Shown flattens the visible entries into tuples, and InPositionColours
 * builds the tuples expected when each player's colour follows from the place in the list. Network
 * changes arrive between frames, so NextFrameAfterCount waits for the server first and then runs
 * one frame, which has to be enough for the view to catch up. The last test stops the server and
 * assembles the view by hand.
 */
using Huddle.Board;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Board;

/// <summary>The real "Board - Lobby" scene against phones joining and leaving over loopback.</summary>
public sealed class LobbyViewTests : IDisposable
{
    // Made on first use inside the test method, never in the constructor: see TestLoop.
    private BoardRig? made;
    private BoardRig rig => made ??= new BoardRig();

    public void Dispose() => made?.Dispose();

    private (string Name, Color Text, Color Swatch)[] Shown() =>
        rig.Find<ControllerListViewModel>().Entries
            .Select(e => (e.playerName!.text, e.playerName.color, e.image!.color)).ToArray();

    /// <summary>
    /// The colour comes from the index alone: Bo has Colors[1] after Ann, but Colors[0] when listed
    /// first.
    /// </summary>
    private static (string, Color, Color)[] InPositionColours(params string[] names) =>
        names.Select((n, i) => (n, GlobalColors.Colors[i], GlobalColors.Colors[i])).ToArray();

    /// <summary>Waits (between frames) until the server's list has <paramref name="count"/> entries, then runs exactly one frame.</summary>
    private void NextFrameAfterCount(int count)
    {
        Assert.True(rig.Loop.Until(() => rig.Server.Controllers.Count == count));
        rig.Frame();
    }

    [Fact]
    public void Joins_and_departures_show_on_the_next_frame_in_position_colours()
    {
        rig.Load(SceneNames.BoardLobby);
        rig.Frame();
        Assert.Empty(Shown());

        var a = rig.Join("Ann");
        NextFrameAfterCount(1);
        Assert.Equal(InPositionColours("Ann"), Shown());

        rig.Join("Bo");
        var c = rig.Join("Cy");
        NextFrameAfterCount(3);
        Assert.Equal(InPositionColours("Ann", "Bo", "Cy"), Shown());

        // The first drops: the place waits, faded and marked, and nobody else's colour changes.
        rig.Server.AwayGrace = TimeSpan.FromSeconds(0.5);
        a.Shutdown();
        Assert.True(rig.Loop.Until(() => rig.Server.Controllers[0].IsAway));
        rig.Frame();
        // Only the alpha changes, so the waiting player's colour stays recognisable.
        var waiting = GlobalColors.Colors[0] with { a = 0.4f };
        // The other two are cut from the three-name list so that they keep Colors[1] and
        // Colors[2]. Building the tuples from "Bo" and "Cy" alone would expect Colors[0] and
        // Colors[1], which are due only after Ann's seat expires.
        Assert.Equal([("Ann" + ControllerListViewModel.AwayMark, waiting, waiting), .. InPositionColours("Ann", "Bo", "Cy")[1..]], Shown());

        // Not back in time: the others move up and take red and pink.
        NextFrameAfterCount(2);
        Assert.Equal(InPositionColours("Bo", "Cy"), Shown());
        // Names the colours outright, because the comparison by index would still pass if the
        // order of the table changed.
        Assert.Equal(GlobalColors.redColor, Shown()[0].Text);
        Assert.Equal(GlobalColors.pinkColor, Shown()[1].Text);

        c.Shutdown();
        NextFrameAfterCount(1);
        Assert.Equal(InPositionColours("Bo"), Shown());
    }

    [Fact]
    public void An_unchanged_list_is_not_rebuilt()
    {
        rig.Load(SceneNames.BoardLobby);
        rig.Join("Ann");
        NextFrameAfterCount(1);
        var view = rig.Find<ControllerListViewModel>();
        // Taken after Ann's entry is on screen, so a rebuild in the 30 frames that follow would
        // raise the count.
        int rebuilds = view.Rebuilds;
        rig.Main.RunFrames(30);
        Assert.Equal(rebuilds, view.Rebuilds);
        Assert.Single(view.Entries);
    }

    [Fact]
    public void Opening_the_lobby_sends_each_joined_controller_its_colour_once()
    {
        rig.Load(SceneNames.BoardLobby);
        var phones = new[] { rig.Join("Ann"), rig.Join("Bo"), rig.Join("Cy") };
        rig.Settle();

        // Away to the ready screen and back, as after a game.
        rig.Load(SceneNames.BoardReady);
        rig.Frame();
        rig.Load(SceneNames.BoardLobby);
        for (int i = 0; i < phones.Length; i++) Assert.True(rig.WaitFor(phones[i], KtpObjectType.PlayerColor));
        // The first colour has already arrived. The further wait gives a duplicate time to come in
        // before Single checks for exactly one message.
        rig.Loop.For(0.1);

        for (int i = 0; i < phones.Length; i++)
        {
            var frames = rig.Received(phones[i]);
            var colour = Assert.Single(frames);
            Assert.Equal((int)KtpObjectType.PlayerColor, colour.Type);
            Assert.Equal(BoardRig.ColorJson(i), colour.Text);
        }
        Assert.Equal(InPositionColours("Ann", "Bo", "Cy"), Shown());
    }

    [Fact]
    public void Without_a_joined_controller_the_lobby_writes_nothing_and_lists_nobody()
    {
        // The lobby is not loaded yet, so the test opens the server to clients itself. The phone
        // must be connected before the scene starts for the check to mean anything.
        rig.Server.AcceptClients();
        var passer = rig.Connect(); // connected, never joined
        rig.Load(SceneNames.BoardLobby);
        rig.Loop.For(0.2);
        Assert.Empty(rig.Received(passer));
        Assert.Empty(Shown());
    }

    [Fact]
    public void Without_a_server_the_lobby_keeps_an_empty_list()
    {
        rig.Server.Stop();
        // The view is put together without the scene, with its container and entry template
        // supplied by hand, so that it runs beside a LobbyManager while the server is stopped.
        var view = new GameObject(rig.World, "View").Add(new ControllerListViewModel
        {
            controllersContainer = new GameObject(rig.World, "Container"),
            controllerTemplate = ControllerListViewModel.EntryTemplate(),
        });
        view.gameObject.Add(new LobbyManager());
        rig.Main.RunFrames(3);
        Assert.Empty(view.Entries);
    }
}
