using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Huddle.Tests.Flow;

/// <summary>A board ends on SIGTERM, as any program does, whether or not it serves the phone page.</summary>
public sealed class SignalFlowTests
{
    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int signal);
    private const int SigTerm = 15;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_board_ends_on_sigterm(bool page)
    {
        using var network = new PrivateNetwork();
        // A free port of the board's own network, so the page never contends for the fixed one.
        int port = page ? network.Inside(() =>
        {
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            return ((IPEndPoint)probe.LocalEndpoint).Port;
        }) : 0;
        using var board = new AppProcess(network, "board", "board", "--web-port", port.ToString(), "--quit-after", "60");
        board.WaitForScene("Board - Lobby");
        if (page) Assert.True(network.Inside(() => Serves(port)), "the page never listened");

        Assert.Equal(0, kill(board.Id, SigTerm));
        var gone = DateTime.UtcNow.AddSeconds(10);
        while (!board.HasExited && DateTime.UtcNow < gone) Thread.Sleep(50);
        Assert.True(board.HasExited, $"the board still runs 10 s after SIGTERM (page {(page ? "on" : "off")})");
    }

    private static bool Serves(int port)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException) { Thread.Sleep(100); }
        }
        return false;
    }
}
