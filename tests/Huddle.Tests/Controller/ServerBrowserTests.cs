/*
 * Follows the board browser on loopback from a beacon or a typed address to a listed board, a
 * joined lobby or an error text. Some tests run a real KtpServer on the same loop; others use a
 * bare TcpListener and answer its links by hand, which fixes the order of events. OpenBrowser
 * loads the scene, BeaconUntil or ConnectTo starts a link, and the loop is pumped until the list,
 * the status or the scene shows the outcome. Server and client are reached through static
 * instances, so Dispose shuts both down before the loop.
 */
using System.Net;
using System.Net.Sockets;
using Huddle.Controllers;
using Huddle.Tests.Link;
using Ktp;

namespace Huddle.Tests.Controller;

/// <summary>The board browser against a real board server on this machine, beacons on loopback.</summary>
[Collection("Ports")]
public sealed class ServerBrowserTests : IDisposable
{
    // Made on first use inside the test method, never in the constructor: see TestLoop.
    private TestLoop? made;

    private TestLoop loop => made ??= NewLoop();

    /// <summary>
    /// The player name is set before a scene is loaded, so the browser finds it there and joins as
    /// "Pia".
    /// </summary>
    private static TestLoop NewLoop()
    {
        var loop = new TestLoop();
        SceneCatalog.RegisterAll(loop.World, Huddle.Tests.Games.TestGames.Catalog(), Links.OnThisMachine);
        loop.World.Settings.SetString("Name", "Pia");
        return loop;
    }

    private World World => loop.Main.World;

    /// <summary>
    /// Server and client are closed while the loop still exists, and the finally disposes the loop
    /// even if closing them throws. Not every test starts a server or joins one, hence the null
    /// check and the catch.
    /// </summary>
    public void Dispose()
    {
        try
        {
            KtpServer.Instance()?.Stop();
            try { KtpClient.Instance().Close(); }
            catch (InvalidOperationException) { }
        }
        finally { made?.Dispose(); }
    }

    private KtpServer Board(string name)
    {
        // The server is the loop's: the loop comes first.
        _ = loop;
        var server = KtpServer.Start(name, Huddle.Kit.GlobalColors.Colors);
        server.AcceptClients();
        return server;
    }

    /// <summary>
    /// Runs one frame after loading, before the holder is looked up and handed to the test.
    /// </summary>
    private BoardListHolder OpenBrowser()
    {
        World.Scenes.LoadNow(SceneNames.JoinLobby);
        loop.Main.RunFrames(1);
        return World.FindObjectOfType<BoardListHolder>()!;
    }

    private static string[] Listed(BoardListHolder holder) => holder.Entries.Select(e => e.serverName!.text).ToArray();

    // Beacons until the condition holds: a listener left by an earlier test may take one of them.
    private bool BeaconUntil(Func<bool> condition)
    {
        // Sends up to 20 beacons with a wait of at most 0.25 after each, about 5 in all. The
        // condition is evaluated many times, so it must have no side effects.
        for (int i = 0; i < 20; i++)
        {
            Broadcaster.BroadcastIP(Links.OnThisMachine.BeaconAddress);
            if (loop.Until(condition, 0.25)) return true;
        }
        return condition();
    }

    [Fact]
    public void A_beaconing_board_is_listed_once_leaves_when_it_stops_and_comes_back()
    {
        var holder = OpenBrowser();
        Assert.Empty(Listed(holder));
        Assert.True(holder.emptyIndicator!.activeSelf, "the spinner shows while searching");

        var server = Board("Living room");
        Assert.True(BeaconUntil(() => Listed(holder).Length == 1));
        // Five more beacons and a pause give a duplicate entry time to appear before the list is
        // checked.
        for (int i = 0; i < 5; i++) Broadcaster.BroadcastIP(Links.OnThisMachine.BeaconAddress);
        loop.For(0.4);
        Assert.Equal(["Living room"], Listed(holder));
        Assert.False(holder.emptyIndicator.activeSelf);

        server.Stop();
        Assert.True(loop.Until(() => Listed(holder).Length == 0), "a stopped board leaves the list");

        // The new server answers at the same address, so the browser must not go on treating that
        // address as already reached.
        Board("Living room");
        Assert.True(BeaconUntil(() => Listed(holder).Length == 1), "its next beacon brings it back");
    }

    [Fact]
    public void Joining_a_typed_address_makes_the_client_and_opens_the_lobby_with_the_name()
    {
        var server = Board("Kitchen");
        var holder = OpenBrowser();
        var browser = World.FindObjectOfType<ServerBrowser>()!;
        // Null means the address was taken for a try; how the try ends shows in the list or the
        // status text. No beacon is sent in this test, so the entry comes from the typed address
        // alone.
        Assert.Null(browser.ConnectTo("127.0.0.1"));
        Assert.True(loop.Until(() => Listed(holder).Length == 1));
        Assert.Equal("Kitchen", Listed(holder)[0]);

        holder.Entries.First().button!.Click();
        Assert.True(loop.Until(() => World.Scenes.ActiveScene == SceneNames.ChooseGame), $"still on {World.Scenes.ActiveScene}");
        Assert.Equal("Kitchen", KtpClient.Instance().Connection.RemoteName);
        Assert.Equal("Pia", Assert.Single(server.Controllers).Name);
        // The list of players arrives separately from the scene change, so it needs its own wait.
        Assert.True(loop.Until(() => KtpClient.Instance().Controllers != null));
        Assert.Equal(["Pia"], KtpClient.Instance().Controllers!.names);
        // The browser's other links are gone: only the joined one is left on the board.
        Assert.True(loop.Until(() => server.UnjoinedConnections.Count == 0));
    }

