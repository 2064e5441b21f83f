/*
 * Feeds the phone's client and the board browser input beyond their limits and checks what they
 * keep. The first class writes raw frames through a joined fixture: overlong lists, an oversized
 * header, a close and a port request. The second opens the browser on its own loop, with a plain
 * listener as the one board that answers, and sends beacons from many loopback addresses. Both use
 * real sockets and share the "Ports" collection, whose classes xunit does not run in parallel with
 * each other.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Huddle.Board;
using Huddle.Controllers;
using Huddle.Kit;
using Huddle.Tests.Link;
using Ktp;

namespace Huddle.Tests.Controller;

/// <summary>The controller against a board that sends what no board should: it keeps what a board can hold.</summary>
[Collection("Ports")]
public sealed class HostileBoardTests : IDisposable
{
    // Made on first use inside the test method, never in the constructor: see TestLoop.
    private PhoneFixture? made;
    private PhoneFixture phone => made ??= new PhoneFixture();

    public void Dispose() => made?.Dispose();

    /// <summary>
    /// Builds the JSON by hand, so the name must need no escaping. ListOf(3) gives
    /// {"names":["x","x","x"]}.
    /// </summary>
    private static string ListOf(int count, string name = "x") =>
        "{\"names\":[" + string.Join(",", Enumerable.Repeat($"\"{name}\"", count)) + "]}";

    [Fact]
    public void A_list_far_longer_than_a_board_holds_is_kept_and_drawn_to_its_first_eight_and_rebuilt_only_on_change()
    {
        phone.Load(SceneNames.ChooseGame);
        var view = phone.Find<ControllerListViewModel>();
        // Counted after the scene has loaded, so only the rebuilds caused by the lists below are
        // measured.
        int rebuilds = view.Rebuilds;
        string longName = new('n', 2000);
        for (int i = 0; i < 20; i++) phone.Send(KtpObjectType.ControllerList, ListOf(10_000));
        phone.Send(KtpObjectType.ControllerList, ListOf(3, longName));
        Assert.True(phone.Loop.Until(() => KtpClient.Instance().Controllers?.names.Length == 3), "the lists did not arrive");
        // Twenty identical lists cost one rebuild and the three long names a second, hence two.
        Assert.Equal(rebuilds + 2, view.Rebuilds);
        Assert.Equal(Enumerable.Repeat(longName[..KtpWire.MaxNameLength], 3), view.Entries.Select(e => e.playerName!.text));
        // The names are cut in the client's own record as well, not just where they are drawn.
        Assert.All(KtpClient.Instance().Controllers!.names, n => Assert.Equal(KtpWire.MaxNameLength, n.Length));

        phone.Send(KtpObjectType.ControllerList, ListOf(10_000));
        Assert.True(phone.Loop.Until(() => view.Entries.Count() == KtpWire.MaxControllers));
        Assert.Equal(KtpWire.MaxControllers, KtpClient.Instance().Controllers!.names.Length);
    }

    [Fact]
    public void Whatever_ends_the_link_the_controller_goes_back_to_its_browser()
    {
        phone.Load(SceneNames.ChooseGame);
        phone.Send(KtpObjectType.ControllerList, ListOf(10_000));
        // A frame past the cap ends the link.
        phone.Board.Send(RawPeer.Header((int)KtpObjectType.ControllerList, KtpWire.MaxPayloadLength + 1));
        // Only a header goes out, announcing one byte more than the cap, with no payload behind
        // it, so the link has to end on the announced length alone.
        Assert.True(phone.Loop.Until(() => phone.Scene == SceneNames.JoinLobby), $"still on {phone.Scene}");
        Assert.True(phone.Loop.Until(() => phone.Board.Ended));
    }

    [Fact]
    public void A_board_that_sends_close_loses_the_phone()
    {
        phone.Load(SceneNames.ChooseGame);
        phone.Send(KtpObjectType.Close, "{}");
        Assert.True(phone.Loop.Until(() => phone.Scene == SceneNames.JoinLobby), $"still on {phone.Scene}");
        // The scene change does not prove that the socket closed, so the end is also checked from
        // the board's side.
        Assert.True(phone.Loop.Until(() => phone.Board.Ended), "the link stayed open behind the browser");
    }

    [Fact]
    public void A_board_that_asks_for_new_udp_ports_is_ignored()
    {
        int asked = 0;
        phone.Connection.ReconnectUdpHandler += (_, _) => asked++;
        phone.Send(KtpObjectType.ReconnectUdp, "{}");
        // Acts as a marker: TCP keeps the order of frames, so once Joined has been handled the
        // port request before it has been read too, and a count of zero means it was ignored.
        phone.Send(KtpObjectType.Joined, "{}");
        int joined = 0;
        phone.Connection.JoinedEventHandler += (_, _) => joined++;
        Assert.True(phone.Loop.Until(() => joined == 1));
        Assert.Equal(0, asked);
    }
}

/// <summary>
/// The board browser against forged beacons from more addresses than a room has boards. The honest
/// board listens on 127.0.0.1 only, so the forged addresses have nothing behind them.
/// </summary>
[Collection("Ports")]
public sealed class BrowserBoundTests : IDisposable
{
    private TestLoop? loop;
    private TcpListener? honest;
    /// <summary>
    /// The board's ends of accepted links, kept so that Dispose can close them.
    /// </summary>
    private readonly List<KtpConnection> boardSides = new();

    /// <summary>
    /// Closes the links and the listener before the loop goes. The null checks cover a test that
    /// failed before it had made them.
    /// </summary>
    public void Dispose()
    {
        foreach (var c in boardSides) c.Close();
        honest?.Stop();
        Broadcaster.Reset();
        loop?.Dispose();
    }

    /// <summary>
    /// Binding the socket to the source address makes the datagram carry it as its sender; port 0
    /// lets the system pick a free port.
    /// </summary>
    private static void BeaconFrom(IPAddress source)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(source, 0));
        s.SendTo(Encoding.ASCII.GetBytes(Broadcaster.MESSAGE), new IPEndPoint(IPAddress.Loopback, Broadcaster.Port));
    }

    private static IEnumerable<IPAddress> Forged(int block, int count) =>
        Enumerable.Range(0, count).Select(i => IPAddress.Parse($"127.{block}.{1 + i / 250}.{1 + i % 250}"));

    [Fact]
    public void Beacons_queued_in_a_flood_are_all_heard_and_an_answering_board_is_never_dropped_for_forged_ones()
    {
        // Requests left by earlier tests' screens would take some of the beacons.
        Broadcaster.Reset();
        var loop = this.loop = new TestLoop();
        var world = loop.Main.World;
        SceneCatalog.RegisterAll(world, Huddle.Tests.Games.TestGames.Catalog(), Links.Loopback);
        honest = new TcpListener(IPAddress.Loopback, KtpConnection.PORT);
        honest.Start();
        world.Scenes.LoadNow(SceneNames.JoinLobby);
        loop.Main.RunFrames(1);
        var browser = world.FindObjectOfType<ServerBrowser>()!;
        // Accepting starts before the beacons go out, and its completion is the sign that the
        // browser followed the honest one.
        var accepted = honest.AcceptTcpClientAsync();

        // A burst queued while the phone is busy, the honest board's beacon last: all are heard.
        foreach (var source in Forged(20, 100)) BeaconFrom(source);
        BeaconFrom(IPAddress.Loopback);
        Assert.True(loop.Until(() => accepted.IsCompleted), "the honest board's beacon was lost behind the forged ones");
        var board = new KtpConnection(accepted.Result);
        boardSides.Add(board);
        // Sending Connected makes this a board that answered, which the forged addresses never do.
        board.Write(new Ktp.Objects.Connected("Honest"));
        Assert.True(loop.Until(() => browser.Connections.Count == 1));

        // Forged addresses go on arriving, far more than the cap: the board that answered stays.
        var forged = Forged(21, 400).ToList();
        // Eight rounds of 50, with the loop run and the checks made after each, so a board dropped
        // midway is noticed even if it came back later.
        for (int i = 0; i < forged.Count; i += 50)
        {
            foreach (var source in forged.Skip(i).Take(50)) BeaconFrom(source);
            loop.For(0.05);
            Assert.Equal("Honest", Assert.Single(browser.Connections).RemoteName);
            Assert.InRange(browser.Reaching.Count(), 1, ServerBrowser.MaxBoards);
        }
        // Finding the newest address here, with the count still capped, shows that earlier forged
        // ones gave way to it; the honest address must not be among those.
        Assert.True(loop.Until(() => browser.Reaching.Contains(forged[^1])), "the last forged address was never heard");
        Assert.Contains(IPAddress.Loopback, browser.Reaching);
    }
}
