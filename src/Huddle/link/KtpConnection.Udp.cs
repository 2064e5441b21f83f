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
        // Unwatched before it closes: its descriptor may be reused at once.
        if (old != null && ReferenceEquals(old, polledSocket)) StopReceiving();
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

    // Datagrams are read by the loop, not awaited one by one: each awaited receive woke a pool thread
    // and then the loop for every datagram, several times the cost of the datagram's own handling.
    // The loop reads them at the start of each frame and, while a game takes this link's input, as they
    // arrive during its sleep, so that a changed input can start the frame at once.
    private MainLoop? pollingLoop;
    private Socket? polledSocket;
    private WakeSource? wake;
    private byte[]? receiveBuffer;
    private int receiveErrorsInARow;
    private long receivePausedUntil;
    private int takenWhileSleeping, wakesWhileSleeping;

    /// <summary>Datagrams taken from one socket in one frame at most; the rest wait for the next frame (or are dropped by the kernel).</summary>
    internal const int DatagramsPerFrame = 64;

    // A phone sends one or two datagrams a frame: more wake-ups than this before a frame are a flood,
    // whose datagrams wait for the frame's own read.
    private const int WakesPerFrame = 8;

    /// <summary>
    /// Whether a changed input on this link may start the board's next frame before it is due. A bot
    /// of this process turns it off on its board end: it gains nothing from it, and would set the cadence.
    /// </summary>
    public bool InputStartsFrames { get; set; } = true;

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
        if (loop.Pacer.WakesForInput)
        {
            wake = loop.Pacer.Watch(socket.Handle, ReadWhileSleeping);
            wake.Enabled = TakesInput();
        }
    }

    private void StopReceiving()
    {
        if (pollingLoop != null)
        {
            pollingLoop.Polling -= PollUdp;
            pollingLoop.Pacer.Unwatch(wake);
        }
        wake = null;
        pollingLoop = null;
        polledSocket = null;
    }

    // At the start of a frame.
    private void PollUdp()
    {
        takenWhileSleeping = wakesWhileSleeping = 0;
        Receive(DatagramsPerFrame);
        if (wake != null) wake.Enabled = TakesInput();
    }

    // While the loop sleeps; false leaves the socket to the next frame's read.
    private bool ReadWhileSleeping()
    {
        if (++wakesWhileSleeping > WakesPerFrame) return false;
        int before = takenWhileSleeping;
        bool emptied = Receive(DatagramsPerFrame - takenWhileSleeping, whileSleeping: true);
        return emptied && takenWhileSleeping > before;
    }

    // Only a link whose input a game listens to is worth waking for.
    private bool TakesInput()
    {
        if (!InputStartsFrames) return false;
        for (int code = 0; code < handlers.Length; code++)
            if (handlers[code] != null && IsInput(code)) return true;
        return false;
    }

    // Reads up to `most` datagrams; true if the socket was left empty.
    private bool Receive(int most, bool whileSleeping = false)
    {
        var socket = polledSocket;
        if (!IsConnected || socket == null || !ReferenceEquals(socket, udpConnection))
        {
            StopReceiving();
            return false;
        }
        if (receivePausedUntil != 0 && Environment.TickCount64 < receivePausedUntil) return false;
        var buffer = receiveBuffer!;
        for (int i = 0; i < most && ReferenceEquals(socket, polledSocket); i++)
        {
            int n;
            SocketError error;
            try { n = socket.Receive(buffer, 0, buffer.Length, SocketFlags.None, out error); }
            catch (ObjectDisposedException)
            {
                StopReceiving();
                return false;
            }
            if (error == SocketError.WouldBlock) return true;
            if (whileSleeping) takenWhileSleeping++;
            if (error != SocketError.Success)
            {
                // An ICMP error for a datagram we sent (port unreachable while the peer moves to new
                // ports, a firewall's host prohibited, a forged protocol unreachable). The socket stays
                // usable and the TCP link is the judge of the peer's life: said once, and receiving goes on.
                if (receiveErrorsInARow++ == 0)
                    Log.Limited(LogLevel.Warning, "udp receive", $"UDP receive from {Log.Peer(RemoteName)}: {error}; receiving goes on");
                // An error that comes back at once every time must not take the frame.
                if (receiveErrorsInARow > 8) { receivePausedUntil = Environment.TickCount64 + 100; return false; }
                continue;
            }
            receiveErrorsInARow = 0;
            receivePausedUntil = 0;
            ReadUdp(buffer.AsSpan(0, n));
        }
        return false;
    }

    // The last payload of each input kind, to tell a changed input from the repeats a phone sends at
    // its send rate; only a change may start a frame early.
    private byte[]?[] lastInputs = [];
    private int[] lastInputLengths = [];

    private bool Changed(int type, ReadOnlySpan<byte> payload)
    {
        if (type >= lastInputs.Length)
        {
            Array.Resize(ref lastInputs, type + 1);
            Array.Resize(ref lastInputLengths, type + 1);
        }
        var last = lastInputs[type];
        if (last != null && payload.SequenceEqual(last.AsSpan(0, lastInputLengths[type]))) return false;
        if (last == null || last.Length < payload.Length) lastInputs[type] = last = new byte[Math.Max(32, payload.Length)];
        payload.CopyTo(last);
        lastInputLengths[type] = payload.Length;
        return true;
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
        bool changed = Changed(type, payload);
        try
        {
            RaiseEvent(type, payload);
            if (changed && InputStartsFrames && type < handlers.Length && handlers[type] != null) MainLoop.Current?.Pacer.InputChanged();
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
