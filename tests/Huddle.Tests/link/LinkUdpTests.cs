using System.Net;
using System.Net.Sockets;
using System.Text;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Link;

/// <summary>The UDP channel of a connection against raw sockets on loopback.</summary>
// An ICMP error reaches the receive loop some time after it is forged; the next send must come after it.
[Collection("Alone")]
public class LinkUdpTests
{
    private sealed class Channel : IDisposable
    {
        public readonly TestLoop Loop = new();
        public readonly KtpConnection Connection;
        public readonly RawPeer Peer;
        public readonly Socket Udp = Links.Udp();
        public int ListenPort { get; private set; } = Links.FreeUdpPort();
        public readonly List<float> Pong = new();
        public readonly List<string> Tcp = new();
        public int Closes;

        /// <summary>
        /// Handlers are attached before the channel opens, so no early input is missed. With open
        /// set to false the ports are chosen but nothing is bound on ListenPort until Open is
        /// called.
        /// </summary>
        public Channel(bool open = true)
        {
            (Connection, Peer) = Links.Accepted();
            Connection.PongControllerInputEventHandler += (_, r) => Pong.Add(r.inputValue);
            Connection.JoinedEventHandler += (_, _) => Tcp.Add("joined");
            Connection.CloseEventHandler += (_, _) => Closes++;
            if (open) Open();
        }

        public void Open() => ListenPort = Links.OpenUdp(Connection, Udp.Port(), ListenPort);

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
        // The header is checksum, type 0x10 and payload length, each a little-endian int. The
        // checksum XORs type, length and the payload's 4-byte words, leaving out the tail. For 27
        // bytes (0x1B) six words count, and their lowest bytes XOR to 0x0F; 0x0F ^ 0x10 ^ 0x1B
        // gives the leading 0x04. The second payload has 28 bytes and the same six words, because
        // the minus sign falls in the tail, so only the length changes the sum: 0x0F ^ 0x10 ^ 0x1C
        // is 0x03.
        Assert.Equal(new byte[] { 0x04, 0x6E, 0x33, 0x44, 0x10, 0, 0, 0, 0x1B, 0, 0, 0 }, first[..12]);
        Assert.Equal("""{"name":"A","inputValue":1}""", Encoding.UTF8.GetString(first[12..]));
        Assert.Equal(new byte[] { 0x03, 0x6E, 0x33, 0x44, 0x10, 0, 0, 0, 0x1C, 0, 0, 0 }, second[..12]);
        Assert.Equal(28, second.Length - 12);
    }

    [Fact]
    public void Short_payloads_are_checked_by_type_and_length_alone()
    {
        // A word counts only if at least one byte follows it. Two and four bytes therefore
        // contribute no word, leaving type ^ length (9 ^ 2 = 11), while five bytes bring in the
        // first four.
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
        // The empty object is accepted, and the value it does not name comes out as 0.
        Assert.Equal(0f, got!.inputValue);
    }

    [Fact]
    public void A_bad_checksum_is_dropped_the_next_datagram_passes_and_the_tail_is_not_covered()
    {
        using var ch = new Channel();
        ch.SendToConnection(Links.Datagram(10, """{"inputValue":1}""", checksum: 12345));
        // The payload has 16 bytes, so the checksum covers the words at 0, 4 and 8. The digit sits
        // at payload index 14, beyond them, and changing it to 7 leaves the datagram acceptable.
        var tail = Links.Datagram(10, """{"inputValue":1}""");
        Assert.Equal((byte)'1', tail[^2]);
        tail[^2] = (byte)'7'; // inside the last 4 payload bytes: the checksum cannot see it
        ch.SendToConnection(tail);
        Assert.True(ch.Loop.Until(() => ch.Pong.Count == 1));
        ch.Loop.For(0.05);
        Assert.Equal([7f], ch.Pong);
        Assert.Equal(0, ch.Closes);
    }

    public static TheoryData<byte[]> BadDatagrams => new()
    {
        new byte[8],                                              // shorter than its header
        Links.Datagram(10, """{"inputValue":"fast"}"""),          // a value of the wrong type
        Links.Datagram(10, "not json"),
        Links.Datagram(42, """{"inputValue":1}"""),               // no such type
        Links.Datagram(1, """{"name":"forged join"}"""),          // not an input: never over UDP
        Links.Datagram(10, """{"inputValue":1}""")[..14],         // cut short: fails its checksum
    };

