using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Huddle.Tests.Flow;

/// <summary>The address the lobby and the console give phones, for a page on every interface.</summary>
public sealed class PageAddressFlowTests
{
    [Fact]
    public void The_page_address_follows_an_address_the_machine_gains()
    {
        using var network = new PrivateNetwork();
        // Every interface only where every interface is the test's own.
        string listen = PrivateNetwork.Available ? "0.0.0.0" : "127.0.0.1";
        int port = network.Inside(() =>
        {
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            return ((IPEndPoint)probe.LocalEndpoint).Port;
        });
        using var board = new AppProcess(network, "board", "board", "--web-port", port.ToString(), "--web-address", listen, "--quit-after", "60");
        board.WaitForScene("Board - Lobby");
        // With no network but loopback, the page is shown at the loopback address.
        Assert.Equal($"http://127.0.0.1:{port}/", WebOf(board, _ => true));
        if (!PrivateNetwork.Available) return;

        // The machine joins a network, as a laptop's Wi-Fi does: a link comes up, then gets its address.
        // A pair of linked interfaces, which lead nowhere beyond the test's own network.
        Run(network, "ip", "link", "add", "lan0", "type", "veth", "peer", "name", "lan1");
        Run(network, "ip", "link", "set", "lan1", "up");
        Run(network, "ip", "link", "set", "lan0", "up");
        Run(network, "ip", "addr", "add", "10.77.0.5/24", "dev", "lan0");
        Assert.Equal($"http://10.77.0.5:{port}/", WebOf(board, web => web.StartsWith("http://10.")));
    }

    // Asks for the status until its "web" matches, for up to 15 s; the last one seen.
    private static string? WebOf(AppProcess board, Func<string, bool> match)
    {
        string? web = null;
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until)
        {
            int mark = board.Mark();
            board.Send("status");
            var status = board.WaitFor("status", from: mark);
            web = status.TryGetProperty("web", out var w) ? w.GetString() : null;
            if (web != null && match(web)) return web;
            Thread.Sleep(100);
        }
        return web;
    }

    private static void Run(PrivateNetwork network, string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        network.Enter(start);
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"could not start {program}");
        string error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(10_000), $"{program} {string.Join(" ", args)} did not end");
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(" ", args)}: {error}");
    }
}
