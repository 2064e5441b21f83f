/*
 * Exercises the board's server from a phone's first contact to shutdown: greeting, joining,
 * refusal, leaving, UDP port changes and stopping. Tests start a server through Begin, connect
 * phones to it, and wait on the rig's loop until the server's lists or the phones' queues show the
 * result. Phones are mostly raw peers, so exact frames and their order can be compared; a real
 * KtpConnection is used where the phone's side matters too. A phone counts among
 * UnjoinedConnections until its join is admitted, then among Controllers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Link;

/// <summary>The board's server against raw phones on loopback.</summary>
public sealed class LinkServerTests : IDisposable
{
    private ServerRig? rig;
    private TestLoop loop => rig!.Loop;
    private KtpServer server => rig!.Server;

    /// <summary>
    /// Stores the rig in the field for the helpers and also returns it for the test's using. The
    /// rig is therefore disposed at the end of the method and again by Dispose, so its Stop and
    /// Dispose calls have to bear repeating.
    /// </summary>
    private ServerRig Begin(string name = "Board") => rig = new ServerRig(name);

    public void Dispose() => rig?.Dispose();

    private RawPeer Phone() => rig!.Phone();

    private RawPeer Joined(string name) => rig!.Joined(name);

    /// <summary>
    /// Drops the byte array because a Frame compares its payload by reference; a tuple of type and
    /// text compares by content.
    /// </summary>
    private static (int, string) Unpack(Frame f) => (f.Type, f.Text);

    private static string ColorOf(int index) => Encoding.UTF8.GetString(KtpCodec.Encode(new PlayerColor(GlobalColors.Colors[index])));

    /// <summary>Waits for the frames in flight to land, then drains them all.</summary>
    private List<(int, string)> Drain(RawPeer phone, int expected)
    {
        // The result is ignored: if too few frames come, the caller's comparison fails and shows
        // which ones did.
        loop.Until(() => phone.Count >= expected);
        loop.For(0.05);
        var all = new List<(int, string)>();
        while (phone.Count > 0) all.Add(Unpack(phone.Take()));
        return all;
    }

    [Fact]
    public void Names_too_long_to_show_are_cut_at_both_ends_and_a_long_board_name_still_lets_phones_join()
    {
        // Past the frame cap, the board's greeting could never be sent whole.
        using var scope = Begin(new string('B', 70_000));
        // Connects directly because ServerRig.Phone insists on a greeting from "Board", which this
        // server does not send.
        var phone = rig!.Own(RawPeer.ConnectTo(server.Port));
        Assert.True(loop.Until(() => phone.Count == 2), "the board never greeted the phone");
        phone.Take();
        var greeting = phone.Take();
        Assert.Equal(0, greeting.Type);
        Assert.Equal(new string('B', KtpWire.MaxNameLength), System.Text.Json.JsonDocument.Parse(greeting.Payload).RootElement.GetProperty("name").GetString());
        phone.SendFrame(1, """{"name":"P"}""");
        // Looks through a copy of the queue for frame 3 without taking anything, so the frames
        // around it do not matter.
        Assert.True(loop.Until(() => phone.Frames.Any(f => f.Type == 3)), "the phone was not admitted");

        // A board built otherwise may announce any name: the phone keeps it cut.
        var (connection, board) = Links.Accepted();
        // Neither end of this pair belongs to the rig, so the raw board is closed by this using
        // and the connection by the Close below.
        using var _ = board;
        string seen = "";
        connection.ConnectedEventHandler += (c, _) => seen = c.RemoteName;
        board.SendFrame(0, $$"""{"name":"{{new string('N', 40_000)}}"}""");
        Assert.True(loop.Until(() => seen != ""));
        Assert.Equal(new string('N', KtpWire.MaxNameLength), seen);
        connection.Close();
    }

    [Fact]
    public void The_first_join_gets_joined_then_the_list_then_its_colour()
    {
        using var scope = Begin();
        var phone = Phone();
        phone.SendFrame(1, """{"name":"Ann"}""");
        // The order is part of the check: the acceptance comes first, then the list that holds the
        // new name, then the colour of its index.
        Assert.Equal([(3, "{}"), (4, """{"names":["Ann"]}"""), (14, ColorOf(0))], Drain(phone, 3));
        var c = Assert.Single(server.Controllers);
        Assert.Equal("Ann", c.Name);
        Assert.Equal("Ann", c.Connection.RemoteName);
        Assert.Empty(server.UnjoinedConnections);
    }

    [Fact]
    public void The_ninth_join_is_refused_once_and_then_ignored()
    {
        using var scope = Begin();
        // Fills all eight seats; Joined waits for each admission, so the next phone is surely the
        // ninth.
        for (int i = 0; i < 8; i++) Joined($"P{i}");
        var ninth = Phone();
        ninth.SendFrame(1, """{"name":"late"}""");
        Assert.Equal([(2, """{"reason":0}""")], Drain(ninth, 1));
        ninth.SendFrame(1, """{"name":"again"}""");
        // Nothing is expected, so there is no condition to wait for; the loop simply runs long
        // enough for a second refusal to arrive.
        loop.For(0.2);
        Assert.Equal(0, ninth.Count);
        Assert.False(ninth.Ended);
        Assert.Equal(8, server.Controllers.Count);
        // Refusal does not cut the link: the phone stays connected and is still counted as
        // unjoined.
        Assert.Single(server.UnjoinedConnections);
    }

    [Fact]
    public void When_the_second_of_three_leaves_the_third_moves_up_and_takes_its_colour()
    {
        using var scope = Begin();
        // No wait for a return: the departure frees the seat at once.
        server.AwayGrace = TimeSpan.Zero;
        var a = Joined("A");
        var b = Joined("B");
        var c = Joined("C");
        Drain(a, 7); Drain(b, 5); Drain(c, 3);
        // Held as an object so the check below can tell that the same controller moved up, not
        // that a new one was made for C.
        var third = server.Controllers[2];
        b.Shutdown();
        Assert.True(loop.Until(() => server.Controllers.Count == 2));
        Assert.Same(third, server.Controllers[1]);
        Assert.Equal([(4, """{"names":["A","C"]}"""), (14, ColorOf(0))], Drain(a, 2));
        Assert.Equal([(4, """{"names":["A","C"]}"""), (14, ColorOf(1))], Drain(c, 2));
    }

    [Fact]
    public void An_unjoined_phone_leaving_changes_no_list()
    {
        using var scope = Begin();
        var joined = Joined("J");
        // Empties the queue, so the later count of 0 proves that the passer's departure sent J
        // nothing.
        Drain(joined, 3);
        var passer = Phone();
        Assert.Single(server.UnjoinedConnections);
        passer.Shutdown();
        Assert.True(loop.Until(() => server.UnjoinedConnections.Count == 0));
        loop.For(0.1);
        Assert.Equal(0, joined.Count);
        Assert.Single(server.Controllers);
    }

    [Fact]
    public void Stopping_accepting_drops_unjoined_phones_only()
    {
        using var scope = Begin();
        var joined = Joined("J");
        Drain(joined, 3);
        var waiting = Phone();
        server.StopAcceptClients();
        Assert.True(loop.Until(() => waiting.Ended));
        loop.For(0.1);
        Assert.False(joined.Ended);
        Assert.Equal(0, joined.Count);
        Assert.Empty(server.UnjoinedConnections);
        // Shows that the joined phone's link still carries traffic after the unjoined one was
        // dropped. It is the only frame in the queue, so no list was sent either.
        server.Broadcast(new StartGame(Huddle.Games.Pong.PongModule.GameCode));
        Assert.Equal([(8, """{"game":3}""")], Drain(joined, 1));
    }

    [Fact]
    public void Port_draws_stay_in_their_ranges_and_off_the_fixed_ports()
    {
        using var scope = Begin();
        // Enough draws that each fixed port would come up a few times over if the draws did not skip it.
        for (int i = 0; i < 300_000; i++)
        {
            // A static call that needs no phone. The server range holds 58,000 ports, so 300,000
            // even draws would hit each about five times.
            var p = KtpServer.GetUdpPorts();
            Assert.InRange(p.serverPort, 2000, 59999);
            Assert.InRange(p.clientPort, 2001, 60000);
            Assert.False(KtpWire.IsFixedPort(p.serverPort) || KtpWire.IsFixedPort(p.clientPort), $"drew {p.serverPort}/{p.clientPort}");
        }
    }

    [Fact]
    public void Reconnect_udp_gets_a_fresh_pair_and_moves_the_boards_socket()
    {
        using var scope = Begin();
        // Connects by hand because ServerRig.Phone takes the ConnectUdp frame off the queue, and
        // its ports are needed here.
        var phone = RawPeer.ConnectTo(server.Port);
        rig!.Own(phone);
        Assert.True(loop.Until(() => phone.Count == 2));
        var first = (ConnectUdp)KtpCodec.Decode(KtpObjectType.ConnectUdp, phone.Take().Payload);
        phone.Take();
        // Frame 6 asks for new ports; the answer is another ConnectUdp, type 5, as at the start.
        phone.SendFrame(6, "{}");
        Assert.True(loop.Until(() => phone.Count == 1));
        var frame = phone.Take();
        Assert.Equal(5, frame.Type);
        var second = (ConnectUdp)KtpCodec.Decode(KtpObjectType.ConnectUdp, frame.Payload);
        Assert.NotEqual((first.serverPort, first.clientPort), (second.serverPort, second.clientPort));
        // The pairs may differ in the client port alone, and then the board's socket has no new
        // port to check. Otherwise binding the first port works only if the board let it go, and
        // binding the second fails because the board holds it.
        if (first.serverPort != second.serverPort)
        {
            using var old = Links.Udp(first.serverPort); // released
            Assert.Throws<SocketException>(() => Links.Udp(second.serverPort).Dispose());
        }
    }

    [Fact]
    public void Start_on_a_taken_port_fails_and_leaves_no_server()
    {
        using var scope = Begin();
        using var taken = new TcpListener(IPAddress.Any, 0);
        taken.Start();
        // The rig's server is stopped first, so the null instance at the end speaks of the failed
        // start and not of a server still running.
        server.Stop();
        Assert.ThrowsAny<SocketException>(() => KtpServer.Start("Other", ((IPEndPoint)taken.LocalEndpoint).Port, GlobalColors.Colors));
        Assert.Null(KtpServer.Instance());
    }

    [Fact]
    public void A_real_phone_connection_joins_and_its_inputs_reach_its_controller()
    {
        using var scope = Begin();
        var phone = new KtpConnection("127.0.0.1", server.Port);
        bool listed = false;
        // The join is written once the greeting arrives. ConnectUdp goes out before the greeting,
        // so the phone has been sent its ports before it sends input over UDP.
        phone.ConnectedEventHandler += (s, r) => { listed = true; s.Write(new Join("Real")); };
        Assert.True(loop.Until(() => listed && server.Controllers.Count == 1));
        var controller = server.Controllers[0];
        var inputs = new List<(KtpConnection, float)>();
        controller.Connection.AchtungControllerInputEventHandler += (s, r) => inputs.Add((s, r.inputValue));
        phone.WriteUdp(new AchtungControllerInput("device", -1));
        Assert.True(loop.Until(() => inputs.Count == 1));
        // The sender is the controller's own connection, which is how a listener knows whose input
        // it got.
        Assert.Same(controller.Connection, inputs[0].Item1);
        Assert.Equal(-1f, inputs[0].Item2);
        phone.Close();
        // The grace period is left at its default here, so a closed link leaves the seat away
        // instead of freeing it.
        Assert.True(loop.Until(() => controller.IsAway), "the seat does not wait for its player");
    }

    [Fact]
    public void Stop_closes_every_phone_and_clears_the_instance()
    {
        using var scope = Begin();
        var joined = Joined("J");
        var waiting = Phone();
        server.Stop();
        // Checked without running the loop: the instance is cleared by the time Stop returns. The
        // phones notice the close on their background readers, so that needs a wait.
        Assert.Null(KtpServer.Instance());
        Assert.True(loop.Until(() => joined.Ended && waiting.Ended));
    }
}
