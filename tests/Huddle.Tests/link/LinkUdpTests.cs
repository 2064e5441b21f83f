using System.Net;
using System.Net.Sockets;
using System.Text;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Link;

/// <summary>The UDP channel of a connection against raw sockets on loopback.</summary>
public class LinkUdpTests
{
    private sealed class Channel : IDisposable
    {
        public readonly TestLoop Loop = new();
        public readonly KtpConnection Connection;
        public readonly RawPeer Peer;
        public readonly Socket Udp = Links.Udp();
        public readonly int ListenPort = Links.FreeUdpPort();
        public readonly List<float> Pong = new();
        public readonly List<string> Tcp = new();
        public int Closes;

        public Channel(bool open = true)
        {
            (Connection, Peer) = Links.Accepted();
            Connection.PongControllerInputEventHandler += (_, r) => Pong.Add(r.inputValue);
            Connection.JoinedEventHandler += (_, _) => Tcp.Add("joined");
            Connection.CloseEventHandler += (_, _) => Closes++;
            if (open) Open();
        }

        public void Open() => Connection.StartUdpConnection(ListenPort, Udp.Port());

        public void SendToConnection(byte[] datagram) => Udp.SendTo(datagram, new IPEndPoint(IPAddress.Loopback, ListenPort));

        public byte[] Receive() => Links.Receive(Loop, Udp) ?? throw new Xunit.Sdk.XunitException("no datagram");

        public void Dispose()
        {
            Udp.Dispose();
            Peer.Dispose();
            Loop.Dispose();
        }
    }

    [Fact]
    public void The_worked_checksum_example_goes_out_byte_for_byte()
    {
        using var ch = new Channel();
        ch.Connection.WriteUdp(new RacerControllerInput("A", 1));
        ch.Connection.WriteUdp(new RacerControllerInput("A", -1));
        var first = ch.Receive();
        var second = ch.Receive();
        Assert.Equal(new byte[] { 0x04, 0x6E, 0x33, 0x44, 0x10, 0, 0, 0, 0x1B, 0, 0, 0 }, first[..12]);
        Assert.Equal("""{"name":"A","inputValue":1}""", Encoding.UTF8.GetString(first[12..]));
        Assert.Equal(new byte[] { 0x03, 0x6E, 0x33, 0x44, 0x10, 0, 0, 0, 0x1C, 0, 0, 0 }, second[..12]);
        Assert.Equal(28, second.Length - 12);
    }

    [Fact]
    public void Short_payloads_are_checked_by_type_and_length_alone()
    {
        Assert.Equal(11, KtpChecksum.GetChecksum(9, 2, "{}"u8));
        Assert.Equal(9 ^ 4, KtpChecksum.GetChecksum(9, 4, "abcd"u8));
        Assert.Equal(9 ^ 5 ^ BitConverter.ToInt32("abcd"u8), KtpChecksum.GetChecksum(9, 5, "abcde"u8));
        using var ch = new Channel();
        AchtungControllerInput? got = null;
        ch.Connection.AchtungControllerInputEventHandler += (_, r) => got = r;
        var datagram = Links.Datagram(9, "{}");
        Assert.Equal(11, BitConverter.ToInt32(datagram));
        ch.SendToConnection(datagram);
        Assert.True(ch.Loop.Until(() => got != null));
        Assert.Equal(0f, got!.inputValue);
    }

    [Fact]
    public void A_bad_checksum_is_dropped_the_next_datagram_passes_and_the_tail_is_not_covered()
    {
        using var ch = new Channel();
        ch.SendToConnection(Links.Datagram(10, """{"inputValue":1}""", checksum: 12345));
        var tail = Links.Datagram(10, """{"inputValue":1}""");
        Assert.Equal((byte)'1', tail[^2]);
        tail[^2] = (byte)'7'; // inside the last 4 payload bytes: the checksum cannot see it
        ch.SendToConnection(tail);
        Assert.True(ch.Loop.Until(() => ch.Pong.Count == 1));
        ch.Loop.For(0.05);
        Assert.Equal([7f], ch.Pong);
        Assert.Equal(0, ch.Closes);
    }

    [Fact]
    public void A_datagram_too_short_for_its_header_ends_receiving_but_not_the_link()
    {
        using var ch = new Channel();
        ch.SendToConnection(new byte[8]);
        ch.Loop.For(0.1);
        ch.SendToConnection(Links.Datagram(10, """{"inputValue":1}"""));
        ch.Peer.SendFrame(3, "{}");
        Assert.True(ch.Loop.Until(() => ch.Tcp.Count == 1));
        ch.Loop.For(0.1);
        Assert.Empty(ch.Pong);
        Assert.Equal(0, ch.Closes);
        Assert.False(ch.Peer.Ended);
    }

