using System.Net;
using System.Net.Sockets;
using System.Text;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Link;

/// <summary>
/// The board's server against raw phones that break the rules or the link: each costs only its own
/// link, never another phone's or the board's.
/// </summary>
public sealed class LinkHostilePhoneTests : IDisposable
{
    /// <summary>
    /// Null until Begin runs, so the properties below throw if a test uses them earlier. The test
    /// framework makes a new instance for each test case, so a rig is not shared between them.
    /// </summary>
    private ServerRig? rig;
    private TestLoop loop => rig!.Loop;
    private KtpServer server => rig!.Server;

    // What a hostile link costs, not how a seat waits for a return: a departure frees the seat at once.
    private ServerRig Begin()
    {
        rig = new ServerRig();
        rig.Server.AwayGrace = TimeSpan.Zero;
        return rig;
    }

    /// <summary>
    /// A test that called Begin has already disposed the rig through its own scope, so the rig's
    /// Dispose must accept a second call. The null check covers the theory that starts no server.
    /// </summary>
    public void Dispose() => rig?.Dispose();

    private RawPeer Phone() => rig!.Phone();

    /// <summary>A phone that joined and has its colour.</summary>
    private RawPeer Joined(string name)
    {
        // The colour record is the last of the join sequence, so waiting for it means that the
        // phone's earlier join records have arrived too.
        var phone = rig!.Joined(name);
        Assert.True(loop.Until(() => phone.Frames.Any(f => f.Type == 14)));
        return phone;
    }

    /// <summary>
    /// Drops only what has arrived so far; a frame still on its way shows up afterwards. Tests call
    /// it so that later searches by type cannot match an old record.
    /// </summary>
    private static void Clear(RawPeer phone) { while (phone.Count > 0) phone.Take(); }


    [Fact]
    public void A_phone_reset_under_a_broadcast_costs_only_its_own_place()
    {
        using var scope = Begin();
        var a = Joined("A");
        var b = Joined("B");
        var c = Joined("C");
        var d = Phone();
        foreach (var p in new[] { a, b, c }) Clear(p);
        // D's join and B's reset both wait for the loop: the join's broadcast finds B's write failing at once.
        d.SendFrame(1, """{"name":"D"}""");
        Thread.Sleep(100);
        b.Reset();
        Thread.Sleep(100);
        Assert.True(loop.Until(() => server.Controllers.Count == 3 && d.Frames.Count(f => f.Type == 14) >= 1));
        loop.For(0.2);
        Assert.Equal(["A", "C", "D"], server.Controllers.Select(x => x.Name));
        Assert.False(d.Ended);
        Assert.Equal([3, 4], d.Frames.Take(2).Select(f => f.Type));

        // The same on a broadcast the board's screens make: everyone else still gets the record.
        Clear(a); Clear(d);
        c.Reset();
        Thread.Sleep(100);
        server.Broadcast(new StartGame(Huddle.Games.Pong.PongModule.GameCode));
        Assert.True(loop.Until(() => a.Frames.Any(f => f.Type == 8) && d.Frames.Any(f => f.Type == 8)));
        Assert.True(loop.Until(() => server.Controllers.Count == 2));
        Assert.Equal(["A", "D"], server.Controllers.Select(x => x.Name));
    }

    /// <summary>
    /// The first case keeps 32 characters. A family emoji is one visible character of 25 UTF-8
    /// bytes, four people of 4 bytes and three joiners of 3, so the byte limit can bite long before
    /// 32 of them, and the cut must fall between families.
    /// </summary>
    [Theory]
    [InlineData("A long ASCII name that goes on and on past what a lobby shows", "A long ASCII name that goes on a")]
    [InlineData("👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦", "👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦👨‍👩‍👧‍👦")]
    [InlineData("Zoë", "Zoë")]
    public void Names_are_cut_at_admission_in_whole_characters(string name, string kept)
    {
        Assert.Equal(kept, KtpNames.Cut(name));
        Assert.True(Encoding.UTF8.GetByteCount(kept) <= KtpWire.MaxNameBytes);
    }

