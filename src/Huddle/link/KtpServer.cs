using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Huddle.Engine;
using Ktp.Objects;

namespace Ktp;

/// <summary>
/// The board's side of the link, one per process: accepts phones on TCP port 17708, gives each a
/// UDP channel, admits up to eight joins and keeps every joined phone told of the names and of its
/// own colour. Runs on the main loop.
/// </summary>
public sealed class KtpServer
{
    private const int MAX_CONTROLLERS = KtpWire.MaxControllers;
    private const int MIN_PORT = KtpWire.MinUdpPort;
    private const int MAX_PORT = KtpWire.MaxUdpPort;

    // Process-wide in the app; tests run several boards side by side, one per loop.
    private static readonly PerLoop<KtpServer> instance = new();

    private bool accept;
    private bool stopped;
    private readonly string name;
    private readonly IReadOnlyList<Color> palette;
    private readonly TcpListener listener;
    private readonly List<KtpConnection> unjoinedConnections = new();
    // Each unjoined link's source address, taken when it came: a closed socket no longer tells it.
    private readonly Dictionary<KtpConnection, IPAddress?> unjoinedFrom = new();
    // Phones whose last request for new UDP ports is still being served.
    private readonly HashSet<KtpConnection> reconnecting = new();

    private KtpServer(string name, int port, IReadOnlyList<Color> palette)
    {
        if (palette.Count == 0) throw new ArgumentException("A palette of player colours is needed", nameof(palette));
        // Cut as players' names are: a name past the frame cap would make Connected unsendable.
        this.name = KtpNames.Cut(name);
        this.palette = palette;
        listener = new TcpListener(IPAddress.Any, port);
        listener.Start();
    }

    /// <summary>The joined controllers in order of admission: position i is player i. The live list.</summary>
    public List<Controller> Controllers { get; } = new();

    /// <summary>The TCP port the listener is bound to.</summary>
    internal int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    internal IReadOnlyList<KtpConnection> UnjoinedConnections => unjoinedConnections;

    /// <summary>The running server, or null.</summary>
    public static KtpServer? Instance() => instance.Value;

    /// <summary>
    /// Stops a running server, then starts one under <paramref name="name"/> that gives joined phone i
    /// the colour at <paramref name="palette"/>[i]. Fails if the port is taken.
    /// </summary>
    public static KtpServer Start(string name, IReadOnlyList<Color> palette) => Start(name, KtpConnection.PORT, palette);

    /// <summary>As <see cref="Start(string, IReadOnlyList{Color})"/> on another port (0 picks a free one); for tests.</summary>
    internal static KtpServer Start(string name, int port, IReadOnlyList<Color> palette)
    {
        instance.Value?.Stop();
        var server = new KtpServer(name, port, palette);
        instance.Value = server;
        return server;
    }

    /// <summary>Closes every connection, detaches the server's handlers and stops listening.</summary>
    public void Stop()
    {
        foreach (var c in unjoinedConnections) Detach(c);
        foreach (var c in Controllers) Detach(c.Connection);
        stopped = true;
        listener.Stop();
        instance.ClearIf(this);
    }

    private void Detach(KtpConnection c)
    {
        c.JoinEventHandler -= HandleJoinEvent;
        c.ReconnectUdpHandler -= HandleReconnectUdpEvent;
        c.CloseEventHandler -= HandleCloseEvent;
        c.Close();
    }

    /// <summary>Starts taking connections; returns at once.</summary>
    public void AcceptClients() => Routines.Observe(AcceptLoop());

    /// <summary>Stops taking connections and drops the phones that have not joined; joined ones stay.</summary>
    public void StopAcceptClients()
    {
        accept = false;
        foreach (var c in unjoinedConnections) c.Close();
        unjoinedConnections.Clear();
        unjoinedFrom.Clear();
    }

    private async Task AcceptLoop()
    {
        accept = true;
        int pause = 0, inline = 0;
        while (accept && !stopped)
        {
            TcpClient link;
            try
            {
                var next = listener.AcceptTcpClientAsync();
                // Links that were already waiting are taken a handful at a time, then the loop is given back.
                if (!next.IsCompleted) inline = 0;
                else if (++inline >= 16) { inline = 0; await Task.Yield(); }
                link = await next;
                pause = 0;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                if (stopped) break;
                // Out of descriptors, a link reset before it was taken, ...: the listener still
                // stands, so wait a little and go on; only Stop ends the loop.
                pause = Math.Clamp(pause * 2, 10, 1000);
                Log.Limited(LogLevel.Warning, "accept", $"Accepting a phone failed ({e.Message}); trying again in {pause} ms");
                await Task.Delay(pause);
                continue;
            }
            Routines.Observe(ConnectClient(link));
        }
        accept = false;
    }