    [Theory]
    [MemberData(nameof(BadDatagrams))]
    public void A_bad_datagram_is_dropped_and_the_next_input_still_arrives(byte[] bad)
    {
        using var ch = new Channel();
        int joins = 0;
        ch.Connection.JoinEventHandler += (_, _) => joins++;
        // The bad datagram goes first and then again between two valid ones, so it is tried both
        // on a fresh channel and on one that has already delivered an input. The join counter
        // shows that the forged join raises no event.
        ch.SendToConnection(bad);
        ch.SendToConnection(Links.Datagram(10, """{"inputValue":1}"""));
        Assert.True(ch.Loop.Until(() => ch.Pong.Count == 1));
        ch.SendToConnection(bad);
        ch.SendToConnection(Links.Datagram(10, """{"inputValue":-1}"""));
        Assert.True(ch.Loop.Until(() => ch.Pong.Count == 2));
        Assert.Equal([1f, -1f], ch.Pong);
        Assert.Equal(0, joins);
        Assert.Equal(0, ch.Closes);
        Assert.False(ch.Peer.Ended);
    }

    [Fact]
    public void A_handler_that_fails_on_a_datagram_costs_only_that_datagram()
    {
        using var ch = new Channel();
        bool fail = true;
        // This handler runs after the one Channel attached, since handlers are called in the order
        // they were added. The first value is thus already in Pong when the exception is thrown,
        // which is why the wait below expects two entries although one datagram counts as dropped.
        ch.Connection.PongControllerInputEventHandler += (_, _) => { if (fail) { fail = false; throw new InvalidOperationException("handler bug"); } };
        ch.SendToConnection(Links.Datagram(10, """{"inputValue":1}"""));
        Assert.True(ch.Loop.Until(() => !fail));
        ch.SendToConnection(Links.Datagram(10, """{"inputValue":0.5}"""));
        Assert.True(ch.Loop.Until(() => ch.Pong.Count == 2));
        Assert.Equal(1, ch.Connection.DroppedDatagrams);
        Assert.Equal(0, ch.Closes);
    }

    [Fact]
    public void The_loop_reads_datagrams_at_the_start_of_a_frame_a_bounded_number_at_a_time()
    {
        using var ch = new Channel();
        int loopThread = Environment.CurrentManagedThreadId, elsewhere = 0;
        ch.Connection.PongControllerInputEventHandler += (_, _) => { if (Environment.CurrentManagedThreadId != loopThread) elsewhere++; };
        // A loopback send has reached the socket when it returns.
        int sent = KtpConnection.DatagramsPerFrame + 20;
        for (int i = 0; i < sent; i++) ch.SendToConnection(Links.Datagram(10, $$"""{"inputValue":{{i}}}"""));
        ch.Loop.Main.RunFrame(1f / 60f);
        Assert.Equal(KtpConnection.DatagramsPerFrame, ch.Pong.Count);
        ch.Loop.Main.RunFrame(1f / 60f);
        Assert.Equal(Enumerable.Range(0, sent).Select(i => (float)i), ch.Pong);
        Assert.Equal(0, elsewhere);
    }

    [Theory]
    [InlineData(2)]  // protocol unreachable
    [InlineData(10)] // host administratively prohibited, a common firewall reject
    [InlineData(13)] // communication administratively prohibited
    public void An_icmp_error_for_the_channel_keeps_the_link(byte code)
    {
        using var ch = new Channel();
        ch.Connection.WriteUdp(new PongControllerInput(1));
        ch.Receive();
        ForgeUnreachable(code, fromPort: ch.ListenPort, toPort: ch.Udp.Port());
        ch.Loop.For(0.2);
        // An ICMP error can surface on a later send or receive of the socket, so both directions
        // are tried after it.
        ch.Connection.WriteUdp(new PongControllerInput(1));
        Assert.NotNull(Links.Receive(ch.Loop, ch.Udp));
        ch.SendToConnection(Links.Datagram(10, """{"inputValue":1}"""));
        Assert.True(ch.Loop.Until(() => ch.Pong.Count == 1));
        Assert.Equal(0, ch.Closes);
        Assert.False(ch.Peer.Ended);
    }

