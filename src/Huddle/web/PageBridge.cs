using System.Net;
using System.Net.WebSockets;
using System.Threading.Channels;
using Ktp;
using Ktp.Objects;

namespace Huddle.Web;

/// <summary>
/// One open page made a phone: a real link to the board's own port over loopback, so the board
/// cannot tell it from a native controller. The socket side runs on the server's threads; the link
/// lives on the main loop, and everything that touches it is posted there.
/// </summary>
internal sealed class PageBridge
{
    /// <summary>Records waiting for a page that stopped reading, at most; past it the page is gone.</summary>
    private const int MaxQueuedForPage = 256;

    private static readonly TimeSpan SendStall = KtpWire.WriteStallTimeout;
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    private readonly WebSocket socket;
    private readonly SynchronizationContext loop;
    private readonly Func<int?> boardPort;
    private readonly CancellationTokenSource receiving;
    private readonly Channel<byte[]> toPage = Channel.CreateBounded<byte[]>(
        new BoundedChannelOptions(MaxQueuedForPage) { SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.DropWrite });
    private readonly KtpRateLimit rate = new(PageProtocol.MessagesPerSecond, PageProtocol.MessagesPerSecond);

    // Main loop only.
    private KtpConnection? link;
    private Join? join;
    private bool ended;

    public PageBridge(WebSocket socket, IPAddress? address, SynchronizationContext loop, Func<int?> boardPort, CancellationToken stopping)
    {
        this.socket = socket;
        Address = address;
        this.loop = loop;
        this.boardPort = boardPort;
        receiving = CancellationTokenSource.CreateLinkedTokenSource(stopping);
    }

    /// <summary>Where the page connected from.</summary>
    public IPAddress? Address { get; }

    /// <summary>Raised on the main loop when the board admits the page.</summary>
    public event Action<PageBridge>? Joined;

    /// <summary>Carries the page's messages to the board and the board's to the page until either side ends.</summary>
    public async Task Run()
    {
        var sending = SendLoop();
        try { await ReceiveLoop(); }
        finally
        {
            loop.Post(_ => EndLink(), null);
            toPage.Writer.TryComplete();
            await sending;
            socket.Abort();
            receiving.Dispose();
        }
    }

    /// <summary>Ends the page's socket at once (from any thread); the board sees the phone leave.</summary>
    public void Abort()
    {
        try { receiving.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    // The link is opened by the page's Join, not by the socket: a page that never joins costs the
    // board nothing, so pages left open cannot push real phones out of the board's own waiting room.
    private void Open(Join request)
    {
        join = request;
        if (boardPort() is not int port)
        {
            // No board runs: the page hears that its board closed.
            toPage.Writer.TryComplete();
            return;
        }
        link = new KtpConnection(IPAddress.Loopback.ToString(), port);
        link.RecordReceived += Relay;
        link.JoinedEventHandler += (_, _) => Joined?.Invoke(this);
        link.CloseEventHandler += (_, _) => toPage.Writer.TryComplete();
    }

    private void Relay(KtpConnection sender, IKtpObject record)
    {
        // The UDP set-up is the link's own business; a Close read from the board ends the link anyway.
        if (record is ConnectUdp or Close) return;
        // The board greets before it hears a join, so the page's waits for the greeting.
        if (record is Connected && join != null)
        {
            Deliver(join, input: false);
            join = null;
        }
        if (toPage.Writer.TryWrite(PageProtocol.Write(record))) return;
        Huddle.Engine.Log.Limited(Huddle.Engine.LogLevel.Warning, "page stalled", $"A phone page at {Address} stopped reading; its link is closed");
        sender.Close();
    }

    private void Deliver(IKtpObject record, bool input)
    {
        if (ended) return;
        if (link == null)
        {
            // Before its join a page has nothing to say to the board.
            if (record is Join request) Open(request);
            return;
        }
        if (input) link.WriteUdp(record);
        // A failed write ends the link, which the page hears as its close: nothing more to report.
        else _ = link.Write(record).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.ExecuteSynchronously);
    }

    private void EndLink()
    {
        ended = true;
        link?.Close();
    }

    private async Task ReceiveLoop()
    {
        var buffer = new byte[PageProtocol.MaxMessageBytes + 1];
        try
        {
            while (true)
            {
                int filled = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await socket.ReceiveAsync(buffer.AsMemory(filled), receiving.Token);
                    filled += result.Count;
                } while (!result.EndOfMessage && filled < buffer.Length);
                if (result.MessageType == WebSocketMessageType.Close) return;
                string refusal = "";
                IKtpObject? record = null;
                bool input = false;
                bool ok = filled <= PageProtocol.MaxMessageBytes || Fail("message too long", out refusal);
                ok = ok && (result.MessageType == WebSocketMessageType.Text || Fail("binary message", out refusal));
                ok = ok && (rate.Take() || Fail("too many messages a second", out refusal));
                ok = ok && PageProtocol.TryRead(buffer.AsSpan(0, filled), out record, out input, out refusal);
                if (!ok)
                {
                    Huddle.Engine.Log.Limited(Huddle.Engine.LogLevel.Warning, "page refused", $"A phone page at {Address} was closed: {refusal}");
                    await CloseSocket(WebSocketCloseStatus.PolicyViolation, refusal);
                    await AwaitPageClose(buffer);
                    return;
                }
                loop.Post(_ => Deliver(record!, input), null);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The page went away or the server stops: the link ends with it.
        }
    }

    // Tearing the socket down straight after our close frame may drop the frame unsent, and the page
    // would see a broken connection without the reason: its answer, or the grace, comes first.
    private async Task AwaitPageClose(byte[] buffer)
    {
        try
        {
            using var grace = new CancellationTokenSource(CloseGrace);
            while (socket.State == WebSocketState.CloseSent)
                if ((await socket.ReceiveAsync(buffer.AsMemory(), grace.Token)).MessageType == WebSocketMessageType.Close) return;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException) { }
    }

    private static bool Fail(string why, out string refusal)
    {
        refusal = why;
        return false;
    }

    private async Task SendLoop()
    {
        try
        {
            await foreach (var message in toPage.Reader.ReadAllAsync())
            {
                using var stall = new CancellationTokenSource(SendStall);
                await socket.SendAsync(message, WebSocketMessageType.Text, true, stall.Token);
            }
            // The board's link ended (or never began): say so, and give the page a moment to answer.
            await CloseSocket(WebSocketCloseStatus.NormalClosure, PageProtocol.BoardClosed);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            Abort();
        }
    }

    private async Task CloseSocket(WebSocketCloseStatus status, string reason)
    {
        if (socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived)) return;
        try
        {
            using var grace = new CancellationTokenSource(CloseGrace);
            await socket.CloseOutputAsync(status, reason, grace.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException) { }
        try { receiving.CancelAfter(CloseGrace); }
        catch (ObjectDisposedException) { }
    }
}
