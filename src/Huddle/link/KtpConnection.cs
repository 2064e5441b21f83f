using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Huddle.Engine;

namespace Ktp;

/// <summary>
/// One link between the board and one phone: length-prefixed frames over TCP, one typed event per
/// message kind, and a UDP channel for inputs. All its work runs on the main loop (create it there):
/// every socket completion resumes on the loop's context, so nothing here takes a lock.
/// </summary>
public sealed partial class KtpConnection
{
    private readonly TcpClient connection;
    private Socket? udpConnection;
    private const int TYPE_LENGTH = KtpWire.TypeLength;
    private const int LENGTH_LENGTH = KtpWire.LengthLength;
    private const int CHECKSUM_LENGTH = KtpWire.ChecksumLength;

    /// <summary>The board's TCP port.</summary>
    public const int PORT = KtpWire.TcpPort;

    private readonly Queue<IKtpObject> udpMessageQueue = new();

    private NetworkStream? stream;
    private bool closed;
    private Task writeTail = Task.CompletedTask;

    /// <summary>A connection on a link the listener accepted; it starts reading on the loop's next turn.</summary>
    public KtpConnection(TcpClient link)
    {
        connection = link;
        stream = link.GetStream();
        StartConnection();
    }

    /// <summary>
    /// Connects to a board at <paramref name="ip"/>, port <see cref="PORT"/>. A failed attempt is
    /// logged and leaves an inert connection that never raises an event.
    /// </summary>
    public KtpConnection(string ip) : this(ip, PORT) { }

    internal KtpConnection(string ip, int port)
    {
        connection = new TcpClient(AddressFamily.InterNetwork);
        Huddle.Engine.Routines.Observe(KtpConnectionAsync(ip, port));
    }

    /// <summary>The name the peer announced in <c>Connected</c> or <c>Join</c>; empty until then.</summary>
    public string RemoteName { get; private set; } = "";

    /// <summary>The peer's address and port as the socket reports it, or null before connecting or after closing.</summary>
    public IPEndPoint? RemoteEndPoint
    {
        get
        {
            try { return connection.Client?.RemoteEndPoint as IPEndPoint; }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return null; }
        }
    }

    private bool IsConnected => !closed && stream != null;

    private async Task KtpConnectionAsync(string ip, int port)
    {
        try
        {
            await connection.ConnectAsync(IPAddress.Parse(ip), port);
        }
        catch (Exception e) when (e is SocketException or FormatException or ObjectDisposedException)
        {
            Log.Warning($"Could not connect to {ip}:{port}: {e.Message}");
            return;
        }
        if (closed) { connection.Dispose(); return; }
        stream = connection.GetStream();
        StartConnection();
    }

    private void StartConnection()
    {
        ConnectUdpHandler += HandleConnectUdp;
        Huddle.Engine.Routines.Observe(ReadLoop());
    }

    /// <summary>
    /// Writes one frame. The returned task completes when the stream took the whole frame and fails
    /// with the write's error; the call itself never throws. Frames go out whole, in call order.
    /// </summary>
    public Task Write(IKtpObject record)
    {
        byte[] frame;
        try { frame = BuildFrame(record); }
        catch (Exception e) { return Task.FromException(e); }
        var task = WriteAfter(writeTail, frame);
        writeTail = task;
        return task;
    }

    private async Task WriteAfter(Task previous, byte[] frame)
    {
        // The previous write's failure belongs to its own caller; here it only fixes the order.
        if (!previous.IsCompleted) await previous.ContinueWith(static _ => { }, TaskScheduler.Default);
        if (!IsConnected) throw new IOException("The KTP link is not connected");
        await stream!.WriteAsync(frame);
    }

    private static byte[] BuildFrame(IKtpObject record)
    {
        var written = KtpCodec.EncodeAfterHeader(record, KtpWire.FrameHeaderLength);
        BinaryPrimitives.WriteInt32LittleEndian(written, (int)record.GetType());
        BinaryPrimitives.WriteInt32LittleEndian(written[TYPE_LENGTH..], written.Length - KtpWire.FrameHeaderLength);
        return written.ToArray();
    }

    /// <summary>
    /// Ends the link without writing anything to the peer. The read loop then raises
    /// <see cref="CloseEventHandler"/> once. The UDP socket is released when the read loop ends.
    /// </summary>
    public void Close()
    {
        ConnectUdpHandler -= HandleConnectUdp;
        if (closed) return;
        closed = true;
        connection.Dispose();
        WakeSendLoop();
    }
}
