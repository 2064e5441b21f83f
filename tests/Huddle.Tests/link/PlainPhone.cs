using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Huddle.Tests.Link;

/// <summary>
/// A phone built to the twenty kinds and nothing more: it reads raw frames and closes its link on
/// any code it does not know, as such a peer does; it opens its UDP side on <c>ConnectUdp</c> and
/// sends raw datagrams. <paramref name="alsoKnows"/> makes it one of ours that announced those codes.
/// </summary>
internal sealed class PlainPhone : IDisposable
{
    private readonly Socket tcp;
    private readonly ConcurrentQueue<Frame> frames = new();
    private readonly int[] alsoKnows;
    private volatile Socket? udp;
    private volatile bool ended;

    public PlainPhone(int port, string name, params int[] alsoKnows) : this(port, name, null, alsoKnows) { }

    /// <param name="network">where its sockets live: a test's private network, or this machine's when null.</param>
    public PlainPhone(int port, string name, Huddle.Tests.Flow.PrivateNetwork? network, params int[] alsoKnows)
    {
        this.alsoKnows = alsoKnows;
        this.network = network;
        Name = name;
        tcp = Make(() =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            s.Connect(IPAddress.Loopback, port);
            return s;
        });
        _ = Task.Run(ReadAll);
    }

    private readonly Huddle.Tests.Flow.PrivateNetwork? network;

    private Socket Make(Func<Socket> make) => network == null ? make() : network.Inside(make);

    public string Name { get; }
    public bool Ended => ended;
    /// <summary>The first code it did not know, which ended its link; null while there was none.</summary>
    public int? Unknown { get; private set; }
    public bool UdpOpen => udp != null;

    /// <summary>Sends <c>ReadyToStart</c> the moment <c>AskForReadying</c> arrives, as a bot or a phone with nothing to show may.</summary>
    public bool ReadiesAtOnce { get; set; }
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
                if (type == 19 && ReadiesAtOnce) Send(7, "{}");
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
        var socket = Make(() =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(IPAddress.Loopback, json.GetProperty("clientPort").GetInt32()));
            s.Connect(new IPEndPoint(IPAddress.Loopback, json.GetProperty("serverPort").GetInt32()));
            return s;
        });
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