    [Fact]
    public void Records_written_before_the_channel_opens_wait_and_writes_keep_their_order()
    {
        using var ch = new Channel(open: false);
        ch.Connection.WriteUdp(new PongControllerInput(1));
        ch.Loop.For(0.05);
        ch.Open();
        Assert.Equal("""{"inputValue":1}""", Encoding.UTF8.GetString(ch.Receive()[12..]));
        ch.Connection.WriteUdp(new PongControllerInput(-1));
        ch.Connection.WriteUdp(new PongControllerInput(0));
        ch.Connection.WriteUdp(new PongControllerInput(1));
        var order = new[] { ch.Receive(), ch.Receive(), ch.Receive() }.Select(d => Encoding.UTF8.GetString(d[12..]));
        Assert.Equal(["""{"inputValue":-1}""", """{"inputValue":0}""", """{"inputValue":1}"""], order);
    }

    [Fact]
    public void A_closed_peer_port_loses_datagrams_but_keeps_the_link_and_both_loops()
    {
        using var loop = new TestLoop();
        var (connection, peer) = Links.Accepted();
        using var _ = peer;
        int closes = 0;
        var pong = new List<float>();
        connection.CloseEventHandler += (_, _) => closes++;
        connection.PongControllerInputEventHandler += (_, r) => pong.Add(r.inputValue);
        int listen = Links.FreeUdpPort(), closedPort = Links.FreeUdpPort();
        connection.StartUdpConnection(listen, closedPort);
        connection.WriteUdp(new PongControllerInput(1)); // answered by ICMP port unreachable
        loop.For(0.2);
        connection.WriteUdp(new PongControllerInput(1));
        loop.For(0.2);
        Assert.Equal(0, closes);
        Assert.False(peer.Ended);

        using var late = Links.Udp(closedPort);
        late.SendTo(Links.Datagram(10, """{"inputValue":-1}"""), new IPEndPoint(IPAddress.Loopback, listen));
        Assert.True(loop.Until(() => pong.Count == 1));
        connection.WriteUdp(new PongControllerInput(0.5f));
        Assert.Equal("""{"inputValue":0.5}""", Encoding.UTF8.GetString(Links.Receive(loop, late)![12..]));
    }

    [Fact]
    public void Reopening_moves_the_channel_to_the_new_ports()
    {
        using var ch = new Channel();
        using var other = Links.Udp();
        int newListen = Links.FreeUdpPort();
        ch.Connection.StartUdpConnection(newListen, other.Port());
        ch.Connection.WriteUdp(new PongControllerInput(1));
        Assert.NotNull(Links.Receive(ch.Loop, other));
        other.SendTo(Links.Datagram(10, """{"inputValue":1}"""), new IPEndPoint(IPAddress.Loopback, newListen));
        Assert.True(ch.Loop.Until(() => ch.Pong.Count == 1));
        Assert.Equal(0, ch.Closes);
        // The old port is free again.
        using var old = Links.Udp(ch.ListenPort);
    }

    [Fact]
    public void A_phone_that_cannot_bind_asks_once_for_new_ports_after_eleven_tries()
    {
        using var loop = new TestLoop();
        using var board = new TcpListener(IPAddress.Loopback, 0);
        board.Start();
        var phone = new KtpConnection("127.0.0.1", ((IPEndPoint)board.LocalEndpoint).Port);
        using var peer = new RawPeer(board.AcceptSocket());
        using var boardUdp = Links.Udp();
        using var occupied = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        occupied.Bind(new IPEndPoint(IPAddress.Any, 0));
        int taken = occupied.Port();
        var tries = new List<string>();
        void Sink(LogLevel level, string line) { if (line.Contains($"UDP port {taken} ")) lock (tries) tries.Add(line); }
        Log.AddSink(Sink);
        try
        {
            loop.For(0.05);
            peer.SendFrame(5, $$"""{"serverPort":{{boardUdp.Port()}},"clientPort":{{taken}}}""");
            Assert.True(loop.Until(() => peer.Count == 1));
            loop.For(0.2);
            var ask = Assert.Single(peer.Frames);
            Assert.Equal((6, "{}"), (ask.Type, ask.Text));
            Assert.Equal(11, tries.Count);
        }
        finally { Log.RemoveSink(Sink); }

        int fresh = Links.FreeUdpPort();
        peer.SendFrame(5, $$"""{"serverPort":{{boardUdp.Port()}},"clientPort":{{fresh}}}""");
        loop.For(0.1);
        phone.WriteUdp(new PongControllerInput(1));
        byte[]? got = null;
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        Assert.True(loop.Until(() =>
        {
            if (boardUdp.Available == 0) return false;
            var buffer = new byte[100];
            int n = boardUdp.ReceiveFrom(buffer, ref from);
            got = buffer[..n];
            return true;
        }));
        Assert.Equal(fresh, ((IPEndPoint)from).Port);
        Assert.Single(peer.Frames);
    }
}
