using System.Net;
using System.Net.Sockets;
using Ktp;

namespace Huddle.Tests.Link;

/// <summary>The lobby's server keeper on the real board port.</summary>
[Collection("Ports")]
public sealed class ServerManagerTests
{
    [Fact]
    public void It_starts_the_server_under_the_stored_name_accepts_and_stops_accepting_when_gone()
    {
        using var loop = new TestLoop();
        KtpServer.Instance()?.Stop();
        loop.Main.World.Settings.SetString("Name", "Den");
        var lobby = new GameObject(loop.Main.World, "Lobby");
        lobby.Add(new ServerManager { palette = Huddle.Kit.GlobalColors.Colors });
        try
        {
            Assert.NotNull(KtpServer.Instance());
            using var phone = RawPeer.ConnectTo(KtpConnection.PORT);
            Assert.True(loop.Until(() => phone.Count >= 2));
            var frames = phone.Frames;
            Assert.Equal((int)KtpObjectType.ConnectUdp, frames[0].Type);
            Assert.Equal((int)KtpObjectType.Connected, frames[1].Type);
            Assert.Equal(ServerRig.Greeting("Den"), frames[1].Text);

            // Leaving the lobby drops phones that have not joined; the server itself stays.
            lobby.Destroy();
            Assert.True(loop.Until(() => phone.Ended));
            Assert.NotNull(KtpServer.Instance());
        }
        finally { KtpServer.Instance()?.Stop(); }
    }

    [Fact]
    [ExpectsError("The board's server could not start")]
    public void A_taken_port_leaves_no_server_and_no_crash()
    {
        using var loop = new TestLoop();
        KtpServer.Instance()?.Stop();
        // Holds the port on all IPv4 addresses before the manager tries to open it.
        var blocker = new TcpListener(IPAddress.Any, KtpConnection.PORT);
        blocker.Start();
        try
        {
            var lobby = new GameObject(loop.Main.World, "Lobby");
            lobby.Add(new ServerManager { palette = Huddle.Kit.GlobalColors.Colors });
            loop.Main.RunFrames(3);
            Assert.Null(KtpServer.Instance());
        }
        finally { blocker.Stop(); KtpServer.Instance()?.Stop(); }
    }
}
