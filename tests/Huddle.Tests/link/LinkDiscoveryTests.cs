using System.Net;
using System.Net.Sockets;
using System.Text;
using Ktp;

namespace Huddle.Tests.Link;

/// <summary>
/// Beacons and their listeners, kept on loopback and on a port of their own, so that boards and
/// controllers running elsewhere on this machine cannot take the datagrams (the real port is used by
/// the namespace test, where nothing else listens).
/// </summary>
[Collection("Ports")]
public sealed class LinkDiscoveryTests : IDisposable
{
    private readonly int port = Links.FreeUdpPort();

    public LinkDiscoveryTests()
    {
        Broadcaster.Reset();
        Broadcaster.Port = port;
    }

    public void Dispose()
    {
        Broadcaster.Reset();
        Broadcaster.Port = Broadcaster.LISTEN_PORT;
    }

    /// <summary>
    /// The sending socket matters as well as the text, because a request answers with the sender's
    /// address and port.
    /// </summary>
    private void SendFrom(Socket sender, string text) =>
        sender.SendTo(Encoding.ASCII.GetBytes(text), new IPEndPoint(IPAddress.Loopback, port));

    [Fact]
    public void Only_the_exact_beacon_text_completes_a_request()
    {
        using var loop = new TestLoop();
        var request = Broadcaster.GetServerAdress();
        using var junk = Links.Udp();
        using var board = Links.Udp();
        // Near misses: a trailing newline, capitals, one letter short, one too many, and an empty
        // datagram. They come from a socket of their own, so the address in the result shows which
        // sender completed the request.
        foreach (var text in new[] { "krel\n", "KREL", "kre", "krelk", "" }) SendFrom(junk, text);
        loop.For(0.1);
        Assert.False(request.IsCompleted);
        SendFrom(board, "krel");
        Assert.True(loop.Until(() => request.IsCompleted));
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, board.Port()), request.Result);
        // The listener closes with the last open request.
        Assert.False(Broadcaster.IsListening);
    }

    [Fact]
    public void Two_requests_share_one_listener_until_the_last_ends()
    {
        using var loop = new TestLoop();
        var first = Broadcaster.GetServerAdress();
        var second = Broadcaster.GetServerAdress();
        Assert.Equal(2, Broadcaster.Requests);
        Broadcaster.BroadcastIP(IPAddress.Loopback);
        Assert.True(loop.Until(() => first.IsCompleted || second.IsCompleted));
        loop.For(0.05);
        Assert.True(first.IsCompleted ^ second.IsCompleted);
        Assert.True(Broadcaster.IsListening);
        Assert.Equal(1, Broadcaster.Requests);
        Broadcaster.BroadcastIP(IPAddress.Loopback);
        Assert.True(loop.Until(() => first.IsCompleted && second.IsCompleted));
        Assert.False(Broadcaster.IsListening);
        Assert.Equal(0, Broadcaster.Requests);
    }

    [Fact]
    public void A_hold_keeps_the_listener_open_between_requests_so_queued_beacons_can_be_taken()
    {
        using var loop = new TestLoop();
        var hold = Broadcaster.KeepListening();
        var first = Broadcaster.GetServerAdress();
        Broadcaster.BroadcastIP(IPAddress.Loopback);
        Assert.True(loop.Until(() => first.IsCompleted));
        Assert.True(Broadcaster.IsListening);

        // Queued while nobody asked: a beacon, a near miss, and another beacon.
        using (var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            foreach (var text in new[] { "krel", "krel\n", "krel" })
                sender.SendTo(System.Text.Encoding.ASCII.GetBytes(text), new IPEndPoint(IPAddress.Loopback, port));
        var taken = new List<IPEndPoint>();
        Assert.True(loop.Until(() =>
        {
            Broadcaster.TakeQueued(taken, 10);
            return taken.Count >= 2;
        }));
        Assert.Equal(2, taken.Count);
        Assert.All(taken, t => Assert.Equal(IPAddress.Loopback, t.Address));

        hold.Dispose();
        hold.Dispose(); // a second release counts nothing
        Assert.False(Broadcaster.IsListening);
        Assert.Equal(0, Broadcaster.Requests);
    }

    [Fact]
    public void A_failed_bind_leaves_no_request_counted()
    {
        using var loop = new TestLoop();
        using (var squatter = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            squatter.Bind(new IPEndPoint(IPAddress.Any, port)); // no address reuse
            var failed = Broadcaster.GetServerAdress();
            Assert.True(failed.IsFaulted);
            Assert.IsType<SocketException>(failed.Exception!.InnerException);
            Assert.Equal(0, Broadcaster.Requests);
            Assert.False(Broadcaster.IsListening);
        }
        var later = Broadcaster.GetServerAdress();
        Assert.True(Broadcaster.IsListening);
        Broadcaster.BroadcastIP(IPAddress.Loopback);
        Assert.True(loop.Until(() => later.IsCompleted));
        Assert.False(Broadcaster.IsListening);
    }

    [Fact]
    public void A_beacon_to_the_loopback_broadcast_reaches_every_listener_on_the_machine()
    {
        Socket Listener(int port)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            s.Bind(new IPEndPoint(IPAddress.Any, port));
            s.ReceiveTimeout = 2000;
            return s;
        }
        using var a = Listener(port);
        using var b = Listener(port);
        Broadcaster.BroadcastIP(Links.OnThisMachine.BeaconAddress);
        var buffer = new byte[16];
        Assert.Equal("krel", Encoding.ASCII.GetString(buffer, 0, a.Receive(buffer)));
        Assert.Equal("krel", Encoding.ASCII.GetString(buffer, 0, b.Receive(buffer)));
    }

    [Fact]
    public void The_lobby_beacons_on_its_first_frame_then_every_16_to_61_frames()
    {
        using var loop = new TestLoop();
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        listener.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Bind(new IPEndPoint(IPAddress.Any, port));
        new GameObject(loop.Main.World, "lobby").Add(new BroadcasterScript { Address = IPAddress.Loopback, Port = port });
        var frames = new List<int>();
        var buffer = new byte[16];
        for (int frame = 1; frame <= 1200; frame++)
        {
            // Frame time is ignored by the pacing; a long one shows it.
            loop.Main.RunFrame(0.5f);
            while (listener.Available > 0) { listener.Receive(buffer); frames.Add(frame); }
        }
        Assert.Equal(1, frames[0]);
        var gaps = frames.Zip(frames.Skip(1), (x, y) => y - x).ToList();
        Assert.True(gaps.Count >= 19, $"only {gaps.Count} gaps");
        Assert.All(gaps, g => Assert.InRange(g, 16, 61));
        Assert.True(gaps.Max() - gaps.Min() > 10, "delays are not random");
    }
}
