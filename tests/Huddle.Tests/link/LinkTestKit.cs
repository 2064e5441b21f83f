using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ktp;

namespace Huddle.Tests.Link;

/// <summary>A frame as it crossed the wire.</summary>
internal readonly record struct Frame(int Type, byte[] Payload)
{
    public string Text => Encoding.UTF8.GetString(Payload);
}

/// <summary>
/// The far end of a link, speaking raw bytes: writes exactly what it is told and collects the frames
/// it reads on a background task, so the loop under test keeps running.
/// </summary>
internal sealed class RawPeer : IDisposable
{
    private readonly Socket socket;
    private readonly ConcurrentQueue<Frame> frames = new();
    private volatile bool ended;

    public RawPeer(Socket socket)
    {
        this.socket = socket;
        socket.NoDelay = true;
        _ = Task.Run(ReadAll);
    }

    /// <summary>A raw peer connected to the loopback port, from <paramref name="from"/> (another address of 127/8) if given.</summary>
    public static RawPeer ConnectTo(int port, IPAddress? from = null)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        if (from != null) s.Bind(new IPEndPoint(from, 0));
        s.Connect(IPAddress.Loopback, port);
        return new RawPeer(s);
    }

    /// <summary>True once the other side closed the stream.</summary>
    public bool Ended => ended;

    public int Count => frames.Count;

    public int LocalPort => ((IPEndPoint)socket.LocalEndPoint!).Port;

    public List<Frame> Frames => frames.ToList();

    public Frame Take()
    {
        Assert.True(frames.TryDequeue(out var f), "expected a frame");
        return f;
    }

    public void Send(ReadOnlySpan<byte> bytes) => socket.Send(bytes);

    public void SendFrame(int type, string json) => Send(FrameBytes(type, json));

    public static byte[] FrameBytes(int type, string json)
    {
        var payload = Encoding.UTF8.GetBytes(json);
        var bytes = new byte[8 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, type);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), payload.Length);
        payload.CopyTo(bytes, 8);
        return bytes;
    }

    public static byte[] Header(int type, int length)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, type);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), length);
        return bytes;
    }

    public void Shutdown() => socket.Shutdown(SocketShutdown.Both);

    /// <summary>Resets the link (RST instead of FIN): the other side's next write fails at once.</summary>
    public void Reset()
    {
        socket.LingerState = new LingerOption(true, 0);
        socket.Dispose();
    }

    private async Task ReadAll()
    {
        var header = new byte[8];
        try
        {
            while (true)
            {
                if (!await Fill(header)) break;
                var payload = new byte[BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4))];
                if (!await Fill(payload)) break;
                frames.Enqueue(new Frame(BinaryPrimitives.ReadInt32LittleEndian(header), payload));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        ended = true;
    }

    private async Task<bool> Fill(byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = await socket.ReceiveAsync(buffer.AsMemory(got), SocketFlags.None);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    public void Dispose() => socket.Dispose();
}

/// <summary>
/// The board's server on a free loopback port with its loop, and the raw phones and sockets a test
/// opens against it; all of them are closed with the rig. Make it inside the test method.
/// </summary>
internal sealed class ServerRig : IDisposable
{
    private readonly List<IDisposable> owned = new();

    public ServerRig(string name = "Board")
    {
        Loop = new TestLoop();
        Server = KtpServer.Start(name, 0, Huddle.Kit.GlobalColors.Colors);
        Server.AcceptClients();
    }

    public TestLoop Loop { get; }
    public KtpServer Server { get; }

    public T Own<T>(T disposable) where T : IDisposable
    {
        owned.Add(disposable);
        return disposable;
    }

    /// <summary>A raw phone that has received its ConnectUdp and Connected (taken off its queue).</summary>
    public RawPeer Phone()
    {
        var phone = Own(RawPeer.ConnectTo(Server.Port));
        Assert.True(Loop.Until(() => phone.Count == 2), "the board never greeted the phone");
        Assert.Equal(5, phone.Take().Type);
        var connected = phone.Take();
        Assert.Equal((0, Greeting("Board")), (connected.Type, connected.Text));
        return phone;
    }

    /// <summary>The board's <c>Connected</c> as it goes out: its name and the phones' extension kinds it knows.</summary>
    public static string Greeting(string name) =>
        Encoding.UTF8.GetString(KtpCodec.Encode(new Ktp.Objects.Connected(name, KtpKinds.Extensions(KtpSender.Phone))));

    /// <summary>A raw phone that joined under <paramref name="name"/>.</summary>
    public RawPeer Joined(string name)
    {
        var phone = Phone();
        int count = Server.Controllers.Count;
        phone.SendFrame(1, $$"""{"name":"{{name}}"}""");
        Assert.True(Loop.Until(() => Server.Controllers.Count == count + 1), $"{name} was not admitted");
        return phone;
    }

