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
    // The board's end announces UDP ports and the phone's asks for new ones, never the other way round.
    private readonly bool boardEnd;

    private readonly Queue<(byte[] Frame, TaskCompletionSource Done)> outbox = new();
    private int outboxBytes;
    private bool writing;

    /// <summary>A connection on a link the listener accepted; it starts reading on the loop's next turn.</summary>
    public KtpConnection(TcpClient link) : this(link, boardEnd: false) { }

    /// <summary>As <see cref="KtpConnection(TcpClient)"/>; the board's server makes its ends with <paramref name="boardEnd"/> set.</summary>
    internal KtpConnection(TcpClient link, bool boardEnd)
    {
        connection = link;
        // Game records are small and due at once: no waiting to coalesce them with later writes.
        connection.NoDelay = true;
        KtpKeepAlive.Apply(connection.Client);
        this.boardEnd = boardEnd;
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
        connection = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true };
        KtpKeepAlive.Apply(connection.Client);
        Huddle.Engine.Routines.Observe(KtpConnectionAsync(ip, port));
    }

    /// <summary>The name the peer announced in <c>Connected</c> or <c>Join</c>; empty until then.</summary>
    public string RemoteName { get => remoteName; private set => remoteName = KtpNames.Cut(value); }

    // Cut as the board cuts a player's name: a board may announce any length, and lists show it whole.
    private string remoteName = "";

    /// <summary>The peer's address and port as the socket reports it, or null before connecting or after closing.</summary>
    public IPEndPoint? RemoteEndPoint
    {
        get
        {
            try { return connection.Client?.RemoteEndPoint as IPEndPoint; }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return null; }
        }
    }

    /// <summary>This end's address and port, or null before connecting or after closing.</summary>
    public IPEndPoint? LocalEndPoint
    {
        get
        {
            try { return connection.Client?.LocalEndPoint as IPEndPoint; }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return null; }
        }
    }

    private bool IsConnected => !closed && stream != null;

    /// <summary>Whether this connection's attempt to reach its board failed (it then stays inert).</summary>
    internal bool ConnectFailed { get; private set; }

    private async Task KtpConnectionAsync(string ip, int port)
    {
        try
        {
            await connection.ConnectAsync(IPAddress.Parse(ip), port);
        }
        catch (Exception e) when (e is SocketException or FormatException or ObjectDisposedException)
        {
            Log.Limited(LogLevel.Warning, "connect", $"Could not connect to {ip}:{port}: {e.Message}");
            ConnectFailed = true;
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
    /// Queues one frame for the stream. The returned task completes when the stream took the whole
    /// frame and fails with the write's error; the call itself never throws. Frames go out whole, in
    /// call order. A peer that stops reading does not hold the board: past
    /// <see cref="KtpWire.MaxQueuedWriteBytes"/> waiting, or a write not taken within
    /// <see cref="KtpWire.WriteStallTimeout"/>, the link is closed. An extension kind (beyond the
    /// twenty every peer knows) that the peer did not announce is not sent, since such a peer would
    /// close its link on it: the task completes at once.
    /// </summary>
    public Task Write(IKtpObject record)
    {
        if (!MayWrite(record)) return Task.CompletedTask;
        byte[] frame;
        try { frame = BuildFrame(record); }
        catch (Exception e) { return Task.FromException(e); }
        if (!IsConnected) return Task.FromException(new IOException("The KTP link is not connected"));
        if (outboxBytes + frame.Length > MaxQueuedWriteBytes)
        {
            EndForLimit("link closed", $"{outboxBytes} bytes wait to be written and the peer takes none");
            return Task.FromException(new IOException("The peer stopped reading: the KTP link is closed"));
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        outbox.Enqueue((frame, done));
        outboxBytes += frame.Length;
        if (!writing) Huddle.Engine.Routines.Observe(WriteLoop());
        return done.Task;
    }

    /// <summary>Bytes queued for the stream and not yet taken by it.</summary>
    internal int QueuedWriteBytes => outboxBytes;

    internal int MaxQueuedWriteBytes { get; set; } = KtpWire.MaxQueuedWriteBytes;
    internal TimeSpan WriteStallTimeout { get; set; } = KtpWire.WriteStallTimeout;

    private async Task WriteLoop()
    {
        writing = true;
        try
        {
            while (outbox.Count > 0)
            {
                var (frame, done) = outbox.Peek();
                if (!IsConnected)
                {
                    FailQueued(new IOException("The KTP link is not connected"));
                    return;
                }
                try
                {
                    using var stall = new CancellationTokenSource(WriteStallTimeout);
                    await stream!.WriteAsync(frame, stall.Token);
                }
                catch (OperationCanceledException)
                {
                    EndForLimit("link closed", $"the peer took no bytes for {WriteStallTimeout.TotalSeconds:0.#} s");
                    FailQueued(new IOException("The peer stopped reading: the KTP link is closed"));
                    return;
                }
                catch (Exception e)
                {
                    // A broken link: the reader notices it on its own.
                    FailQueued(e);
                    return;
                }
                outbox.Dequeue();
                outboxBytes -= frame.Length;
                done.TrySetResult();
            }
        }
        finally
        {
            writing = false;
        }
    }

    private void FailQueued(Exception failure)
    {
        while (outbox.TryDequeue(out var queued)) queued.Done.TrySetException(failure);
        outboxBytes = 0;
    }

    /// <summary>Closes the link for going past one of its limits, said once in the log (throttled: a flood repeats it).</summary>
    private void EndForLimit(string kind, string reason)
    {
        if (closed) return;
        Log.Limited(LogLevel.Warning, kind, $"KTP link to {RemoteEndPoint} ({Log.Peer(RemoteName)}) closed: {reason}");
        Close();
    }

    // A peer closes its link on a code it does not know: an extension goes only to one that announced it.
    private bool MayWrite(IKtpObject record)
    {
        if (PeerUnderstands(record.GetType())) return true;
        Log.Limited(LogLevel.Debug, "kind not announced", $"{((object)record).GetType().Name} not sent to {Log.Peer(RemoteName)}, which did not announce kind {(int)record.GetType()}");
        return false;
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
