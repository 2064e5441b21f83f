using System.Net.Sockets;

namespace Ktp;

/// <summary>
/// A peer that vanishes without closing (a phone out of Wi-Fi range, unplugged) sends nothing that
/// ends its link: unanswered, a TCP link lives for a quarter of an hour and its player's seat with it.
/// The kernel's keepalive probes an idle link, and a user timeout ends one whose sent bytes go
/// unacknowledged, so a silent link ends within <see cref="KtpWire.SilentLinkTimeout"/> on either
/// side. A peer needs nothing for it: its kernel answers the probes.
/// </summary>
internal static class KtpKeepAlive
{
    // Linux's TCP_USER_TIMEOUT, which the socket option enum does not name.
    private const int TCP_USER_TIMEOUT = 18;

    public static void Apply(Socket socket)
    {
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveTime, (int)KtpWire.KeepAliveIdle.TotalSeconds);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveInterval, (int)KtpWire.KeepAliveInterval.TotalSeconds);
            socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.TcpKeepAliveRetryCount, KtpWire.KeepAliveProbes);
            if (OperatingSystem.IsLinux())
                socket.SetRawSocketOption((int)SocketOptionLevel.Tcp, TCP_USER_TIMEOUT,
                    BitConverter.GetBytes((int)KtpWire.SilentLinkTimeout.TotalMilliseconds));
        }
        catch (Exception e) when (e is SocketException or PlatformNotSupportedException or ObjectDisposedException)
        {
            Huddle.Engine.Log.Limited(Huddle.Engine.LogLevel.Warning, "keepalive", $"A vanished peer may hold its link longer: {e.Message}");
        }
    }
}
