using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Huddle.Engine;
using Ktp.Objects;

namespace Ktp;

// The UDP channel: a queue drained by one send loop, a receive loop per socket, the checksum, and
// the phone's half of the handshake.
public sealed partial class KtpConnection
{
    private int udpGeneration;
    private TaskCompletionSource? sendWake;
    private byte[] datagram = new byte[256];

    /// <summary>
    /// Opens (or reopens) this end of the channel: binds <paramref name="listenPort"/> on every local
    /// address and fixes the remote end to the TCP peer's address at <paramref name="sendPort"/>. A socket
    /// error propagates, and then no loop starts.
    /// </summary>
    public void StartUdpConnection(int listenPort, int sendPort)
    {
        var loop = MainLoop.Current ?? throw new InvalidOperationException("The UDP channel is read by the main loop: open it on the loop's thread");
        CloseUdpConnection();
        var peer = PeerAddress();
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Any, listenPort));
            socket.Connect(new IPEndPoint(peer, sendPort));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        udpConnection = socket;
        int generation = ++udpGeneration;
        WakeSendLoop();
        StartReceiving(loop, socket);
        Huddle.Engine.Routines.Observe(WriteUdpLoop(generation));
    }

    /// <summary>
    /// Queues a record for the UDP channel; never sends by itself and never fails. An extension kind
    /// the peer did not announce is dropped here (see <see cref="Write"/>).
    /// </summary>
    public void WriteUdp(IKtpObject record)
    {
        if (!MayWrite(record)) return;
        // Inputs may be lost without harm; a queue nobody drains must not grow.
        if (udpMessageQueue.Count >= KtpWire.MaxQueuedDatagrams) udpMessageQueue.Dequeue();
        udpMessageQueue.Enqueue(record);
        WakeSendLoop();
    }

    private IPAddress PeerAddress()
    {
        if (!IsConnected || RemoteEndPoint is not { } peer)
            throw new InvalidOperationException("The TCP link is gone: no peer address for the UDP channel");
        return peer.Address.IsIPv4MappedToIPv6 ? peer.Address.MapToIPv4() : peer.Address;
    }

    private void CloseUdpConnection()
    {
        // Cleared first, so the receive loop sees the socket as no longer the channel's when it wakes.
        var old = udpConnection;
        udpConnection = null;
        old?.Dispose();
    }

    // Once the link has ended nobody sends or receives on the channel again.
    private void ReleaseUdp()
    {
        CloseUdpConnection();
        WakeSendLoop();
    }

    private void WakeSendLoop()
    {
        var wake = sendWake;
        sendWake = null;
        wake?.TrySetResult();
    }

    // The pause while the queue is empty waits for the next WriteUdp (or a reopening, or the link's
    // end) instead of polling every 4 ms: it still yields the main thread, and an input leaves at once.
    private Task QueueChanged()
    {
        sendWake ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return sendWake.Task;
    }

    private async Task WriteUdpLoop(int generation)
    {
        while (IsConnected && generation == udpGeneration)
        {
            if (udpMessageQueue.Count == 0)
            {
                await QueueChanged();
                continue;
            }
            var record = udpMessageQueue.Dequeue();
            try
            {
                var socket = udpConnection ?? throw new InvalidOperationException("The UDP channel is not open");
                int length = BuildDatagram(record, ref datagram);
                await socket.SendAsync(datagram.AsMemory(0, length), SocketFlags.None);
            }
            catch (SocketException e) when (generation == udpGeneration && IsConnected)
            {
                // The kernel's report of an ICMP error for an earlier datagram (port unreachable, host
                // prohibited, ...): the socket stays usable and only the TCP link decides whether the
                // peer lives, so this datagram is lost and sending goes on.
                Log.Limited(LogLevel.Debug, "udp send", $"UDP send to {Log.Peer(RemoteName)}: {e.SocketErrorCode}, one {record.GetType()} lost");
            }
            catch (Exception e)
            {
                if (generation == udpGeneration && IsConnected)
                    Log.Limited(LogLevel.Warning, "udp send", $"UDP send to {Log.Peer(RemoteName)} failed, send loop ends: {e.Message}");
                return;
            }
        }
    }

    /// <summary>
    /// Hands a record to <paramref name="receiver"/>, a connection in this process (the board's end of
    /// a local seat's link), as the datagram its UDP reader would take: encoded, checked and read the
    /// same way, but within this call, so it reaches the game in the frame it was made and not the next.
    /// </summary>
    public void WriteUdpLocal(KtpConnection receiver, IKtpObject record)
    {
        if (!IsConnected || !receiver.IsConnected) return;
        int length = BuildDatagram(record, ref localDatagram);
        receiver.ReadUdp(localDatagram.AsSpan(0, length));
    }

    private byte[] localDatagram = new byte[256];

    private static int BuildDatagram(IKtpObject record, ref byte[] datagram)
    {
        var written = KtpCodec.EncodeAfterHeader(record, KtpWire.DatagramHeaderLength);
        int payloadLength = written.Length - KtpWire.DatagramHeaderLength;
        int type = (int)record.GetType();
        BinaryPrimitives.WriteInt32LittleEndian(written[CHECKSUM_LENGTH..], type);
        BinaryPrimitives.WriteInt32LittleEndian(written[(CHECKSUM_LENGTH + TYPE_LENGTH)..], payloadLength);
        BinaryPrimitives.WriteInt32LittleEndian(written,
            KtpChecksum.GetChecksum(type, payloadLength, written[KtpWire.DatagramHeaderLength..]));
        if (datagram.Length < written.Length) datagram = new byte[Math.Max(written.Length, datagram.Length * 2)];
        written.CopyTo(datagram);
        return written.Length;
    }

    /// <summary>Datagrams received and dropped: too short, not decodable, unknown type, a failing handler, or above the rate.</summary>
    internal int DroppedDatagrams { get; private set; }

    private readonly KtpRateLimit datagrams = new(KtpWire.RecordsPerSecond, KtpWire.RecordBurst);

    // Datagrams are read by the loop at the start of each frame, not awaited one by one: each awaited
    // receive woke a pool thread and then the loop for every datagram, several times the cost of the
    // datagram's own handling, and an input only counts from the next frame's physics anyway.
    private MainLoop? pollingLoop;
    private Socket? polledSocket;
    private byte[]? receiveBuffer;
    private int receiveErrorsInARow;
    private long receivePausedUntil;

    /// <summary>Datagrams taken from one socket in one frame at most; the rest wait for the next frame (or are dropped by the kernel).</summary>
    internal const int DatagramsPerFrame = 64;

    /// <summary>Bytes received on the channel and not yet read by the loop.</summary>
    internal int DatagramBytesWaiting => udpConnection?.Available ?? 0;

    private void StartReceiving(MainLoop loop, Socket socket)
    {
        socket.Blocking = false;
        StopReceiving();
        polledSocket = socket;
        receiveBuffer ??= new byte[KtpWire.MaxDatagramLength];
        receiveErrorsInARow = 0;
        pollingLoop = loop;
        loop.Polling += PollUdp;
    }

    private void StopReceiving()
    {
        if (pollingLoop != null) pollingLoop.Polling -= PollUdp;
        pollingLoop = null;
        polledSocket = null;
    }

    private void PollUdp()
    {
        var socket = polledSocket;
        if (!IsConnected || socket == null || !ReferenceEquals(socket, udpConnection))
        {
            StopReceiving();
            return;
        }
        if (receivePausedUntil != 0 && Environment.TickCount64 < receivePausedUntil) return;
        var buffer = receiveBuffer!;
        for (int i = 0; i < DatagramsPerFrame && ReferenceEquals(socket, polledSocket); i++)
        {
            int n;
            SocketError error;
            try { n = socket.Receive(buffer, 0, buffer.Length, SocketFlags.None, out error); }
            catch (ObjectDisposedException)
            {
                StopReceiving();
                return;
            }
            if (error == SocketError.WouldBlock) return;
            if (error != SocketError.Success)
            {
                // An ICMP error for a datagram we sent (port unreachable while the peer moves to new
                // ports, a firewall's host prohibited, a forged protocol unreachable). The socket stays
                // usable and the TCP link is the judge of the peer's life: said once, and receiving goes on.
                if (receiveErrorsInARow++ == 0)
                    Log.Limited(LogLevel.Warning, "udp receive", $"UDP receive from {Log.Peer(RemoteName)}: {error}; receiving goes on");
                // An error that comes back at once every time must not take the frame.
                if (receiveErrorsInARow > 8) { receivePausedUntil = Environment.TickCount64 + 100; return; }
                continue;
            }
            receiveErrorsInARow = 0;
            receivePausedUntil = 0;
            ReadUdp(buffer.AsSpan(0, n));
        }
    }

    private void ReadUdp(ReadOnlySpan<byte> received)
    {
        if (received.Length < KtpWire.DatagramHeaderLength) { Drop($"{received.Length} bytes, shorter than its header"); return; }
        int checksum = BinaryPrimitives.ReadInt32LittleEndian(received);
        int type = BinaryPrimitives.ReadInt32LittleEndian(received[CHECKSUM_LENGTH..]);
        int length = BinaryPrimitives.ReadInt32LittleEndian(received[(CHECKSUM_LENGTH + TYPE_LENGTH)..]);
        var payload = received[KtpWire.DatagramHeaderLength..];
        if (KtpChecksum.GetChecksum(type, length, payload) != checksum) return; // corrupted: dropped silently
        if (!datagrams.Take()) { DroppedDatagrams++; return; }
        // Only the inputs travel over UDP; anything else there is forged or broken.
        if (!IsInput(type)) { Drop($"type {type} is not an input"); return; }
        try
        {
            RaiseEvent(type, payload);
        }
        catch (Exception e)
        {
            // One bad datagram costs only itself: the player's next input still arrives.
            Drop(e.Message);
        }
    }

    private static bool IsInput(int type) => KtpKinds.Find(type)?.Transport == KtpTransport.UdpInput;

    private void Drop(string why)
    {
        DroppedDatagrams++;
        Log.Limited(LogLevel.Warning, "udp dropped", $"UDP datagram from {Log.Peer(RemoteName)} dropped ({DroppedDatagrams} so far): {Log.Peer(why)}");
    }

    private void HandleConnectUdp(KtpConnection sender, ConnectUdp ports)
    {
        // Only the board announces ports: a phone must not move the board's socket where it likes.
        if (boardEnd)
        {
            Log.Limited(LogLevel.Warning, "peer record", $"ConnectUdp from the phone {Log.Peer(RemoteName)} ignored");
            return;
        }
        for (int attempt = 1; attempt <= KtpWire.UdpOpenTries; attempt++)
        {
            try
            {
                StartUdpConnection(ports.clientPort, ports.serverPort);
                return;
            }
            catch (SocketException e)
            {
                Log.Debug($"UDP port {ports.clientPort} could not be opened (try {attempt}): {e.SocketErrorCode}");
            }
            catch (Exception e)
            {
                Log.Limited(LogLevel.Warning, "udp open", $"UDP channel to {Log.Peer(RemoteName)} not opened: {e.Message}");
                return;
            }
        }
        Huddle.Engine.Routines.Observe(AskForNewPorts());
    }

    private async Task AskForNewPorts()
    {
        try { await Write(new ReconnectUdp()); }
        catch (Exception e) { Log.Limited(LogLevel.Warning, "udp open", $"Could not ask {Log.Peer(RemoteName)} for new UDP ports: {e.Message}"); }
    }
}
