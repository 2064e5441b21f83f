using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Huddle.Board;
using Huddle.Tests.Board;
using Huddle.Tests.Games;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Link;

/// <summary>Our board with a phone that knows only the twenty kinds, beside one of ours.</summary>
[Collection("Ports")]
public sealed class PlainPeerTests
{
    /// <summary>
    /// A phone built to the twenty kinds and nothing more: it reads raw frames and closes its link on
    /// any code it does not know, as such a peer does; it opens its UDP side on <c>ConnectUdp</c> and
    /// sends raw datagrams. <paramref name="alsoKnows"/> makes it one of ours that announced those codes.
    /// </summary>
    private sealed class Phone : IDisposable
    {
        private readonly Socket tcp = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly ConcurrentQueue<Frame> frames = new();
        private readonly int[] alsoKnows;
        private volatile Socket? udp;
        private volatile bool ended;

        public Phone(int port, string name, params int[] alsoKnows)
        {
            this.alsoKnows = alsoKnows;
            Name = name;
            tcp.Connect(IPAddress.Loopback, port);
            _ = Task.Run(ReadAll);
        }

        public string Name { get; }
        public bool Ended => ended;
        /// <summary>The first code it did not know, which ended its link; null while there was none.</summary>
        public int? Unknown { get; private set; }
        public bool UdpOpen => udp != null;
        public List<Frame> Frames => frames.ToList();
        public int Count(int type) => frames.Count(f => f.Type == type);

        public void Send(int type, string json) => tcp.Send(RawPeer.FrameBytes(type, json));

        public void Join() => Send(1, alsoKnows.Length == 0
            ? $$"""{"name":"{{Name}}"}"""
            : $$"""{"name":"{{Name}}","kinds":[{{string.Join(",", alsoKnows)}}]}""");

        public void SendUdp(int type, string json) => udp!.Send(Links.Datagram(type, json));

        private async Task ReadAll()
        {
            var header = new byte[8];
            try
            {
                while (await Fill(header))
                {
                    int type = BinaryPrimitives.ReadInt32LittleEndian(header);
                    var payload = new byte[BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4))];
                    if (!await Fill(payload)) break;
                    if ((type < 0 || type > 19) && !alsoKnows.Contains(type))
                    {
                        Unknown = type;
                        break;
                    }
                    var frame = new Frame(type, payload);
                    if (type == 5) OpenUdp(frame.Text);
                    frames.Enqueue(frame);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            ended = true;
            tcp.Dispose();
        }

        private void OpenUdp(string ports)
        {
            var json = System.Text.Json.JsonDocument.Parse(ports).RootElement;
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, json.GetProperty("clientPort").GetInt32()));
            socket.Connect(new IPEndPoint(IPAddress.Loopback, json.GetProperty("serverPort").GetInt32()));
            udp?.Dispose();
            udp = socket;
        }

        private async Task<bool> Fill(byte[] buffer)
        {
            for (int got = 0; got < buffer.Length;)
            {
                int n = await tcp.ReceiveAsync(buffer.AsMemory(got), SocketFlags.None);
                if (n == 0) return false;
                got += n;
            }
            return true;
        }

        public void Dispose()
        {
            tcp.Dispose();
            udp?.Dispose();
        }
    }

    [Fact]
    public void A_phone_that_knows_only_the_twenty_plays_a_game_to_its_end_and_is_sent_no_other_kind()
    {
        using var rig = new BoardRig(Huddle.Games.Lineup.Create());
        var console = new ConsoleRecorder(rig.World);
        rig.Load(SceneNames.BoardLobby);
        using var plain = new Phone(rig.Server.Port, "Plain");
        using var ours = new Phone(rig.Server.Port, "Ours", (int)TestPing.Code);
        Phone[] phones = [plain, ours];
        Assert.True(rig.Loop.Until(() => phones.All(p => p.Count(0) == 1 && p.UdpOpen)), "the board never greeted both");
        plain.Join();
        Assert.True(rig.Loop.Until(() => rig.Server.Controllers.Count == 1));
        ours.Join();
        Assert.True(rig.Loop.Until(() => rig.Server.Controllers.Count == 2));
        int steered = 0;
        rig.Server.Controllers[0].Connection.AchtungControllerInputEventHandler += (_, _) => steered++;

        // The board tries an extension kind in the lobby, during the game and at its end.
        rig.Server.Broadcast(new TestPing(1));
        Assert.Null(console.Run("select achtung"));
        Assert.Null(console.Run("start"));
        Assert.True(rig.Loop.Until(() => phones.All(p => p.Count(19) == 1)), "no AskForReadying");
        foreach (var p in phones) p.Send(7, "{}");
        Assert.True(rig.Loop.Until(() => phones.All(p => p.Count(8) == 1) && rig.World.Scenes.ActiveScene == "Board - Achtung"), "the game did not start");
        rig.Server.Broadcast(new TestPing(2));
        plain.SendUdp(9, """{"name":"plain","inputValue":1}""");
        Assert.True(rig.Loop.Until(() => steered > 0), "the plain phone's steering never arrived");
        plain.SendUdp(9, """{"name":"plain","inputValue":0}""");
        Assert.True(rig.Loop.Until(() => console.Events("gameover").Count == 1, 60), "the game never ended");
        rig.Server.Broadcast(new TestPing(3));
        Assert.Null(console.Run("lobby"));
        Assert.True(rig.Loop.Until(() => phones.All(p => p.Count(18) == 1)), "no ReturnToLobby");

        var placements = console.Events("gameover")[0].GetProperty("placements").EnumerateArray().Select(e => e.GetString()).ToArray();
        Assert.Equal(["Ours", "Plain"], placements.Order());
        Assert.Null(plain.Unknown);
        Assert.False(plain.Ended, "the plain phone's link ended");
        Assert.All(plain.Frames, f => Assert.InRange(f.Type, 0, 19));
        Assert.False(ours.Ended);
        Assert.Equal(["""{"n":1}""", """{"n":2}""", """{"n":3}"""], ours.Frames.Where(f => f.Type == (int)TestPing.Code).Select(f => f.Text));
    }
}
