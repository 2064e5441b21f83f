using System.Net;
using System.Net.Sockets;
using System.Text;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Link;

/// <summary>The TCP side of a connection against a raw peer on loopback.</summary>
public class LinkFramingTests
{
    /// <summary>
    /// Closes are counted apart from Calls, so a test can ask for an empty record list and one
    /// close at the same time. The join and connected entries hold both the record's name and
    /// RemoteName as it stood inside the handler.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Calls = new();
        public int Closes;
        public void OnJoined(KtpConnection s, Joined r) => Calls.Add("joined");
        public void OnJoin(KtpConnection s, Join r) => Calls.Add($"join {r.name} {s.RemoteName}");
        public void OnConnected(KtpConnection s, Connected r) => Calls.Add($"connected {r.name} {s.RemoteName}");
        public void OnClose(KtpConnection s, Close r) => Closes++;
    }

    /// <summary>
    /// Handlers are attached before the caller first pumps the loop. The caller owns the loop and
    /// must dispose it; a deconstructed tuple element cannot be declared with using, hence the
    /// extra scope variable in the tests.
    /// </summary>
    private static (TestLoop Loop, KtpConnection Connection, RawPeer Peer, Recorder Rec) Setup()
    {
        var loop = new TestLoop();
        var (connection, peer) = Links.Accepted();
        var rec = new Recorder();
        connection.JoinedEventHandler += rec.OnJoined;
        connection.JoinEventHandler += rec.OnJoin;
        connection.ConnectedEventHandler += rec.OnConnected;
        connection.CloseEventHandler += rec.OnClose;
        return (loop, connection, peer, rec);
    }

    [Fact]
    public void A_frame_arrives_whole_however_the_stream_slices_it()
    {
        var (loop, _, peer, rec) = Setup();
        using var scope = loop;
        var frame = RawPeer.FrameBytes(3, "{}");
        // Three bytes end inside the 4-byte type field, so the reader has to keep a partial header
        // until the rest comes.
        peer.Send(frame.AsSpan(0, 3));
        loop.For(0.05);
        peer.Send(frame.AsSpan(3));
        Assert.True(loop.Until(() => rec.Calls.Count == 1));

        // The payload is 15 bytes, because ë takes two in UTF-8, so this makes 23 one-byte sends,
        // and one of the cuts falls inside a character.
        var join = RawPeer.FrameBytes(1, """{"name":"Zoë"}""");
        foreach (var b in join)
        {
            peer.Send([b]);
            loop.Main.RunFrame(1 / 60f);
        }
        Assert.True(loop.Until(() => rec.Calls.Count == 2));
        Assert.Equal(["joined", "join Zoë Zoë"], rec.Calls);
        Assert.Equal(0, rec.Closes);
        peer.Dispose();
    }

    [Fact]
    public void Remote_name_is_set_before_the_handlers_run()
    {
        var (loop, connection, peer, rec) = Setup();
        using var scope = loop;
        Assert.Equal("", connection.RemoteName);
        peer.SendFrame(0, """{"name":"Board"}""");
        Assert.True(loop.Until(() => rec.Calls.Count == 1));
        // The first Board comes from the record, the second from the connection. If RemoteName
        // were set after the handlers, the entry would end in an empty name.
        Assert.Equal("connected Board Board", rec.Calls[0]);
        peer.Dispose();
    }

    [Fact]
    public void Peer_closing_mid_payload_gives_one_close_event_and_closes_the_link()
    {
        var (loop, _, peer, rec) = Setup();
        using var scope = loop;
        // Twelve bytes are the whole header and 4 of the 15 payload bytes it announces, so the
        // stream ends while the reader waits for 11 more.
        peer.Send(RawPeer.FrameBytes(1, """{"name":"half"}""").AsSpan(0, 12));
        loop.For(0.05);
        peer.Shutdown();
        Assert.True(loop.Until(() => rec.Closes == 1 && peer.Ended));
        loop.For(0.1);
        Assert.Equal(1, rec.Closes);
        Assert.Empty(rec.Calls);
    }

    /// <summary>
    /// Both codes lie outside the known types. The frame is 20 bytes long and its last two are held
    /// back, which shows that the type is not judged when the header arrives.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(-1)]
    public void Unknown_type_code_reads_its_payload_then_ends_the_link(int type)
    {
        var (loop, _, peer, rec) = Setup();
        using var scope = loop;
        var frame = RawPeer.FrameBytes(type, """{"name":"x"}""");
        peer.Send(frame.AsSpan(0, frame.Length - 2));
        loop.For(0.1);
        Assert.Equal(0, rec.Closes); // still waiting for the rest of the payload
        peer.Send(frame.AsSpan(frame.Length - 2));
        Assert.True(loop.Until(() => rec.Closes == 1 && peer.Ended));
    }

    /// <summary>
    /// Zero is refused like a negative length, as even an empty record carries the two bytes of
    /// "{}". Only a header is sent, so the link has to end on the length alone.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(KtpWire.MaxPayloadLength + 1)]
    [InlineData(64 << 20)]
    [InlineData(int.MaxValue)]
    public void Length_outside_the_cap_ends_the_link_without_reserving_it(int length)
    {
        var (loop, _, peer, rec) = Setup();
        using var scope = loop;
        // This counter covers allocations made on the current thread only. A 64 MiB buffer
        // reserved here would be 128 times the 512 KiB allowed below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        peer.Send(RawPeer.Header(1, length));
        Assert.True(loop.Until(() => rec.Closes == 1 && peer.Ended));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 512 * 1024);
    }

    [Fact]
    public void A_payload_of_exactly_the_cap_is_read()
    {
        var (loop, _, peer, rec) = Setup();
        using var scope = loop;
        // The 11 is the JSON around the name: 9 characters before it and 2 after. All of it is
        // ASCII, so characters and bytes agree.
        string json = "{\"name\":\"" + new string('x', KtpWire.MaxPayloadLength - 11) + "\"}";
        Assert.Equal(KtpWire.MaxPayloadLength, json.Length);
        // Sent from another task because a send can block on a full window, and this thread must
        // stay free to run the loop that empties it.
        _ = Task.Run(() => peer.SendFrame(1, json));
        Assert.True(loop.Until(() => rec.Calls.Count == 1, 5));
        Assert.Equal(0, rec.Closes);
        peer.Dispose();
    }

    [Fact]
    public void Undecodable_payload_ends_the_link()
    {
        var (loop, _, peer, rec) = Setup();
        using var scope = loop;
        // This is well-formed JSON, but a null name fails decoding, so the link ends before a join
        // handler is reached.
        peer.SendFrame(1, """{"name":null}""");
        Assert.True(loop.Until(() => rec.Closes == 1 && peer.Ended));
        Assert.Empty(rec.Calls);
    }

    [Fact]
    public void A_close_frame_from_the_peer_raises_the_event_and_reading_goes_on()
    {
        var (loop, _, peer, rec) = Setup();
        using var scope = loop;
        // Type 13 is a close record and type 3 a joined record. The second one arriving proves
        // that the connection itself only reports the close and leaves ending the link to its
        // owner.
        peer.SendFrame(13, "{}");
        peer.SendFrame(3, "{}");
        Assert.True(loop.Until(() => rec.Calls.Count == 1));
        Assert.Equal(1, rec.Closes);
        Assert.False(peer.Ended);
        peer.Dispose();
    }

    [Fact]
    public void Local_close_sends_nothing_and_raises_one_close_event()
    {
        var (loop, connection, peer, rec) = Setup();
        using var scope = loop;
        loop.For(0.05);
        connection.Close();
        Assert.True(loop.Until(() => rec.Closes == 1 && peer.Ended));
        loop.For(0.1);
        Assert.Equal(1, rec.Closes);
        // No frame at all reached the peer, so a local close does not announce itself with a type
        // 13 record; the peer only sees the stream end.
        Assert.Equal(0, peer.Count);
        connection.Close(); // a second close does nothing
        loop.For(0.05);
        Assert.Equal(1, rec.Closes);
    }

    [Fact]
    public void A_failing_handler_ends_the_link_and_later_handlers_miss_that_message()
    {
        var (loop, connection, peer, rec) = Setup();
        using var scope = loop;
        // Handlers run in the order they were added. The recorder from Setup has to move behind
        // the throwing one, or it would log the record before the failure.
        connection.JoinedEventHandler -= rec.OnJoined;
        connection.JoinedEventHandler += (_, _) => throw new InvalidOperationException("handler bug");
        connection.JoinedEventHandler += rec.OnJoined;
        peer.SendFrame(3, "{}");
        Assert.True(loop.Until(() => rec.Closes == 1 && peer.Ended));
        Assert.Empty(rec.Calls);
    }

    [Fact]
    public void Back_to_back_writes_arrive_whole_and_in_order()
    {
        var (loop, connection, peer, _) = Setup();
        using var scope = loop;
        var big = new ControllerList(Enumerable.Range(0, 5000).Select(i => $"name {i}").ToArray());
        var tasks = new[]
        {
            connection.Write(big),
            connection.Write(new Join("Zoë")),
            connection.Write(new StartGame(Huddle.Games.Paint.PaintModule.GameCode)),
        };
        Assert.True(loop.Until(() => peer.Count == 3 && tasks.All(t => t.IsCompleted)));
        var frames = peer.Frames;
        Assert.Equal([4, 1, 8], frames.Select(f => f.Type));
        Assert.Equal(Encoding.UTF8.GetString(KtpCodec.Encode(big)), frames[0].Text);
        Assert.Equal("""{"name":"Zoë"}""", frames[1].Text);
        Assert.Equal(15, frames[1].Payload.Length); // bytes, not characters
        Assert.Equal("""{"game":2}""", frames[2].Text);
        Assert.All(tasks, t => Assert.True(t.IsCompletedSuccessfully));
        peer.Dispose();
    }

    [Fact]
    public void Write_on_a_closed_link_fails_its_completion_only()
    {
        var (loop, connection, peer, rec) = Setup();
        using var scope = loop;
        connection.Close();
        // The call itself does not throw; the failure is carried by the returned task, and the
        // close count stays at one.
        Task write = connection.Write(new Joined());
        Assert.True(loop.Until(() => write.IsCompleted && rec.Closes == 1));
        Assert.True(write.IsFaulted);
        peer.Dispose();
    }

    [Fact]
    public void Subscriptions_follow_the_multicast_rules()
    {
        var (loop, connection, peer, _) = Setup();
        using var scope = loop;
        var calls = new List<string>();
        KtpHandler<Joined> first = (_, _) => calls.Add("A");
        KtpHandler<Joined> second = (_, _) => calls.Add("B");
        KtpHandler<Joined>? self = null;
        // The variable is declared first so that the lambda can name itself. Removing a handler
        // during a call affects the next message only: the running pass still reaches the B behind
        // it, giving A, B, self, B and then A, B, B.
        self = (s, _) => { calls.Add("self"); s.JoinedEventHandler -= self; };
        connection.JoinedEventHandler += first;
        connection.JoinedEventHandler += second;
        connection.JoinedEventHandler += first;   // same pair twice: called twice
        connection.JoinedEventHandler += self;
        connection.JoinedEventHandler += second;
        connection.JoinedEventHandler -= first;   // removes the latest A only
        peer.SendFrame(3, "{}");
        Assert.True(loop.Until(() => calls.Count == 4));
        Assert.Equal(["A", "B", "self", "B"], calls);
        calls.Clear();
        peer.SendFrame(3, "{}");
        Assert.True(loop.Until(() => calls.Count == 3));
        Assert.Equal(["A", "B", "B"], calls);
        connection.JoinedEventHandler -= self; // not registered any more: nothing happens
        peer.Dispose();
    }

    [Fact]
    public void A_failed_connection_attempt_stays_inert()
    {
        using var loop = new TestLoop();
        int port;
        // The system picks a free port and the listener is gone again before the connection is
        // made, so the attempt meets a port where nobody listens.
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); port = ((IPEndPoint)l.LocalEndpoint).Port; }
        var connection = new KtpConnection("127.0.0.1", port);
        int events = 0;
        connection.CloseEventHandler += (_, _) => events++;
        connection.ConnectedEventHandler += (_, _) => events++;
        loop.For(0.3);
        Assert.Equal(0, events);
        Assert.True(connection.Write(new Joined()).IsFaulted);
    }

    [Fact]
    public void A_connection_by_address_reads_once_connected()
    {
        using var loop = new TestLoop();
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var connection = new KtpConnection("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        string? name = null;
        connection.ConnectedEventHandler += (s, r) => name = s.RemoteName;
        // AcceptSocket blocks this thread while the loop is not running, so the attempt must
        // already be under way when the constructor returns.
        using var peer = new RawPeer(listener.AcceptSocket());
        peer.SendFrame(0, """{"name":"B"}""");
        Assert.True(loop.Until(() => name == "B"));
    }
}
