using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Huddle.Web;
using Ktp;

namespace Huddle.Tests.Web;

/// <summary>
/// A board's server on a free port and the phone page's server on loopback, both on a test loop
/// that runs while the test waits. Page sockets are real WebSockets from loopback addresses.
/// </summary>
internal sealed class PageRig : IDisposable
{
    private readonly List<IDisposable> owned = new();

    public PageRig()
    {
        Loop = new TestLoop();
        Server = KtpServer.Start("Rig board", 0, Huddle.Kit.GlobalColors.Colors);
        Server.AcceptClients();
        var assets = new PageAssets(Huddle.Games.Lineup.Create());
        var server = Server;
        Page = Wait(PhonePage.StartAsync(IPAddress.Loopback, 0, Loop.Main.Context, () => KtpServer.Instance() == server ? server.Port : null, assets));
    }

    public TestLoop Loop { get; }
    public KtpServer Server { get; }
    public PhonePage Page { get; }
    public string Origin => $"http://127.0.0.1:{Page.Port}";
    public Uri SocketUri => new($"ws://127.0.0.1:{Page.Port}{PageProtocol.Path}");

    /// <summary>Runs the loop until the task ends; fails the test past the limit.</summary>
    public T Wait<T>(Task<T> task, double seconds = 5)
    {
        Assert.True(Loop.Until(() => task.IsCompleted, seconds), $"not done within {seconds} s");
        return task.GetAwaiter().GetResult();
    }

    public void Wait(Task task, double seconds = 5) => Wait(task.ContinueWith(t => { t.GetAwaiter().GetResult(); return 0; }), seconds);

    /// <summary>A page socket from <paramref name="from"/> with the page's own origin unless told otherwise.</summary>
    public PageClient Open(string from = "127.0.0.1", string? origin = "", bool connect = true)
    {
        var client = new PageClient(this, IPAddress.Parse(from), origin == "" ? Origin : origin);
        owned.Add(client);
        if (connect) Wait(client.Connect());
        return client;
    }

    public void Dispose()
    {
        foreach (var o in owned) o.Dispose();
        var stop = Page.StopAsync(TimeSpan.FromSeconds(2));
        Loop.Until(() => stop.IsCompleted, 5);
        Server.Stop();
        Loop.Dispose();
    }
}

/// <summary>One page's socket, as a browser would hold it; what it receives is collected in the background.</summary>
internal sealed class PageClient : IDisposable
{
    private readonly PageRig rig;
    private readonly HttpMessageInvoker invoker;
    private readonly List<(int Type, JsonElement Record)> received = new();

    public PageClient(PageRig rig, IPAddress from, string? origin)
    {
        this.rig = rig;
        Socket = new ClientWebSocket();
        if (origin != null) Socket.Options.SetRequestHeader("Origin", origin);
        invoker = new HttpMessageInvoker(new SocketsHttpHandler
        {
            // Each page from the loopback address it is given, as phones come from addresses of their own.
            ConnectCallback = async (context, token) =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                s.Bind(new IPEndPoint(from, 0));
                await s.ConnectAsync(context.DnsEndPoint.Host, context.DnsEndPoint.Port, token);
                return new NetworkStream(s, ownsSocket: true);
            },
        });
    }

    public ClientWebSocket Socket { get; }

    /// <summary>Set once the server closed the socket or it broke.</summary>
    public bool Ended { get; private set; }

    public async Task Connect()
    {
        await Socket.ConnectAsync(rig.SocketUri, invoker, CancellationToken.None);
        _ = Task.Run(ReadAll);
    }

    private async Task ReadAll()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var r = await Socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) break;
                int n = r.Count;
                while (!r.EndOfMessage) { r = await Socket.ReceiveAsync(buffer.AsMemory(n), CancellationToken.None); n += r.Count; }
                using var doc = JsonDocument.Parse(buffer.AsMemory(0, n));
                lock (received) received.Add((doc.RootElement.GetProperty("type").GetInt32(), doc.RootElement.GetProperty("record").Clone()));
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException) { }
        Ended = true;
    }

    public IReadOnlyList<(int Type, JsonElement Record)> Received { get { lock (received) return received.ToList(); } }

    /// <summary>The first record of that kind, waiting for it while the loop runs.</summary>
    public JsonElement WaitFor(KtpObjectType type, double seconds = 5)
    {
        JsonElement? found = null;
        rig.Loop.Until(() => (found = Received.Where(m => m.Type == (int)type).Select(m => (JsonElement?)m.Record).FirstOrDefault()) != null, seconds);
        Assert.True(found != null, $"no {type} reached the page");
        return found!.Value;
    }

    public void Send(string text) => rig.Wait(Socket.SendAsync(new ArraySegment<byte>(Encoding.UTF8.GetBytes(text)), WebSocketMessageType.Text, true, CancellationToken.None));

    public void Send(KtpObjectType type, string record) => Send($"{{\"type\":{(int)type},\"record\":{record}}}");

    /// <summary>Joins under <paramref name="name"/>, as the page does once its socket is open.</summary>
    public void Join(string name)
    {
        Send(KtpObjectType.Join, JsonSerializer.Serialize(new { name }));
        WaitFor(KtpObjectType.Connected);
        WaitFor(KtpObjectType.Joined);
    }

    public bool WaitEnded(double seconds = 5) => rig.Loop.Until(() => Ended, seconds);

    public void Dispose()
    {
        Socket.Abort();
        Socket.Dispose();
        invoker.Dispose();
    }
}