    [Fact]
    public void One_huge_name_does_not_disconnect_the_others()
    {
        using var scope = Begin();
        var first = Joined("First");
        Clear(first);
        var huge = Phone();
        // 20,000 invalid bytes: each becomes a three-byte replacement character in the list.
        var payload = new List<byte>("{\"name\":\""u8.ToArray());
        payload.AddRange(Enumerable.Repeat((byte)0xFF, 20_000));
        payload.AddRange("\"}"u8.ToArray());
        // Built by hand because a string cannot carry raw 0xFF bytes through to the payload. The
        // length field counts bytes: 9 before the name, 20,000 in it and 2 after.
        var frame = new byte[8 + payload.Count];
        BitConverter.GetBytes(1).CopyTo(frame, 0);
        BitConverter.GetBytes(payload.Count).CopyTo(frame, 4);
        payload.CopyTo(frame, 8);
        huge.Send(frame);
        Assert.True(loop.Until(() => server.Controllers.Count == 2));
        Assert.Equal(new string('\uFFFD', KtpWire.MaxNameLength), server.Controllers[1].Name);
        Assert.True(loop.Until(() => first.Frames.Any(f => f.Type == 4)));
        loop.For(0.2);
        Assert.False(first.Ended);
        Assert.False(huge.Ended);
        // Uncut, the replacement characters alone would bring this list to 60,000 bytes for every
        // phone that receives it.
        Assert.True(first.Frames.First(f => f.Type == 4).Payload.Length < 1024);
    }