    private async Task ConnectClient(TcpClient link)
    {
        var connection = new KtpConnection(link, boardEnd: true);
        connection.JoinEventHandler += HandleJoinEvent;
        connection.ReconnectUdpHandler += HandleReconnectUdpEvent;
        connection.CloseEventHandler += HandleCloseEvent;
        // Phones may browse without joining, so time is no test of a link; their number is. A full
        // house closes a link of the address that holds the most, so a stranger flooding idle links
        // only ever pushes out its own, never a browsing phone's.
        if (unjoinedConnections.Count >= UnjoinedCap)
        {
            var evicted = OldestOfBusiestAddress();
            unjoinedConnections.Remove(evicted);
            unjoinedFrom.Remove(evicted);
            Detach(evicted);
            Log.Limited(LogLevel.Info, "unjoined cap", $"{UnjoinedCap} phones wait without joining; one of the address holding the most is closed");
        }
        unjoinedFrom[connection] = connection.RemoteEndPoint?.Address;
        unjoinedConnections.Add(connection);
        try
        {
            await StartUdpConnection(connection);
            await connection.Write(new Connected(name, KtpKinds.Extensions(KtpSender.Phone)));
        }
        catch (Exception e)
        {
            Log.Limited(LogLevel.Warning, "link set-up", $"Setting up the link to {connection.RemoteEndPoint} failed: {e.Message}");
        }
    }

    /// <summary>The longest-waiting unjoined link of the source address that holds the most of them.</summary>
    private KtpConnection OldestOfBusiestAddress()
    {
        var counts = new Dictionary<IPAddress, int>();
        int most = 0;
        foreach (var address in unjoinedFrom.Values)
        {
            if (address == null) continue;
            int n = counts[address] = counts.GetValueOrDefault(address) + 1;
            most = Math.Max(most, n);
        }
        // The list is in order of arrival: the first of a busiest address is its oldest.
        foreach (var c in unjoinedConnections)
            if (unjoinedFrom[c] is not { } address || counts[address] == most) return c;
        return unjoinedConnections[0];
    }

    /// <summary>
    /// Unjoined links held at most: <see cref="KtpWire.MaxUnjoinedConnections"/>, or fewer when the
    /// process may open too few descriptors for that many (two each) beside the joined ones, so a
    /// flood can never run the process out of them.
    /// </summary>
    internal int UnjoinedCap { get; } = CapFor(DescriptorLimit.Current);

    internal static int CapFor(long? descriptorLimit) => descriptorLimit is not long limit ? KtpWire.MaxUnjoinedConnections
        : (int)Math.Clamp((limit - KtpWire.ReservedDescriptors) / 2 - MAX_CONTROLLERS, 4, KtpWire.MaxUnjoinedConnections);

    /// <summary>Where each try's port pair comes from; tests script it.</summary>
    internal Func<ConnectUdp> DrawPorts { get; set; } = GetUdpPorts;

    /// <summary>Two uniform draws from a generator freshly seeded from the clock.</summary>
    internal static ConnectUdp GetUdpPorts()
    {
        var random = new Random((int)Stopwatch.GetTimestamp());
        int serverPort = random.Next(MIN_PORT, MAX_PORT);
        int clientPort = random.Next(MIN_PORT, MAX_PORT) + 1;
        return new ConnectUdp(serverPort, clientPort);
    }

    private async Task StartUdpConnection(KtpConnection connection)
    {
        ConnectUdp ports;
        for (int attempt = 1; ; attempt++)
        {
            // A fresh pair for every try: the same pair fails every try when one of its ports is
            // taken. The phone only ever sees the pair that opened, in ConnectUdp.
            ports = DrawPorts();
            try
            {
                connection.StartUdpConnection(ports.serverPort, ports.clientPort);
                break;
            }
            catch (SocketException) when (attempt < KtpWire.UdpOpenTries)
            {
            }
        }
        await connection.Write(ports);
    }