    /// <summary>
    /// An ICMP destination-unreachable with <paramref name="code"/> about a UDP datagram from
    /// <paramref name="fromPort"/> to <paramref name="toPort"/> on loopback, as a router or firewall would send it.
    /// </summary>
    private static void ForgeUnreachable(byte code, int fromPort, int toPort)
    {
        // A raw ICMP socket needs elevated rights on common systems; without them this constructor
        // throws and the theory fails.
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Raw, ProtocolType.Icmp);
        // The error quotes the datagram it is about: a 20-byte IPv4 header and the 8-byte UDP
        // header. The system finds the socket concerned from the quoted addresses and ports, so
        // the source port must be the connection's own.
        var quoted = new byte[28];
        quoted[0] = 0x45;                      // IPv4, 20-byte header
        quoted[3] = 28;                        // total length
        quoted[8] = 64;                        // TTL
        quoted[9] = 17;                        // UDP
        new byte[] { 127, 0, 0, 1 }.CopyTo(quoted, 12);
        new byte[] { 127, 0, 0, 1 }.CopyTo(quoted, 16);
        // Computed while bytes 10 and 11 are still zero, as the header checksum requires. The
        // words sum to 0x1832F, which folds to 0x8330 and inverts to 0x7CCF.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(quoted.AsSpan(10), InternetChecksum(quoted.AsSpan(0, 20)));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(quoted.AsSpan(20), (ushort)fromPort);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(quoted.AsSpan(22), (ushort)toPort);
        quoted[25] = 8;                        // UDP length
        var icmp = new byte[8 + quoted.Length];
        icmp[0] = 3;                           // destination unreachable
        icmp[1] = code;
        quoted.CopyTo(icmp, 8);
        // Comes last because this checksum covers the whole message, including the code and the
        // quoted headers, with its own field still zero.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(icmp.AsSpan(2), InternetChecksum(icmp));
        raw.SendTo(icmp, new IPEndPoint(IPAddress.Loopback, 0));
    }

    /// <summary>
    /// Adds the data as big-endian 16-bit words, treats an odd last byte as the high half of a
    /// word, folds the carries back into the low 16 bits and inverts the result. For FF FF 00 02
    /// the sum 0x10001 folds to 0x0002 and gives 0xFFFD.
    /// </summary>
    private static ushort InternetChecksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        for (int i = 0; i + 1 < data.Length; i += 2) sum += (uint)(data[i] << 8 | data[i + 1]);
        if (data.Length % 2 == 1) sum += (uint)data[^1] << 8;
        while (sum > 0xFFFF) sum = (sum & 0xFFFF) + (sum >> 16);
        return (ushort)~sum;
    }

    [Fact]
    public void Records_written_before_the_channel_opens_wait_and_writes_keep_their_order()
    {
        using var ch = new Channel(open: false);
        // No channel exists yet, so this record has to be held and sent once Open supplies the
        // ports.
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
        int closedPort = Links.FreeUdpPort();
        int listen = Links.OpenUdp(connection, closedPort);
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
        int newListen = Links.OpenUdp(ch.Connection, other.Port());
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
        // Each failed bind is counted by its log line. The space after the number keeps port 4000
        // from matching 40001, and the sink is removed in the finally block because Log is shared
        // beyond this test.
        void Sink(LogLevel level, string line) { if (line.Contains($"UDP port {taken} ")) lock (tries) tries.Add(line); }
        Log.AddSink(Sink);
        try
        {
            loop.For(0.05);
            peer.SendFrame(5, $$"""{"serverPort":{{boardUdp.Port()}},"clientPort":{{taken}}}""");
            Assert.True(loop.Until(() => peer.Count == 1));
            // Leaves time for a second request to show up. Frames reads the queue without emptying
            // it, so the check at the end of the test still covers the whole exchange.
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
        // The sender's port proves that the phone bound the clientPort it was given the second
        // time; ReceiveFrom is used above because it reports that address.
        Assert.Equal(fresh, ((IPEndPoint)from).Port);
        Assert.Single(peer.Frames);
    }
}