    [Fact]
    public void Enter_in_the_name_field_stores_the_name_and_joins_the_only_board_listed()
    {
        var server = Board("Attic");
        var holder = OpenBrowser();
        // Enter picks no entry itself, so exactly one board has to be listed before it is pressed.
        Assert.True(BeaconUntil(() => Listed(holder).Length == 1));
        var field = World.Find("Name field")!.GetComponent<TextField>()!;
        var input = World.Input;
        // Holds the keys down together for one frame and releases them in the next, so Ctrl+A is
        // seen as a combination and a later press as a new one.
        void Press(params Key[] keys)
        {
            foreach (var k in keys) input.KeyDown(k);
            loop.Main.RunFrame(1f / 60);
            foreach (var k in keys) input.KeyUp(k);
            loop.Main.RunFrame(1f / 60);
        }
        field.BeginEdit();
        // Selects the stored "Pia", so that the typed "Bob" replaces it instead of being added to
        // it.
        Press(Key.LeftControl, Key.A);
        input.Type("Bob");
        loop.Main.RunFrame(1f / 60);
        Press(Key.Enter);
        Assert.True(loop.Until(() => World.Scenes.ActiveScene == SceneNames.ChooseGame), $"still on {World.Scenes.ActiveScene}");
        Assert.Equal("Bob", World.Settings.GetString("Name"));
        Assert.Equal("Bob", Assert.Single(server.Controllers).Name);
    }

    [Theory]
    [InlineData("127.0.0.9", "Could not connect to 127.0.0.9")]
    [InlineData("kitchen", "\"kitchen\" is not an address like 192.168.1.20")]
    [InlineData("7", "\"7\" is not an address like 192.168.1.20")]
    [InlineData("0x7f.0.0.1", "\"0x7f.0.0.1\" is not an address like 192.168.1.20")]
    [InlineData("127.000.000.009", "Could not connect to 127.0.0.9")]
    public void An_address_without_a_board_says_so_and_lists_nothing(string typed, string message)
    {
        var holder = OpenBrowser();
        var browser = World.FindObjectOfType<ServerBrowser>()!;
        var status = browser.statusText!;
        browser.ConnectTo(typed);
        // Waits 2 longer than the browser's own timeout, so an attempt that hangs to the end can
        // still report.
        Assert.True(loop.Until(() => status.text == message, ServerBrowser.DirectConnectTimeout + 2), $"status: {status.text}");
        Assert.Empty(Listed(holder));
        Assert.Equal(SceneNames.JoinLobby, World.Scenes.ActiveScene);
    }

    // A board that answers only when told: its links are accepted, and Connected goes out on request.
    private RawPeer NextBoardLink(TcpListener board)
    {
        // AcceptSocket blocks, and the loop must run for the browser to connect, so the link has
        // to be pending first. The caller disposes the returned peer.
        Assert.True(loop.Until(board.Pending), "the browser never connected");
        return new RawPeer(board.AcceptSocket());
    }

    /// <summary>
    /// In this raw string only the double braces are a placeholder. The name goes in unescaped, so
    /// it must be plain text.
    /// </summary>
    private static void SendConnected(RawPeer link, string name) =>
        link.SendFrame((int)KtpObjectType.Connected, $$"""{"name":"{{name}}"}""");

    [Fact]
    public void A_typed_board_that_its_beacon_reached_first_shows_as_listed_not_as_still_connecting()
    {
        using var board = new TcpListener(IPAddress.Loopback, KtpConnection.PORT);
        board.Start();
        var holder = OpenBrowser();
        var browser = World.FindObjectOfType<ServerBrowser>()!;
        // Waiting on Pending leaves the link in the listener's queue. It is accepted before the
        // address is typed, so that the two links cannot be confused.
        Assert.True(BeaconUntil(board.Pending), "no beacon reached the browser");
        using var beaconLink = NextBoardLink(board);

        Assert.Null(browser.ConnectTo("127.0.0.1"));
        using var typedLink = NextBoardLink(board);
        Assert.Equal("Connecting to 127.0.0.1…", browser.statusText!.text);

        // Only the beacon's link answers, yet the status of the typed address must clear, since
        // the board it names is now listed.
        SendConnected(beaconLink, "Attic");
        Assert.True(loop.Until(() => Listed(holder).Length == 1));
        Assert.Equal("", browser.statusText.text);
        SendConnected(typedLink, "Attic");
        // Runs past the connect timeout, so a late failure message for the typed address would
        // have appeared by now.
        loop.For(ServerBrowser.DirectConnectTimeout + 0.5);
        Assert.Equal("", browser.statusText.text);
        Assert.Equal(["Attic"], Listed(holder));
        Assert.True(typedLink.Ended, "the second link to the same board is dropped");
    }

    [Fact]
    public void A_typed_board_that_answers_and_then_closes_says_so_not_that_it_could_not_connect()
    {
        using var board = new TcpListener(IPAddress.Loopback, KtpConnection.PORT);
        board.Start();
        var holder = OpenBrowser();
        var browser = World.FindObjectOfType<ServerBrowser>()!;
        Assert.Null(browser.ConnectTo("127.0.0.1"));
        using var link = NextBoardLink(board);
        SendConnected(link, "Attic");
        Assert.True(loop.Until(() => Listed(holder).Length == 1));
        Assert.Equal("", browser.statusText!.text);

        // The board ends a link that had already answered, so the entry must go.
        link.Shutdown();
        Assert.True(loop.Until(() => Listed(holder).Length == 0));
        loop.For(ServerBrowser.DirectConnectTimeout + 0.5);
        // Checked after the timeout has passed, so a general connection failure has not
        // overwritten the text, which gives the board's name because it had answered.
        Assert.Equal("Attic at 127.0.0.1 closed the link", browser.statusText.text);
    }
}
