/*
 * Checks how message kinds are registered and how a link decides which of them it may write. The
 * first two tests work on the static KtpKinds table and the third on the JSON of the greeting
 * records, Join and Connected. The rest run a real connection against a raw peer: the peer's
 * greeting announces a list of codes, and later writes of extension kinds are either sent or
 * dropped by that list. Dropping is proved by writing an ordinary record afterwards and looking at
 * what arrives first.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Link;

/// <summary>The table of message kinds, and extension kinds written only to peers that announced them.</summary>
public sealed class LinkKindTests
{
    /// <summary>
    /// A record type that is not registered, for the calls that must fail without a table row. Its
    /// code, 1002, also serves as the unknown code in the UDP test below.
    /// </summary>
    private sealed class Stray : IKtpObject
    {
        public new KtpObjectType GetType() => (KtpObjectType)1002;
    }

    /// <summary>
    /// Each row is a code to register and a text the refusal must contain. The test pairs every
    /// code with the nudge's JSON, so 1010, a free code in range, can fail only because the record
    /// type already has one.
    /// </summary>
    public static TheoryData<KtpObjectType, string> Refused => new()
    {
        // A code another record has, in the twenty and beyond them.
        { AchtungControllerInput.Code, "taken by AchtungControllerInput" },
        { TestPing.Code, "taken by TestPing" },
        // The nudge under a second code.
        { (KtpObjectType)1010, "already the message kind TestNudge (1001)" },
        // Codes outside the twenty's and the extensions' ranges.
        { (KtpObjectType)20, "codes are 0 to 19 or 32 to 1023" },
        { (KtpObjectType)31, "codes are 0 to 19 or 32 to 1023" },
        { (KtpObjectType)(-1), "codes are 0 to 19 or 32 to 1023" },
        { (KtpObjectType)1024, "codes are 0 to 19 or 32 to 1023" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void The_table_refuses_a_code_claimed_twice_and_codes_out_of_range(KtpObjectType code, string said)
    {
        // The rows need not fail with one exception type, so any is accepted and the message tells
        // the reasons apart.
        var e = Assert.ThrowsAny<Exception>(() => KtpKinds.Register(KtpKind.UdpInput(code, TestKinds.NudgeJson)));
        Assert.Contains(said, e.Message);
        // A refusal must leave the table as it was: the nudge's own row is still the same
        // instance.
        Assert.Same(TestKinds.Nudge, KtpKinds.Find((int)TestNudge.Code));
    }

    [Fact]
    public void The_table_takes_a_row_again_and_knows_its_rows_by_code_and_type()
    {
        KtpKinds.Register(TestKinds.Nudge);
        // An equal row built anew is accepted but does not replace the first, which the reference
        // check on the next line shows.
        KtpKinds.Register(KtpKind.UdpInput(TestNudge.Code, TestKinds.NudgeJson));
        Assert.Same(TestKinds.Nudge, KtpKinds.Of<TestNudge>());
        Assert.Equal(typeof(Join), KtpKinds.Find(1)!.RecordType);
        Assert.Null(KtpKinds.Find(20));
        Assert.True(KtpKinds.HighestCode >= 1001);
        // What a phone announces it reads from the board, and a board from phones.
        Assert.Contains(1000, KtpKinds.Extensions(KtpSender.Board)!);
        // The argument names the sender: 1000 is written by boards and 1001 by phones, so each
        // code must appear on one side only.
        Assert.DoesNotContain(1001, KtpKinds.Extensions(KtpSender.Board)!);
        Assert.Contains(1001, KtpKinds.Extensions(KtpSender.Phone)!);
        Assert.DoesNotContain(1000, KtpKinds.Extensions(KtpSender.Phone)!);
        Assert.All(KtpKinds.Extensions(KtpSender.Board)!, c => Assert.True(c >= KtpWire.FirstExtensionCode));

        // A record type never entered can neither be subscribed to nor encoded.
        var (connection, peer) = Links.Accepted();
        using var loop = new TestLoop();
        using (peer)
        {
            // Both calls need the record's row, so they throw at once instead of leaving a handler
            // that could never run or bytes nobody could read.
            Assert.Throws<InvalidOperationException>(() => connection.Subscribe<Stray>((_, _) => { }));
            Assert.Throws<ArgumentException>(() => KtpCodec.Encode(new Stray()));
        }
    }

    [Fact]
    public void Join_and_Connected_carry_the_announced_kinds_only_when_there_are_some()
    {
        Assert.Equal("""{"name":"P"}""", Encoding.UTF8.GetString(KtpCodec.Encode(new Join("P", null))));
        Assert.Equal("""{"name":"P","kinds":[32,1000]}""", Encoding.UTF8.GetString(KtpCodec.Encode(new Join("P", [32, 1000]))));
        // Null and empty differ on the wire: null leaves the property out, as in the first case,
        // while an empty list is written as []. Reading a greeting without the property gives null
        // again.
        Assert.Equal("""{"name":"B","kinds":[]}""", Encoding.UTF8.GetString(KtpCodec.Encode(new Connected("B", []))));
        var join = (Join)KtpCodec.Decode(KtpObjectType.Join, """{"name":"P","kinds":[1000]}"""u8);
        Assert.Equal([1000], join.kinds!);
        Assert.Null(((Connected)KtpCodec.Decode(KtpObjectType.Connected, """{"name":"B"}"""u8)).kinds);
    }

    /// <summary>A board's end of a link whose raw phone joins, announcing <paramref name="kinds"/> or not.</summary>
    private static (KtpConnection Board, RawPeer Phone) JoinedLink(TestLoop loop, string kinds)
    {
        // The kinds text is spliced in right after the name, so it must be empty or begin with a
        // comma. Returning only after the join event means the announcement has been read before
        // the caller writes anything. The caller disposes the phone.
        var (board, phone) = Links.Accepted();
        bool joined = false;
        board.JoinEventHandler += (_, _) => joined = true;
        phone.SendFrame(1, $$"""{"name":"P"{{kinds}}}""");
        Assert.True(loop.Until(() => joined));
        return (board, phone);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData(""","kinds":[]""", false)]
    [InlineData(""","kinds":[77,1000,1001]""", true)]
    public void An_extension_kind_goes_only_to_a_peer_that_announced_it(string kinds, bool announced)
    {
        using var loop = new TestLoop();
        var (board, phone) = JoinedLink(loop, kinds);
        using (phone)
        {
            Assert.Equal(announced, board.PeerUnderstands(TestPing.Code));
            // The order matters: frames arrive in the order written, so once ReturnToLobby (18) is
            // there, a ping that was sent would be there too, and its absence means it was
            // dropped.
            var ping = board.Write(new TestPing(7));
            board.Write(new ReturnToLobby());
            Assert.True(loop.Until(() => phone.Frames.Any(f => f.Type == (int)KtpObjectType.ReturnToLobby)));
            // A dropped write is no failure of the caller's.
            Assert.True(ping.IsCompletedSuccessfully);
            var expected = announced
                ? new[] { ((int)TestPing.Code, """{"n":7}"""), (18, "{}") }
                : new[] { (18, "{}") };
            Assert.Equal(expected, phone.Frames.Select(f => (f.Type, f.Text)));

            // The UDP channel keeps the same rule.
            using var udp = Links.Udp();
            Links.OpenUdp(board, udp.Port());
            // The same trick over UDP: the nudge goes first, so the first datagram to arrive
            // carries 1001 if it was sent and 10 if it was dropped. The code is read from byte 4
            // of the datagram.
            board.WriteUdp(new TestNudge(1));
            board.WriteUdp(new PongControllerInput(1));
            var first = Links.Receive(loop, udp) ?? throw new Xunit.Sdk.XunitException("no datagram");
            Assert.Equal(announced ? 1001 : 10, BitConverter.ToInt32(first, 4));
            Assert.False(phone.Ended);
        }
    }

    [Fact]
    public void A_phone_writes_an_extension_only_once_its_board_announced_it()
    {
        using var loop = new TestLoop();
        var (phone, raw) = Links.Dialed();
        using var board = raw;
        var greetings = 0;
        phone.ConnectedEventHandler += (_, _) => greetings++;

        board.SendFrame(0, """{"name":"Plain board"}""");
        Assert.True(loop.Until(() => greetings == 1));
        phone.Write(new TestPing(1));
        phone.Write(new ReadyToStart());
        Assert.True(loop.Until(() => board.Count == 1));

        // A second greeting on the same link replaces what the first one said, both the name and
        // the kinds. The ping written before it is not kept for later: only the one with n = 2
        // arrives.
        board.SendFrame(0, """{"name":"Our board","kinds":[1000]}""");
        Assert.True(loop.Until(() => greetings == 2));
        Assert.Equal("Our board", phone.RemoteName);
        phone.Write(new TestPing(2));
        Assert.True(loop.Until(() => board.Count == 2));
        Assert.Equal([(7, "{}"), (1000, """{"n":2}""")], board.Frames.Select(f => (f.Type, f.Text)));
        phone.Close();
    }

    [Fact]
    public void A_registered_extension_input_is_taken_from_UDP_and_an_unknown_code_is_not()
    {
        using var loop = new TestLoop();
        var (board, phone) = JoinedLink(loop, "");
        using (phone)
        {
            var nudges = new List<float>();
            board.Subscribe<TestNudge>((_, r) => nudges.Add(r.inputValue));
            using var udp = Links.Udp();
            int listen = Links.OpenUdp(board, udp.Port());
            var to = new IPEndPoint(IPAddress.Loopback, listen);
            // The one acceptable datagram goes last, so when its nudge arrives the two before it
            // have been counted as dropped: 1002 has no row, and 1000 is registered but is not an
            // input a phone sends by UDP. The phone announced nothing, which limits what the board
            // writes, not what it takes.
            udp.SendTo(Links.Datagram(1002, "{}"), to);
            udp.SendTo(Links.Datagram(1000, """{"n":1}"""), to);
            udp.SendTo(Links.Datagram(1001, """{"inputValue":0.5}"""), to);
            Assert.True(loop.Until(() => nudges.Count == 1));
            Assert.Equal([0.5f], nudges);
            Assert.Equal(2, board.DroppedDatagrams);
        }
    }
}
