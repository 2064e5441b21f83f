/*
 * Runs KtpClient and KtpConnection against a real KtpServer on loopback, with one TestLoop turning
 * both sides. Each test calls Begin first, which sets the loop and server fields, and then joins
 * through JoinAs or connects directly. KtpClient holds one static instance, shared by the whole
 * process, so Dispose closes it after each test. The active scene is the witness for the close
 * callback: it starts at "Elsewhere" and moves to the join screen only when BackToBrowser runs.
 */
using System.Net;
using System.Net.Sockets;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Link;

/// <summary>The phone's client against a real server on loopback.</summary>
[Collection("Ports")]
public sealed class LinkClientTests : IDisposable
{
    private const string JoinLobby = "Controller - Join Lobby";
    private TestLoop loop = null!;
    private KtpServer server = null!;

    /// <summary>
    /// Must come first in each test, as the fields are null until then. The loop is returned for
    /// the test's own using, which ends it before Dispose ends it again, so TestLoop has to bear
    /// being disposed twice.
    /// </summary>
    private TestLoop Begin()
    {
        loop = new TestLoop();
        loop.Main.World.Scenes.Register(JoinLobby, _ => { });
        loop.Main.World.Scenes.Register("Elsewhere", _ => { });
        // Starting away from the join screen makes a switch to it, or the lack of one, visible.
        loop.Main.World.Scenes.LoadNow("Elsewhere");
        server = KtpServer.Start("Board", 0, Huddle.Kit.GlobalColors.Colors);
        // The phone's side is under test: the board frees a seat at once rather than keep it.
        server.AwayGrace = TimeSpan.Zero;
        server.AcceptClients();
        return loop;
    }

    public void Dispose()
    {
        try
        {
            // Instance throws when there is no client, which is normal after a test that closed
            // its own.
            try { KtpClient.Instance().Close(); } catch (InvalidOperationException) { }
            server?.Stop();
        }
        finally { loop?.Dispose(); }
    }

    private void BackToBrowser() => loop.Main.World.Scenes.Load(JoinLobby);

    /// <summary>The browser's way: a connection of its own, handed over on Joined.</summary>
    private KtpConnection JoinAs(string name, Action? onJoined = null, Action? onClose = null)
    {
        var phone = new KtpConnection("127.0.0.1", server.Port);
        phone.ConnectedEventHandler += (s, _) => s.Write(new Join(name));
        // The hand-over comes before onJoined so that the callback can already read
        // KtpClient.Instance().
        phone.JoinedEventHandler += (s, _) => { KtpClient.SetKtpConnection(s, onClose ?? BackToBrowser); onJoined?.Invoke(); };
        return phone;
    }

    [Fact]
    public void After_joining_the_client_holds_the_names_and_its_colour()
    {
        using var scope = Begin();
        var first = new KtpConnection("127.0.0.1", server.Port);
        first.ConnectedEventHandler += (s, _) => s.Write(new Join("First"));
        // First must be seated before the second phone connects; the expected order of names and
        // the colour at index 1 both rest on it.
        Assert.True(loop.Until(() => server.Controllers.Count == 1));
        Color? colorAtJoin = null;
        var phone = JoinAs("Second", () => colorAtJoin = KtpClient.Instance().color);
        // The names and the colour arrive in records after Joined. An alpha of 0 means that no
        // colour has come yet, which is also what the callback saw at the join.
        Assert.True(loop.Until(() => InstanceOrNull() is { Controllers: not null } c && c.color.a != 0));
        var client = KtpClient.Instance();
        Assert.Same(phone, client.Connection);
        Assert.Equal(new Color(0, 0, 0, 0), colorAtJoin);
        Assert.Equal(["First", "Second"], client.Controllers!.names);
        Assert.Equal(GlobalColors.Colors[1], client.color);
    }

