/*
 * Drives the phone page's server the way browsers do, through real WebSockets and plain HTTP on
 * loopback. Each test but the last builds a PageRig, which starts a board and a page server on one
 * TestLoop, and opens PageClients on it. Those collect what they receive in the background, while
 * the test thread runs the loop through Wait, Until or For; nothing on the loop moves unless the
 * test does so. The tests cover the page as a player, the messages, rates and origins that get a
 * page closed or refused, the cap on unjoined pages, and the HTTP side.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Web;

/// <summary>The phone page's server over real sockets: the page as a player, its paths and its limits.</summary>
[Collection("Ports")]
public sealed class PageSocketTests
{
    [Fact]
    public void A_page_joins_as_a_player_its_inputs_reach_its_controller_and_closing_it_leaves()
    {
        using var rig = new PageRig();
        var page = rig.Open();
        // Sixty characters, meant to run past MaxNameLength, so that the board and the page must
        // both show the cut name.
        var longName = string.Concat(Enumerable.Repeat("Zoë", 20));
        page.Join(longName);
        Assert.True(rig.Loop.Until(() => rig.Server.Controllers.Count == 1));
        var controller = rig.Server.Controllers[0];
        Assert.Equal(KtpNames.Cut(longName), controller.Name);
        Assert.Equal(KtpWire.MaxNameLength, controller.Name.Length);

        // The board's records reach the page whole, and in the order it sent them.
        var names = page.WaitFor(KtpObjectType.ControllerList).GetProperty("names");
        Assert.Equal(controller.Name, names[0].GetString());
        Assert.Equal(Huddle.Kit.GlobalColors.redColor.r, page.WaitFor(KtpObjectType.PlayerColor).GetProperty("color").GetProperty("r").GetSingle());
        rig.Server.Broadcast(new RacerObstacleWarning(new[] { 2, 5 }));
        Assert.Equal("[2,5]", page.WaitFor(RacerObstacleWarning.Code).GetProperty("lanes").GetRawText());
        // The broadcast above has already arrived and records keep their order, so a UDP set-up
        // record sent at joining would be in the list by now.
        Assert.DoesNotContain(page.Received, m => m.Type == (int)KtpObjectType.ConnectUdp);

        // An input goes on as the game's UDP input, a ready over the stream.
        var inputs = new List<float>();
        int readies = 0;
        controller.Connection.AchtungControllerInputEventHandler += (_, r) => inputs.Add(r.inputValue);
        controller.Connection.ReadyToStartEventHandler += (_, _) => readies++;
        page.Send(AchtungControllerInput.Code, "{\"name\":\"phone\",\"inputValue\":-1}");
        page.Send(KtpObjectType.ReadyToStart, "{}");
        // The two records travel by different ways and may arrive in either order, so the wait is
        // for both counts and not for a sequence.
        Assert.True(rig.Loop.Until(() => inputs.Count == 1 && readies == 1));
        Assert.Equal(-1f, inputs[0]);

        rig.Wait(page.Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "left", CancellationToken.None));
        // The rig leaves AwayGrace as it is, so the test looks for the away mark on the controller
        // it already holds and not for an empty controller list.
        Assert.True(rig.Loop.Until(() => controller.IsAway), "the board did not see the page close");
    }

    [Fact]
    public void The_board_stopping_closes_the_page_with_its_reason()
    {
        using var rig = new PageRig();
        var page = rig.Open();
        page.Join("Ann");
        rig.Server.Stop();
        // The client's read loop ends on the close frame, and the status and description below are
        // filled in from that frame, so they can be read only after this wait.
        Assert.True(page.WaitEnded());
        Assert.Equal(WebSocketCloseStatus.NormalClosure, page.Socket.CloseStatus);
        Assert.Equal(Huddle.Web.PageProtocol.BoardClosed, page.Socket.CloseStatusDescription);
    }

    /// <summary>
    /// Each row is sent as the first message of a page that has not joined, while a page from
    /// another address sits joined to show that the closing stays with the sender. The first value
    /// only names the row in the failure text.
    /// </summary>
    [Theory]
    [InlineData("too long", "{\"type\":1,\"record\":{\"name\":\"PAD\"}}")]
    [InlineData("bad JSON", "{\"type\":1,\"record\":{\"name\":")]
    [InlineData("not an object", "[1,{}]")]
    [InlineData("record of the wrong type", "{\"type\":1,\"record\":{\"name\":5}}")]
    [InlineData("unknown kind", "{\"type\":99,\"record\":{}}")]
    [InlineData("a kind only the board sends", "{\"type\":3,\"record\":{}}")]
    [InlineData("the link's own UDP set-up", "{\"type\":6,\"record\":{}}")]
    [InlineData("no record", "{\"type\":7}")]
    public void A_bad_message_closes_that_page_and_no_other(string why, string message)
    {
        using var rig = new PageRig();
        var other = rig.Open("127.0.0.2");
        other.Join("Other");
        var page = rig.Open();
        // Only the first row holds PAD. Its padding alone is MaxMessageBytes long, so the JSON
        // around it pushes the message past the cap; the other rows go out unchanged.
        page.Send(message.Replace("PAD", new string('x', Huddle.Web.PageProtocol.MaxMessageBytes)));
        Assert.True(page.WaitEnded(), $"{why}: the page is still open");
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, page.Socket.CloseStatus);
        // Gives a wrongly spread close time to reach the other page; without this run the next
        // check could pass too early.
        rig.Loop.For(0.2);
        Assert.False(other.Ended);
        // The one controller is Other's, so no bad message, not even the malformed joins, has
        // taken a seat.
        Assert.Single(rig.Server.Controllers);
    }

    [Fact]
    public void A_message_just_under_the_cap_is_taken()
    {
        using var rig = new PageRig();
        var page = rig.Open();
        string head = "{\"type\":1,\"record\":{\"name\":\"Ann\",\"x\":\"", tail = "\"}}";
        // The padding fills what head and tail leave, so the message is exactly MaxMessageBytes
        // long. The text is all ASCII, which makes its character count its byte count, and the
        // padding sits under a key that a join does not know.
        page.Send(head + new string('x', Huddle.Web.PageProtocol.MaxMessageBytes - head.Length - tail.Length) + tail);
        page.WaitFor(KtpObjectType.Joined);
        Assert.False(page.Ended);
    }

    [Fact]
    public void A_page_sending_more_than_its_rate_is_closed()
    {
        using var rig = new PageRig();
        var page = rig.Open();
        page.Join("Flood");
        var input = Encoding.UTF8.GetBytes("{\"type\":10,\"record\":{\"inputValue\":1}}");
        // Runs on a pool thread because the test thread must keep the loop turning in WaitEnded
        // while the messages pour in.
        var flood = Task.Run(async () =>
        {
            // Bounded: the socket closes long before the last of these.
            for (int i = 0; i < 5 * Huddle.Web.PageProtocol.MessagesPerSecond && page.Socket.State == WebSocketState.Open; i++)
                await page.Socket.SendAsync(input, WebSocketMessageType.Text, true, CancellationToken.None);
        });
        Assert.True(page.WaitEnded(10), "a page sending thousands a second is still open");
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, page.Socket.CloseStatus);
        // Only completion is awaited, not the result: the send that the close cuts off may fault
        // this task, and that is no failure here.
        rig.Loop.Until(() => flood.IsCompleted, 5);
    }

    /// <summary>
    /// A null origin makes the client send no Origin header at all, which must be refused just like
    /// a wrong one. The second row differs from the page's own address in the port alone.
    /// </summary>
    [Theory]
    [InlineData("another site", "http://evil.example")]
    [InlineData("another port", "http://127.0.0.1:1")]
    [InlineData("no origin", null)]
    public void A_socket_from_elsewhere_than_the_page_is_refused(string why, string? origin)
    {
        using var rig = new PageRig();
        // The handshake is left to the test, since Open would wait for it and throw when it is
        // refused.
        var page = rig.Open(origin: origin, connect: false);
        var connect = page.Connect();
        Assert.True(rig.Loop.Until(() => connect.IsCompleted), why);
        Assert.True(connect.IsFaulted, $"{why}: the socket was accepted");
        Assert.Empty(rig.Server.UnjoinedConnections);
    }

    [Fact]
    public void Past_the_cap_of_unjoined_pages_the_busiest_address_loses_its_oldest()
    {
        using var rig = new PageRig();
        var lone = rig.Open("127.0.0.2");
        var crowd = new List<PageClient>();
        // With a cap of N, the lone page and these N make N + 1, one too many. The lone page is
        // the oldest of all, so dropping by age alone would take it; the choice must fall on the
        // address with the most pages first, and then on its oldest, crowd[0].
        for (int i = 0; i < Huddle.Web.PageProtocol.MaxUnjoinedSockets; i++) crowd.Add(rig.Open("127.0.0.3"));
        Assert.True(crowd[0].WaitEnded(), "the oldest of the crowding address is still open");
        rig.Loop.For(0.3);
        // Pages that never joined hold no link to the board.
        Assert.Empty(rig.Server.UnjoinedConnections);
        Assert.False(lone.Ended, "the lone phone was pushed out by another address's crowd");
        Assert.All(crowd.Skip(1), c => Assert.False(c.Ended));
        // N + 1 were opened and one was dropped, so the count stands exactly at the cap.
        Assert.Equal(Huddle.Web.PageProtocol.MaxUnjoinedSockets, rig.Page.Sockets.Waiting);

        // A joined page no longer counts.
        crowd[1].Join("Seated");
        // Polled, because the count may drop a moment after the page has its Joined record.
        Assert.True(rig.Loop.Until(() => rig.Page.Sockets.Waiting == Huddle.Web.PageProtocol.MaxUnjoinedSockets - 1));
    }

    /// <summary>
    /// Paths are matched whole: a query turns the served "/" into a miss, and so does naming
    /// index.html. A null type means that only the status is checked.
    /// </summary>
    [Theory]
    [InlineData("/", 200, "text/html")]
    [InlineData("/page.js", 200, "text/javascript")]
    [InlineData("/page.css", 200, "text/css")]
    [InlineData("/index.html", 404, null)]
    [InlineData("/Huddle.dll", 404, null)]
    [InlineData("/../Huddle.dll", 404, null)]
    [InlineData("/link", 404, null)]
    [InlineData("/?x=1", 404, null)]
    public void The_page_its_script_and_style_are_served_and_every_other_path_is_not_found(string path, int status, string? type)
    {
        using var rig = new PageRig();
        using var http = new HttpClient();
        var response = rig.Wait(http.GetAsync($"http://127.0.0.1:{rig.Page.Port}{path}"));
        Assert.Equal(status, (int)response.StatusCode);
        if (type != null) Assert.StartsWith(type, response.Content.Headers.ContentType?.ToString());
        if (path == "/")
        {
            var body = rig.Wait(response.Content.ReadAsStringAsync());
            Assert.Contains("\"howToPlay\"", body);
            // The marker in the page's source must have been replaced by the board's data, of
            // which "howToPlay" is one key.
            Assert.DoesNotContain("<!--board data-->", body);
        }
    }

    [Fact]
    public void A_client_that_sends_its_headers_slowly_is_dropped_within_seconds()
    {
        using var rig = new PageRig();
        using var slow = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        slow.Connect(IPAddress.Loopback, rig.Page.Port);
        // The blank line that ends HTTP headers is missing, so the server can never take this
        // request as complete.
        slow.Send("GET / HTTP/1.1\r\nHost: x\r\n"u8);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var buffer = new byte[4096];
        var read = Task.Run(() =>
        {
            slow.ReceiveTimeout = 20_000;
            // Receive returns 0 on an orderly close and throws on a reset or on its own timeout.
            // All of them end the task; the time range below tells a drop by the server from the
            // 20 s timeout.
            try { while (slow.Receive(buffer) > 0) { } }
            catch (SocketException) { }
        });
        Assert.True(rig.Loop.Until(() => read.IsCompleted, 20), "a half-sent request held its connection for 20 s");
        // The lower bound matters too: a server that dropped the connection at once would cut off
        // phones on a slow network.
        Assert.InRange(clock.Elapsed.TotalSeconds, 3, 15);
    }

    [Fact]
    public void A_port_in_use_fails_the_start_with_an_IO_error()
    {
        using var loop = new TestLoop();
        // Port 0 lets the system pick a free port, which this listener then holds so that the page
        // server's bind must fail.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            int port = ((IPEndPoint)taken.LocalEndpoint).Port;
            var start = Huddle.Web.PhonePage.StartAsync(IPAddress.Loopback, port, loop.Main.Context, () => null, new Huddle.Web.PageAssets(Huddle.Games.Lineup.Create()));
            Assert.True(loop.Until(() => start.IsCompleted, 10));
            // Task.Exception is an AggregateException; GetBaseException unwraps it to the error
            // inside and does not go on to that error's own cause.
            Assert.IsAssignableFrom<IOException>(start.Exception?.GetBaseException());
        }
        finally { taken.Stop(); }
    }
}