    private void HandleJoinEvent(KtpConnection sender, Join join)
    {
        sender.JoinEventHandler -= HandleJoinEvent;
        if (Controllers.Count < MAX_CONTROLLERS && unjoinedConnections.Remove(sender))
        {
            unjoinedFrom.Remove(sender);
            // Cut here, once: the name goes into every list sent to every phone.
            var controller = new Controller(KtpNames.Cut(join.name), sender);
            Controllers.Add(controller);
            Send(controller, new Joined());
            BroadcastControllerList();
            BroadcastControllerColors();
            return;
        }
        Routines.Observe(Refuse(sender));
    }

    private static async Task Refuse(KtpConnection sender)
    {
        try { await sender.Write(new JoinFailed(JoinFailed.FailReason.LobbyFull)); }
        catch (Exception e) { Log.Limited(LogLevel.Warning, "refuse", $"Could not refuse the join of {Log.Peer(sender.RemoteName)}: {e.Message}"); }
    }

    private void HandleReconnectUdpEvent(KtpConnection sender, ReconnectUdp record)
    {
        // Asked again before the last request was served: that one's ConnectUdp is on its way.
        if (!reconnecting.Add(sender)) return;
        Routines.Observe(Reconnect(sender));
    }

    private async Task Reconnect(KtpConnection sender)
    {
        try
        {
            await StartUdpConnection(sender);
            // Requests that came with this one (before the phone can have seen its answer) are the same request.
            await Task.Yield();
        }
        catch (Exception e) { Log.Limited(LogLevel.Warning, "reconnect", $"New UDP ports for {Log.Peer(sender.RemoteName)} failed: {e.Message}"); }
        finally { reconnecting.Remove(sender); }
    }

    private void HandleCloseEvent(KtpConnection sender, Close close)
    {
        sender.CloseEventHandler -= HandleCloseEvent;
        sender.ReconnectUdpHandler -= HandleReconnectUdpEvent;
        // A phone that sent Close itself is gone from the lists: its link must not stay open in none.
        sender.Close();
        if (unjoinedConnections.Remove(sender))
        {
            unjoinedFrom.Remove(sender);
            sender.JoinEventHandler -= HandleJoinEvent;
            return;
        }
        int index = Controllers.FindIndex(c => ReferenceEquals(c.Connection, sender));
        if (index < 0) return;
        Controllers.RemoveAt(index);
        BroadcastControllerList();
        BroadcastControllerColors();
    }

    /// <summary>Sends <paramref name="record"/> to every joined controller in list order, without waiting.</summary>
    public void Broadcast(IKtpObject record)
    {
        // A removal during the walk takes effect after it: the walk goes over the list as it began.
        foreach (var controller in Controllers.ToArray()) Send(controller, record);
    }

    /// <summary>
    /// Writes <paramref name="record"/> to one controller. A socket error removes that controller;
    /// the returned task completes after the write and never fails.
    /// </summary>
    public Task Send(Controller receiver, IKtpObject record) => SendAsync(receiver, record);

    private async Task SendAsync(Controller receiver, IKtpObject record)
    {
        try
        {
            await receiver.Connection.Write(record);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            // A write can fail at once; its caller may be walking the list, so the removal comes
            // on a later turn of the loop.
            await Task.Yield();
            RemoveController(receiver);
        }
        catch (Exception e)
        {
            Log.Limited(LogLevel.Warning, "send", $"Sending {record.GetType()} to {Log.Peer(receiver.Name)} failed: {e.Message}");
        }
    }

    private void RemoveController(Controller controller)
    {
        // Already gone when its close event came first.
        if (!Controllers.Remove(controller)) return;
        controller.Connection.Close();
        BroadcastControllerList();
        BroadcastControllerColors();
    }

    private void BroadcastControllerList()
    {
        var names = new string[Controllers.Count];
        for (int i = 0; i < names.Length; i++) names[i] = Controllers[i].Name;
        Broadcast(new ControllerList(names));
    }

    /// <summary>
    /// Writes to controller i the colour at palette index i. Each phone's write goes on its own link
    /// without waiting for the others', so a phone that stops reading holds up nobody's colour; a
    /// failed write removes only its phone. Completes when every write of the pass has.
    /// </summary>
    public Task BroadcastControllerColors()
    {
        var writes = new Task[Controllers.Count];
        for (int i = 0; i < writes.Length; i++)
            writes[i] = Send(Controllers[i], new PlayerColor(palette[i % palette.Count]));
        return Task.WhenAll(writes);
    }
}
