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
        Huddle.Engine.Routines.Observe(ReadUdpLoop(socket));
        Huddle.Engine.Routines.Observe(WriteUdpLoop(generation));
    }

    /// <summary>Queues a record for the UDP channel; never sends by itself and never fails.</summary>
    public void WriteUdp(IKtpObject record)
    {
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
                int length = BuildDatagram(record);
                await socket.SendAsync(datagram.AsMemory(0, length), SocketFlags.None);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused)
            {
                // An earlier datagram found the peer's port closed; the socket stays usable.
                Log.Debug($"UDP peer port unreachable, one {record.GetType()} lost");
            }
            catch (Exception e)
            {
                if (generation == udpGeneration && IsConnected)
                    Log.Warning($"UDP send to {RemoteName} failed, send loop ends: {e.Message}");
                return;
            }
        }
    }

    private int BuildDatagram(IKtpObject record)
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

    private async Task ReadUdpLoop(Socket socket)
    {
        var buffer = new byte[KtpWire.MaxDatagramLength];
        while (IsConnected)
        {
            try
            {
                int n = await socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None);
                ReadUdp(buffer.AsSpan(0, n));
            }
            catch (Exception e) when (!ReferenceEquals(socket, udpConnection))
            {
                // Our own reopening or release closed this socket: only this loop ends.
                Log.Debug($"UDP receive loop of {RemoteName} ends with its socket: {e.Message}");
                return;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused)
            {
                // The kernel's report that a datagram found the peer's port closed (the peer not yet
                // listening, or just moved to new ports). The socket stays usable and the TCP link
                // is the judge of the peer's life, so this is a lost datagram, not a dead link.
                Log.Debug($"UDP peer port of {RemoteName} unreachable; receiving goes on");
            }
            catch (SocketException e)
            {
                Log.Error(e.ToString());
                Log.Error("Failed to read UDP packet with error above. \r\n            Assuming failure and closing KTP connection");
                Close();
                return;
            }
            catch (Exception e)
            {
                Log.Warning($"UDP receive loop of {RemoteName} ends, the link stays: {e.Message}");
                return;
            }
        }
    }

    private void ReadUdp(ReadOnlySpan<byte> received)
    {
        if (received.Length < KtpWire.DatagramHeaderLength)
            throw new KtpException($"UDP datagram of {received.Length} bytes is too short for its header");
        int checksum = BinaryPrimitives.ReadInt32LittleEndian(received);
        int type = BinaryPrimitives.ReadInt32LittleEndian(received[CHECKSUM_LENGTH..]);
        int length = BinaryPrimitives.ReadInt32LittleEndian(received[(CHECKSUM_LENGTH + TYPE_LENGTH)..]);
        var payload = received[KtpWire.DatagramHeaderLength..];
        if (KtpChecksum.GetChecksum(type, length, payload) != checksum) return; // corrupted: dropped silently
        RaiseEvent(type, payload);
    }

    private void HandleConnectUdp(KtpConnection sender, ConnectUdp ports)
    {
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
                Log.Warning($"UDP channel not opened: {e.Message}");
                return;
            }
        }
        Huddle.Engine.Routines.Observe(AskForNewPorts());
    }

    private async Task AskForNewPorts()
    {
        try { await Write(new ReconnectUdp()); }
        catch (Exception e) { Log.Warning($"Could not ask {RemoteName} for new UDP ports: {e.Message}"); }
    }
}