    [Fact]
    public void The_board_going_away_sends_the_phone_to_the_join_screen_and_keeps_the_client()
    {
        using var scope = Begin();
        JoinAs("P");
        Assert.True(loop.Until(() => server.Controllers.Count == 1 && InstanceOrNull() != null));
        var client = KtpClient.Instance();
        server.Stop();
        Assert.True(loop.Until(() => loop.Main.World.Scenes.ActiveScene == JoinLobby));
        // Losing the board only changes the screen; the instance goes away through Close or a new
        // hand-over.
        Assert.Same(client, KtpClient.Instance());
    }

    [Fact]
    public void A_close_record_from_the_board_sends_the_phone_back_once()
    {
        using var scope = Begin();
        int backs = 0;
        JoinAs("P", onClose: () => { backs++; BackToBrowser(); });
        Assert.True(loop.Until(() => server.Controllers.Count == 1 && InstanceOrNull() != null));
        // The record, then the end of the link it asks for: one way back, not one for each.
        server.Controllers[0].Connection.Write(new Close());
        Assert.True(loop.Until(() => backs > 0 && server.Controllers.Count == 0));
        // Runs on after the first callback so that a second one, caused by the link ending, would
        // be counted.
        loop.For(0.2);
        Assert.Equal(1, backs);
        Assert.Equal(JoinLobby, loop.Main.World.Scenes.ActiveScene);
    }

    [Fact]
    public void Closing_the_client_switches_no_screen_and_clears_the_instance()
    {
        using var scope = Begin();
        JoinAs("P");
        Assert.True(loop.Until(() => InstanceOrNull() != null));
        KtpClient.Instance().Close();
        var error = Assert.Throws<InvalidOperationException>(() => KtpClient.Instance());
        Assert.Equal("Singleton KtpClient is not instantiated. Please call Connect()", error.Message);
        // Waits until the board has seen the link end, because a wrong screen switch could come
        // only after that.
        Assert.True(loop.Until(() => server.Controllers.Count == 0));
        loop.For(0.1);
        Assert.Equal("Elsewhere", loop.Main.World.Scenes.ActiveScene);
    }

    [Fact]
    public void A_second_join_closes_and_detaches_the_old_client()
    {
        using var scope = Begin();
        var oldPhone = JoinAs("Old");
        // The old client must be in place before the second join starts, or there would be nothing
        // to replace.
        Assert.True(loop.Until(() => InstanceOrNull()?.Connection == oldPhone));
        var old = KtpClient.Instance();
        var newPhone = JoinAs("New");
        // The old link ends (closed by the hand-over) without moving the phone off its screen.
        Assert.True(loop.Until(() => InstanceOrNull()?.Connection == newPhone && server.Controllers.Count == 1));
        Assert.Equal("New", server.Controllers[0].Name);
        loop.For(0.1);
        Assert.Equal("Elsewhere", loop.Main.World.Scenes.ActiveScene);
        Assert.NotSame(old, KtpClient.Instance());
    }

    [Fact]
    public void Connect_reports_success_or_a_missing_board()
    {
        using var scope = Begin();
        var ok = KtpClient.Connect("127.0.0.1", server.Port, BackToBrowser);
        Assert.True(loop.Until(() => ok.IsCompleted));
        Assert.True(ok.Result);
        var joined = KtpClient.Instance();
        // Connect opens the link but sends no Join, so the board lists it as unjoined.
        Assert.True(loop.Until(() => server.UnjoinedConnections.Count == 1));

        int closedPort;
        // Binding to port 0 and letting go again yields a port on which nothing should be
        // listening.
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); closedPort = ((IPEndPoint)l.LocalEndpoint).Port; }
        var missing = KtpClient.Connect("127.0.0.1", closedPort, BackToBrowser);
        Assert.True(loop.Until(() => missing.IsCompleted));
        Assert.False(missing.Result);
        // A failed Connect must leave the earlier client in place.
        Assert.Same(joined, KtpClient.Instance());
    }

    /// <summary>
    /// Turns the exception for a missing client into null, so that the Until conditions can poll
    /// before the hand-over has happened.
    /// </summary>
    private static KtpClient? InstanceOrNull()
    {
        try { return KtpClient.Instance(); } catch (InvalidOperationException) { return null; }
    }
}