    /// <summary>A phone with a tiny receive window that never reads: the board's writes to it back up.</summary>
    public Socket NonReadingPhone()
    {
        var socket = Own(new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 });
        int waiting = Server.UnjoinedConnections.Count;
        socket.Connect(IPAddress.Loopback, Server.Port);
        Assert.True(Loop.Until(() => Server.UnjoinedConnections.Count == waiting + 1));
        return socket;
    }

    public void Dispose()
    {
        try
        {
            Server.Stop();
            foreach (var o in owned) o.Dispose();
        }
        finally { Loop.Dispose(); }
    }
}

/// <summary>Pairs of a connection under test and a raw peer on loopback.</summary>
internal static class Links
{
    /// <summary>Link addresses that keep a board's beacon on this machine: every listener here hears it.</summary>
    public static readonly LinkAddresses OnThisMachine = new(IPAddress.Parse("127.255.255.255"));

    /// <summary>Link addresses whose beacon stays on this machine, on a port of its own that no test listens on.</summary>
    public static LinkAddresses Loopback => new(IPAddress.Loopback, BeaconPort: FreeUdpPort());

    /// <summary>A connection made from an accepted link (the board's way), with a raw phone on the other end.</summary>
    public static (KtpConnection Connection, RawPeer Peer) Accepted()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        var link = listener.AcceptTcpClient();
        return (new KtpConnection(link), new RawPeer(s));
    }

    /// <summary>A connection that dialled out (the phone's way) to a raw board on loopback.</summary>
    public static (KtpConnection Connection, RawPeer Board) Dialed()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var phone = new KtpConnection("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        return (phone, new RawPeer(listener.AcceptSocket()));
    }

    /// <summary>A UDP socket on a free loopback port, for the raw end of a channel.</summary>
    public static Socket Udp(int port = 0)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, port));
        s.ReceiveTimeout = 3000;
        return s;
    }

    public static int Port(this Socket s) => ((IPEndPoint)s.LocalEndPoint!).Port;

    private const int FirstTestPort = 61000, TestPorts = 4500;
    private static int nextTestPort = Random.Shared.Next(TestPorts);

    /// <summary>
    /// A port that was free a moment ago and that no other test of this run is handed. It comes from
    /// above the system's ephemeral range (32768 to 60999 by default) and above the ports a board draws
    /// for its channels (up to 60000), so neither a socket bound to port 0 nor a board of a test running
    /// beside this one can take it before the caller binds it.
    /// </summary>
    public static int FreeUdpPort()
    {
        for (int tries = 0; tries < TestPorts; tries++)
        {
            int port = FirstTestPort + (int)((uint)Interlocked.Increment(ref nextTestPort) % TestPorts);
            try
            {
                // On every address, as the link binds it: a port held on another address is not free.
                using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                s.Bind(new IPEndPoint(IPAddress.Any, port));
                return port;
            }
            catch (SocketException) { }
        }
        throw new InvalidOperationException("no free UDP port for a test");
    }

    /// <summary>
    /// Opens <paramref name="connection"/>'s UDP channel towards <paramref name="sendPort"/> on a free
    /// port (<paramref name="listen"/> first, if given) and returns it. A port free a moment ago can be
    /// taken before it is bound, by another program on the machine: then another is tried.
    /// </summary>
    public static int OpenUdp(KtpConnection connection, int sendPort, int? listen = null)
    {
        for (int tries = 1; ; tries++)
        {
            int port = tries == 1 && listen is int first ? first : FreeUdpPort();
            try
            {
                connection.StartUdpConnection(port, sendPort);
                return port;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse && tries < 5) { }
        }
    }

    /// <summary>A datagram built by hand: checksum, type, length, payload.</summary>
    public static byte[] Datagram(int type, string json, int? checksum = null)
    {
        var payload = Encoding.UTF8.GetBytes(json);
        var bytes = new byte[12 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, checksum ?? KtpChecksum.GetChecksum(type, payload.Length, payload));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), type);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), payload.Length);
        payload.CopyTo(bytes, 12);
        return bytes;
    }

    /// <summary>Receives one datagram without blocking the loop: polls between frames.</summary>
    public static byte[]? Receive(TestLoop loop, Socket s, double seconds = 3)
    {
        byte[]? got = null;
        loop.Until(() =>
        {
            if (s.Available == 0) return false;
            var buffer = new byte[65536];
            int n = s.Receive(buffer);
            got = buffer[..n];
            return true;
        }, seconds);
        return got;
    }
}
