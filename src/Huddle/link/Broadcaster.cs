using System.Net;
using System.Net.Sockets;
using System.Text;
using Huddle.Engine;

namespace Ktp;

/// <summary>
/// LAN discovery: the board's beacon and the phone's listening for it. One shared listener serves
/// every outstanding request; it is open only while one is.
/// </summary>
public static class Broadcaster
{
    /// <summary>The beacon text.</summary>
    public const string MESSAGE = KtpWire.BeaconMessage;

    /// <summary>The UDP port beacons are sent to and listened for on.</summary>
    public const int LISTEN_PORT = KtpWire.BeaconPort;

    private static readonly byte[] Beacon = Encoding.ASCII.GetBytes(MESSAGE);
    // Room for the largest datagram, so none is cut (which fails the receive).
    private static readonly byte[] queued = new byte[65536];

    /// <summary>
    /// The port actually used for beacons: <see cref="LISTEN_PORT"/>, except in tests that must not
    /// meet other programs of this machine listening there.
    /// </summary>
    internal static int Port { get; set; } = LISTEN_PORT;
    private static Socket? listener;
    private static int requests;
    private static int generation;

    /// <summary>Outstanding listening requests (tests).</summary>
    internal static int Requests => requests;

    /// <summary>Whether the shared listener is open (tests).</summary>
    internal static bool IsListening => listener != null;

    /// <summary>Sends one beacon to <paramref name="to"/> (the limited broadcast address on a LAN). Failures go to the caller.</summary>
    public static void BroadcastIP(IPAddress to) => BroadcastIP(new IPEndPoint(to, Port));

    /// <summary>Sends one beacon to an address and port of the caller's. Failures go to the caller.</summary>
    public static void BroadcastIP(IPEndPoint to)
    {
        using var socket = OpenSender();
        BroadcastIP(socket, to);
    }

    /// <summary>A socket that may send beacons to a broadcast address; the caller owns it.</summary>
    public static Socket OpenSender() => new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true };

    /// <summary>Sends one beacon through a socket from <see cref="OpenSender"/>. Failures go to the caller.</summary>
    public static void BroadcastIP(Socket sender, IPEndPoint to) => sender.SendTo(Beacon, to);

    /// <summary>Waits for the next beacon and completes with its sender (the board's address; the port is not the board's).</summary>
    public static async Task<IPEndPoint> GetServerAdress()
    {
        var mine = Open();
        int mineGeneration = generation;
        requests++;
        try
        {
            var buffer = new byte[KtpWire.MaxDatagramLength];
            while (true)
            {
                var result = await mine.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0));
                if (buffer.AsSpan(0, result.ReceivedBytes).SequenceEqual(Beacon)) return (IPEndPoint)result.RemoteEndPoint;
            }
        }
        finally { Release(mineGeneration); }
    }

    /// <summary>
    /// Keeps the listener open until the returned hold is disposed, as an outstanding request would:
    /// a browser that asks again after each beacon would otherwise close it between two asks and
    /// lose every beacon queued there meanwhile. Fails as <see cref="GetServerAdress"/> does when the
    /// port cannot be bound.
    /// </summary>
    public static IDisposable KeepListening()
    {
        Open();
        requests++;
        return new Hold(generation);
    }

    /// <summary>
    /// Takes the beacons already queued at the listener, without waiting, at most
    /// <paramref name="limit"/> datagrams of any content; adds each beacon's sender to
    /// <paramref name="senders"/>. Nothing when no listener is open.
    /// </summary>
    public static void TakeQueued(List<IPEndPoint> senders, int limit)
    {
        var socket = listener;
        if (socket == null) return;
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        for (int i = 0; i < limit; i++)
        {
            int length;
            try
            {
                // A waiting request may take the datagram first: never wait here.
                if (socket.Available == 0) return;
                length = socket.ReceiveFrom(queued, SocketFlags.None, ref from);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock) { return; }
            catch (ObjectDisposedException) { return; }
            if (queued.AsSpan(0, length).SequenceEqual(Beacon)) senders.Add((IPEndPoint)from);
        }
    }

    private static Socket Open()
    {
        if (listener != null) return listener;
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            // Address reuse lets several controllers on one machine listen at once.
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.EnableBroadcast = true;
            socket.Bind(new IPEndPoint(IPAddress.Any, Port));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        socket.Blocking = false;
        listener = socket;
        return socket;
    }

    private static void Release(int fromGeneration)
    {
        // A request from before a reset no longer counts.
        if (fromGeneration != generation) return;
        requests--;
        if (requests == 0 && listener != null)
        {
            listener.Dispose();
            listener = null;
        }
    }

    private sealed class Hold(int fromGeneration) : IDisposable
    {
        private bool released;

        public void Dispose()
        {
            if (released) return;
            released = true;
            Release(fromGeneration);
        }
    }

    /// <summary>
    /// Closes the listener and forgets every outstanding request (they fail). For tests: a request
    /// left waiting by a scene that is gone would otherwise hold the shared listener for the next test.
    /// </summary>
    internal static void Reset()
    {
        listener?.Dispose();
        listener = null;
        requests = 0;
        generation++;
    }
}
