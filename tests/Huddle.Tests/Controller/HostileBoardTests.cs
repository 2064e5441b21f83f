/*
 * Feeds the phone side of the link input that a well-behaved board would not send and checks that
 * what it keeps stays within fixed bounds. HostileBoardTests writes raw frames through a
 * PhoneFixture, while BrowserBoundTests sends beacon datagrams from many loopback addresses to a
 * ServerBrowser. Input arrives asynchronously, so the tests pump the loop with Until before they
 * assert. KtpClient and Broadcaster are reached through static members, and the shared "Ports"
 * collection keeps these classes from running in parallel.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Huddle.Board;
using Huddle.Controllers;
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
    /// Builds the JSON by hand, so ListOf(2) gives {"names":["x","x"]}. The name goes in unescaped
    /// and must hold no quote or backslash.
    /// </summary>
    private static string ListOf(int count, string name = "x") =>
        "{\"names\":[" + string.Join(",", Enumerable.Repeat($"\"{name}\"", count)) + "]}";

    [Fact]
    public void A_list_far_longer_than_a_board_holds_is_kept_and_drawn_to_its_first_eight_and_rebuilt_only_on_change()
    {
        phone.Load(SceneNames.ChooseGame);
        var view = phone.Find<ControllerListViewModel>();
        // Taken after Load has run a frame, so rebuilds caused by opening the scene are not
        // counted below.
        int rebuilds = view.Rebuilds;
        string longName = new('n', 2000);
        for (int i = 0; i < 20; i++) phone.Send(KtpObjectType.ControllerList, ListOf(10_000));
        phone.Send(KtpObjectType.ControllerList, ListOf(3, longName));
        // Frames on one link arrive in order, and no capped long list has three names, so a length
        // of 3 shows that the twenty lists before it have been handled too.
        Assert.True(phone.Loop.Until(() => KtpClient.Instance().Controllers?.names.Length == 3), "the lists did not arrive");
        // The twenty equal lists cost one rebuild between them, and the list of three costs the
        // second.
        Assert.Equal(rebuilds + 2, view.Rebuilds);
        Assert.Equal(Enumerable.Repeat(longName[..KtpWire.MaxNameLength], 3), view.Entries.Select(e => e.playerName!.text));
        Assert.All(KtpClient.Instance().Controllers!.names, n => Assert.Equal(KtpWire.MaxNameLength, n.Length));

        // Going back from three names to the long list makes the entry count change, so the wait
        // below cannot be met by what was already drawn.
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
        // Only a header was sent, with no payload behind it, so the announced length alone has to
        // end the link.
        Assert.True(phone.Loop.Until(() => phone.Scene == SceneNames.JoinLobby), $"still on {phone.Scene}");
        Assert.True(phone.Loop.Until(() => phone.Board.Ended));
    }

    [Fact]
    public void A_board_that_sends_close_loses_the_phone()
    {
        phone.Load(SceneNames.ChooseGame);
        phone.Send(KtpObjectType.Close, "{}");
        Assert.True(phone.Loop.Until(() => phone.Scene == SceneNames.JoinLobby), $"still on {phone.Scene}");
        Assert.True(phone.Loop.Until(() => phone.Board.Ended), "the link stayed open behind the browser");
    }

    [Fact]
    public void A_board_that_asks_for_new_udp_ports_is_ignored()
    {
        int asked = 0;
        phone.Connection.ReconnectUdpHandler += (_, _) => asked++;
        phone.Send(KtpObjectType.ReconnectUdp, "{}");
        // Joined serves as a marker: it follows ReconnectUdp on the same link, so once it has been
        // raised the earlier frame has been dealt with and a count of 0 means something.
        phone.Send(KtpObjectType.Joined, "{}");
        int joined = 0;
        phone.Connection.JoinedEventHandler += (_, _) => joined++;
        Assert.True(phone.Loop.Until(() => joined == 1));
        Assert.Equal(0, asked);
    }
}

/// <summary>The board browser against beacons from more addresses than a room has boards.</summary>
[Collection("Ports")]
public sealed class BrowserBoundTests : IDisposable
{
    private TestLoop? loop;

    public void Dispose()
    {
        Broadcaster.Reset();
        loop?.Dispose();
    }

    private static void BeaconFrom(IPAddress source)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Binding sets the address the browser sees as the sender, and port 0 takes any free port.
        // The platform has to allow binding to any 127.x.x.x address.
        s.Bind(new IPEndPoint(source, 0));
        s.SendTo(Encoding.ASCII.GetBytes(Broadcaster.MESSAGE), new IPEndPoint(IPAddress.Loopback, Broadcaster.Port));
    }

    [Fact]
    public void The_browser_reaches_at_most_its_bound_of_boards_dropping_the_longest_silent()
    {
        // Requests left by earlier tests' screens would take some of the beacons.
        Broadcaster.Reset();
        var loop = this.loop = new TestLoop();
        SceneCatalog.RegisterAll(loop.Main.World, Huddle.Tests.Games.TestGames.Catalog());
        loop.Main.World.Scenes.LoadNow(SceneNames.JoinLobby);
        loop.Main.RunFrames(1);
        var browser = loop.Main.World.FindObjectOfType<ServerBrowser>()!;
        var sources = Enumerable.Range(2, ServerBrowser.MaxBoards + 8).Select(i => IPAddress.Parse($"127.0.1.{i}")).ToList();
        foreach (var source in sources)
        {
            BeaconFrom(source);
            loop.Main.RunFrames(1);
            // The clock moves on between beacons, so "longest silent" is well defined.
            Assert.True(loop.Until(() => browser.Reaching.Contains(source)), $"{source} was not heard");
        }
        Assert.Equal(ServerBrowser.MaxBoards, browser.Reaching.Count());
        // The first one heard speaks again: now the second one is the longest silent.
        BeaconFrom(sources[8]);
        // Gives the repeated beacon time to be heard before the newcomer's, otherwise sources[8]
        // could still count as the longest silent.
        loop.For(0.1);
        var newcomer = IPAddress.Parse("127.0.1.200");
        BeaconFrom(newcomer);
        Assert.True(loop.Until(() => browser.Reaching.Contains(newcomer)));
        // The newcomer took the place of sources[9], so the number held is unchanged.
        Assert.Equal(ServerBrowser.MaxBoards, browser.Reaching.Count());
        Assert.Contains(sources[8], browser.Reaching);
        Assert.DoesNotContain(sources[9], browser.Reaching);
    }
}
