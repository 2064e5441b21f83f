using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Huddle.Engine;
using Huddle.Kit;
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

    private static KtpServer? instance;

    private bool accept;
    private readonly string name;
    private readonly TcpListener listener;
    private readonly List<KtpConnection> unjoinedConnections = new();

    private KtpServer(string name, int port)
    {
        this.name = name;
        listener = new TcpListener(IPAddress.Any, port);
        listener.Start();
    }

    /// <summary>The joined controllers in order of admission: position i is player i. The live list.</summary>
    public List<Controller> Controllers { get; } = new();

    /// <summary>The TCP port the listener is bound to.</summary>
    internal int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    internal IReadOnlyList<KtpConnection> UnjoinedConnections => unjoinedConnections;

    /// <summary>The running server, or null.</summary>
    public static KtpServer? Instance() => instance;

    /// <summary>Stops a running server, then starts one under <paramref name="name"/>. Fails if the port is taken.</summary>
    public static KtpServer Start(string name) => Start(name, KtpConnection.PORT);

    /// <summary>As <see cref="Start(string)"/> on another port (0 picks a free one); for tests.</summary>
    internal static KtpServer Start(string name, int port)
    {
        instance?.Stop();
        instance = new KtpServer(name, port);
        return instance;
    }

    /// <summary>Closes every connection, detaches the server's handlers and stops listening.</summary>
    public void Stop()
    {
        foreach (var c in unjoinedConnections) Detach(c);
        foreach (var c in Controllers) Detach(c.Connection);
        listener.Stop();
        if (instance == this) instance = null;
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
    }

    private async Task AcceptLoop()
    {
        accept = true;
        while (accept)
        {
            TcpClient link;
            try
            {
                link = await listener.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // The listener was stopped.
                accept = false;
                return;
            }
            Routines.Observe(ConnectClient(link));
        }
    }

    private async Task ConnectClient(TcpClient link)
    {
        var connection = new KtpConnection(link);
        connection.JoinEventHandler += HandleJoinEvent;
        connection.ReconnectUdpHandler += HandleReconnectUdpEvent;
        connection.CloseEventHandler += HandleCloseEvent;
        unjoinedConnections.Add(connection);
        try
        {
            await StartUdpConnection(connection);
            await connection.Write(new Connected(name));
        }
        catch (Exception e)
        {
            Log.Warning($"Setting up the link to {connection.RemoteEndPoint} failed: {e.Message}");
        }
    }

    /// <summary>Two uniform draws from a generator freshly seeded from the clock.</summary>
    internal static ConnectUdp GetUdpPorts()
    {
        var random = new Random((int)Stopwatch.GetTimestamp());
        int serverPort = random.Next(MIN_PORT, MAX_PORT);
        int clientPort = random.Next(MIN_PORT, MAX_PORT) + 1;
        return new ConnectUdp(serverPort, clientPort);
    }

    private static async Task StartUdpConnection(KtpConnection connection)
    {
        var ports = GetUdpPorts();
        for (int attempt = 1; ; attempt++)
        {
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
            var controller = new Controller(join.name, sender);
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
        catch (Exception e) { Log.Warning($"Could not refuse the join of {sender.RemoteName}: {e.Message}"); }
    }

    private void HandleReconnectUdpEvent(KtpConnection sender, ReconnectUdp record) =>
        Routines.Observe(Reconnect(sender));

    private static async Task Reconnect(KtpConnection sender)
    {
        try { await StartUdpConnection(sender); }
        catch (Exception e) { Log.Warning($"New UDP ports for {sender.RemoteName} failed: {e.Message}"); }
    }

    private void HandleCloseEvent(KtpConnection sender, Close close)
    {
        sender.CloseEventHandler -= HandleCloseEvent;
        sender.ReconnectUdpHandler -= HandleReconnectUdpEvent;
        if (unjoinedConnections.Remove(sender))
        {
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
        foreach (var controller in Controllers) Send(controller, record);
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
            RemoveController(receiver);
        }
        catch (Exception e)
        {
            Log.Warning($"Sending {record.GetType()} to {receiver.Name} failed: {e.Message}");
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
    /// Writes to controller i the colour at palette index i, one after the other; the list is read
    /// afresh at each step since joins and departures can come in between. Completes at the end of the pass.
    /// </summary>
    public Task BroadcastControllerColors() => ColorPass();

    private async Task ColorPass()
    {
        for (int i = 0; i < Controllers.Count; i++)
        {
            var controller = Controllers[i];
            try
            {
                await controller.Connection.Write(new PlayerColor(GlobalColors.Colors[i]));
            }
            catch (Exception e)
            {
                Log.Warning($"Colour pass ends at {controller.Name}: {e.Message}");
                return;
            }
        }
    }
}