    [Fact]
    public void A_flooding_link_is_closed_while_frames_and_a_join_go_on()
    {
        using var scope = Begin();
        var flooder = Joined("Flood");
        // Bounds the sending task, so that it ends even if the link is not closed and the
        // assertion below fails.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(8));
        var ready = RawPeer.FrameBytes(7, "{}");
        // One frame is 10 bytes, so each send carries 2,000 records in 20,000 bytes. It runs on
        // another task because this thread has to pump the loop.
        var burst = Enumerable.Range(0, 2000).SelectMany(_ => ready).ToArray();
        var flood = Task.Run(() =>
        {
            try { while (!stop.IsCancellationRequested && !flooder.Ended) flooder.Send(burst); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        // Ended is seen from the phone's side; the next wait checks that the server has also
        // dropped the controller.
        Assert.True(loop.Until(() => flooder.Ended, 5), "the flooding link was not closed");
        Assert.True(loop.Until(() => server.Controllers.Count == 0));
        stop.Cancel();
        flooder.Dispose();
        flood.Wait();
    }

    [Fact]
    public void A_link_that_sends_without_pause_gives_the_loop_back()
    {
        using var scope = Begin();
        var flooder = Joined("Flood");
        // Above any rate, so only the yielding is under test.
        server.Controllers[0].Connection.LimitRecords(double.MaxValue, double.MaxValue);
        int ready = 0;
        server.Controllers[0].Connection.ReadyToStartEventHandler += (_, _) => ready++;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var burst = Enumerable.Range(0, 2000).SelectMany(_ => RawPeer.FrameBytes(7, "{}")).ToArray();
        var flood = Task.Run(() =>
        {
            try { while (!stop.IsCancellationRequested) flooder.Send(burst); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        // More than five full bursts have been handled by now, so the flood is well under way
        // before the second phone tries to join.
        Assert.True(loop.Until(() => ready > 10_000, 5));
        long frames = loop.Main.World.Time.FrameCount;
        var late = Phone();
        late.SendFrame(1, """{"name":"Late"}""");
        Assert.True(loop.Until(() => server.Controllers.Count == 2, 4), "a join starved behind the flood");
        loop.For(0.5);
        // Ten frames over the join and a further half second is a low bar: it shows that the loop
        // kept getting turns, not that it held its rate.
        Assert.True(loop.Main.World.Time.FrameCount - frames >= 10, "frames starved behind the flood");
        Assert.False(flooder.Ended);
        stop.Cancel();
        flooder.Dispose(); // a send blocked on the board's full window ends with it
        flood.Wait();
    }

    [Fact]
    public void Reconnect_requests_in_a_burst_are_served_once()
    {
        using var scope = Begin();
        var phone = Joined("P");
        Clear(phone);
        var burst = Enumerable.Range(0, 200).SelectMany(_ => RawPeer.FrameBytes(6, "{}")).ToArray();
        phone.Send(burst);
        Assert.True(loop.Until(() => phone.Count >= 1));
        loop.For(0.3);
        // One answer per read of the stream at most (the burst may come in one or two).
        int served = phone.Frames.Count(f => f.Type == 5);
        Assert.InRange(served, 1, 2);
        // Served, it may ask again.
        phone.SendFrame(6, "{}");
        // Counted from the earlier total, so one more answer is needed whether the burst gave one
        // or two.
        Assert.True(loop.Until(() => phone.Frames.Count(f => f.Type == 5) == served + 1));
    }

    [Fact]
    public void A_phone_that_stops_reading_holds_up_nobody_and_is_closed()
    {
        using var scope = Begin();
        var stuck = rig!.NonReadingPhone();
        stuck.Send(RawPeer.FrameBytes(1, """{"name":"Stuck"}"""));
        Assert.True(loop.Until(() => server.Controllers.Count == 1));
        var other = Joined("Other");
        var stuckLink = server.Controllers[0].Connection;
        stuckLink.WriteStallTimeout = TimeSpan.FromSeconds(3);
        stuckLink.MaxQueuedWriteBytes = 64 << 20;
        var big = new ControllerList(Enumerable.Range(0, 8).Select(i => new string((char)('a' + i), 250)).ToArray());
        for (int i = 0; i < 40 && stuckLink.QueuedWriteBytes == 0; i++)
        {
            for (int j = 0; j < 500; j++) _ = stuckLink.Write(big);
            loop.For(0.05);
        }
        Assert.True(stuckLink.QueuedWriteBytes > 0, "the stuck phone's window never filled");
        Clear(other);
        server.BroadcastControllerColors();
        // A pass that waited on the stuck phone would reach the other only once the stuck one is dropped.
        bool coloured() => other.Frames.Any(f => f.Type == 14);
        Assert.True(loop.Until(() => coloured() || server.Controllers.Count == 1, 8));
        Assert.True(coloured() && server.Controllers.Count == 2, "the colour pass waited on the stuck phone");
        Assert.True(loop.Until(() => server.Controllers.Count == 1, 8), "the stuck phone was never closed");
        Assert.Equal("Other", server.Controllers[0].Name);
        Assert.False(other.Ended);
    }

    [Fact]
    public void A_queue_past_its_byte_limit_closes_the_link()
    {
        using var scope = Begin();
        rig!.NonReadingPhone();
        // This phone sends no join, so its link is found among the unjoined ones. The queue limit
        // keeps its default here.
        var link = server.UnjoinedConnections[0];
        var big = new ControllerList([new string('x', 2000)]);
        Task? refused = null;
        for (int i = 0; i < 10_000 && refused == null; i++)
        {
            // A refused write returns a task that has already failed, so it can be seen without
            // awaiting. Accepted writes may stay pending, as the phone does not read.
            var t = link.Write(big);
            if (t.IsFaulted) refused = t;
            if (i % 500 == 0) loop.For(0.01);
        }
        Assert.NotNull(refused);
        Assert.True(loop.Until(() => server.UnjoinedConnections.Count == 0));
    }

    [Fact]
    public void A_frame_left_unfinished_ends_its_link_and_an_idle_one_stays()
    {
        using var scope = Begin();
        var idle = Phone();
        var partial = Phone();
        foreach (var c in server.UnjoinedConnections) c.FrameTimeout = TimeSpan.FromSeconds(2);
        // The byte-at-a-time sender keeps the usual time: a loaded machine may stretch its pauses past
        // any short one.
        var slow = Phone();
        partial.Send(RawPeer.FrameBytes(1, """{"name":"never"}""").AsSpan(0, 10));
        // A frame sent a byte at a time, but whole within the time, is read.
        var join = RawPeer.FrameBytes(1, """{"name":"Slow"}""");
        foreach (var b in join)
        {
            slow.Send([b]);
            loop.For(0.02);
        }
        Assert.True(loop.Until(() => server.Controllers.Count == 1));
        Assert.True(loop.Until(() => partial.Ended, 6), "the unfinished frame's link stayed");
        loop.For(0.5);
        Assert.False(idle.Ended);
        Assert.False(slow.Ended);
    }

    [Fact]
    public void Unjoined_links_are_capped_oldest_first_and_a_join_still_completes()
    {
        using var scope = Begin();
        Assert.Equal(KtpWire.MaxUnjoinedConnections, server.UnjoinedCap);
        // A low descriptor limit lowers the cap, so a flood cannot exhaust them.
        Assert.Equal(4, KtpServer.CapFor(130));
        Assert.Equal(8, KtpServer.CapFor(160));
        Assert.Equal(KtpWire.MaxUnjoinedConnections, KtpServer.CapFor(1024));
        var waiting = new List<RawPeer>();
        for (int i = 0; i < server.UnjoinedCap; i++)
        {
            var p = RawPeer.ConnectTo(server.Port);
            rig!.Own(p);
            waiting.Add(p);
            // Half of them hold a frame they never finish.
            if (i % 2 == 1) p.Send(RawPeer.Header(1, 1000));
        }
        Assert.True(loop.Until(() => server.UnjoinedConnections.Count == server.UnjoinedCap, 10));
        // One link above the cap. The oldest, waiting[0], has to go to make room, and the count
        // stays at the cap.
        var player = Phone();
        Assert.True(loop.Until(() => waiting[0].Ended));
        Assert.Equal(server.UnjoinedCap, server.UnjoinedConnections.Count);
        player.SendFrame(1, """{"name":"Player"}""");
        Assert.True(loop.Until(() => server.Controllers.Count == 1, 1));
        loop.For(0.1);
        // Only one link paid for the newcomer. The half-frame holders among the rest are also
        // still open, since age decides and not what they have sent.
        Assert.All(waiting.Skip(1), p => Assert.False(p.Ended));
    }

    [Fact]
    public void A_flood_of_idle_links_from_one_address_pushes_out_only_its_own()
    {
        using var scope = Begin();
        IPAddress stranger = IPAddress.Parse("127.0.0.2"), room = IPAddress.Parse("127.0.0.3");
        // Phones browsing before the flood began, and one that opens its link in the middle of it.
        var browsing = Enumerable.Range(0, 3).Select(_ => rig!.Own(RawPeer.ConnectTo(server.Port, room))).ToList();
        Assert.True(loop.Until(() => server.UnjoinedConnections.Count == 3));
        var flood = new List<RawPeer>();
        for (int i = 0; i < 2 * server.UnjoinedCap; i++)
        {
            flood.Add(rig!.Own(RawPeer.ConnectTo(server.Port, stranger)));
            if (i == server.UnjoinedCap) browsing.Add(rig!.Own(RawPeer.ConnectTo(server.Port, IPAddress.Loopback)));
            if (i % 16 == 0) loop.For(0.02);
        }
        int pushedOut = flood.Count - (server.UnjoinedCap - browsing.Count);
        Assert.True(loop.Until(() => flood.Count(p => p.Ended) == pushedOut, 10),
            $"{flood.Count(p => p.Ended)} of the flood's links closed");
        loop.For(0.2);
        Assert.All(browsing, p => Assert.False(p.Ended));
        Assert.Equal(server.UnjoinedCap, server.UnjoinedConnections.Count);
        // The flood's oldest went first.
        Assert.All(flood.Take(pushedOut), p => Assert.True(p.Ended));
        foreach (var (phone, i) in browsing.Select((p, i) => (p, i)))
        {
            Assert.True(loop.Until(() => phone.Frames.Any(f => f.Type == 0)), "a browsing phone was never greeted");
            phone.SendFrame(1, $$"""{"name":"P{{i}}"}""");
        }
        Assert.True(loop.Until(() => server.Controllers.Count == browsing.Count), "a browsing phone could not join");
    }

    [Fact]
    public void Each_try_at_a_udp_channel_draws_a_fresh_pair()
    {
        using var scope = Begin();
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // This socket stays bound for the whole test, so each draw that names its port fails when
        // the server tries to bind it.
        taken.Bind(new IPEndPoint(IPAddress.Any, 0));
        int free = Links.FreeUdpPort();
        var draws = new Queue<ConnectUdp>([new(taken.Port(), 40001), new(taken.Port(), 40002), new(free, 40003)]);
        // Two draws fail and the third is free. If the server drew again after that, it would get
        // the taken port, so only the third pair can be announced.
        server.DrawPorts = () => draws.Count > 0 ? draws.Dequeue() : new ConnectUdp(taken.Port(), 40009);
        // Connected directly because Phone would already have taken the two opening records that
        // this test inspects.
        var phone = RawPeer.ConnectTo(server.Port);
        rig!.Own(phone);
        Assert.True(loop.Until(() => phone.Count == 2));
        var announced = phone.Take();
        Assert.Equal((5, $$"""{"serverPort":{{free}},"clientPort":40003}"""), (announced.Type, announced.Text));
        Assert.Equal(0, phone.Take().Type);
    }

    [Fact]
    public void Only_the_board_announces_udp_ports()
    {
        using var scope = Begin();
        var phone = RawPeer.ConnectTo(server.Port);
        rig!.Own(phone);
        Assert.True(loop.Until(() => phone.Count == 2));
        var ports = (ConnectUdp)KtpCodec.Decode(KtpObjectType.ConnectUdp, phone.Take().Payload);
        phone.Take();
        int chosen = Links.FreeUdpPort();
        phone.SendFrame(5, $$"""{"serverPort":{{chosen}},"clientPort":{{Links.FreeUdpPort()}}}""");
        // Records on one link are handled in order, so once the join shows in the list, the
        // phone's own port record has been dealt with too.
        phone.SendFrame(1, """{"name":"P"}""");
        Assert.True(loop.Until(() => server.Controllers.Count == 1));
        // The board's socket stayed where the board put it; the phone's port is still free.
        Assert.Throws<SocketException>(() => Links.Udp(ports.serverPort).Dispose());
        Links.Udp(chosen).Dispose();
        Assert.False(phone.Ended);
    }

    [Fact]
    public void A_phone_that_sends_close_leaves_the_lists_and_its_link_ends()
    {
        using var scope = Begin();
        var stays = Joined("Stays");
        var leaves = Joined("Leaves");
        // The connection only raises its close event for this record; taking the phone off the
        // list and ending the link is the server's part.
        leaves.SendFrame(13, "{}");
        Assert.True(loop.Until(() => server.Controllers.Count == 1 && leaves.Ended));
        Assert.Equal("Stays", server.Controllers[0].Name);
        Assert.False(stays.Ended);
    }

    [Fact]
    public void Phones_that_connect_and_vanish_at_once_cannot_flood_the_log()
    {
        using var scope = Begin();
        var lines = new List<string>();
        // This board's lines are written on its loop, this thread; other tests log meanwhile.
        int board = Environment.CurrentManagedThreadId;
        void Sink(LogLevel level, string line) { if (level >= LogLevel.Warning && Environment.CurrentManagedThreadId == board) lock (lines) lines.Add(line); }
        Log.AddSink(Sink);
        try
        {
            for (int i = 0; i < 200; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                s.Connect(IPAddress.Loopback, server.Port);
                // A long name first, for the lines that would carry it.
                s.Send(RawPeer.FrameBytes(1, "{\"name\":\"" + new string('n', 60_000) + "\"}"));
                s.LingerState = new LingerOption(true, 0);
                s.Dispose();
                if (i % 20 == 0) loop.For(0.02);
            }
            // A loaded machine can take many seconds to hand the board 200 resets.
            Assert.True(loop.Until(() => server.UnjoinedConnections.Count == 0 && server.Controllers.Count == 0, 30),
                $"{server.UnjoinedConnections.Count} unjoined and {server.Controllers.Count} joined links are left");
            loop.For(0.3);
        }
        finally { Log.RemoveSink(Sink); }
        lock (lines)
        {
            Assert.True(lines.Count <= 4 * Log.LimitedLinesPerWindow, $"{lines.Count} lines:\n{string.Join("\n", lines.Take(10))}");
            Assert.All(lines, l => Assert.True(l.Length < 400, l.Length > 200 ? l[..200] : l));
        }
    }
}
