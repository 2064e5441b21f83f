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

    // New players are admitted (the lobby is open); otherwise only seats are taken back.
    private bool admitNew;
    private bool looping;
    // Joins of new players that came while none are admitted, answered when the lobby opens again.
    private readonly Dictionary<KtpConnection, Join> heldJoins = new();
    private bool stopped;
    private string name;
    private readonly IReadOnlyList<Color> palette;
    private readonly TcpListener listener;
    private readonly List<KtpConnection> unjoinedConnections = new();
    // Each unjoined link's source address, taken when it came: a closed socket no longer tells it.
    private readonly Dictionary<KtpConnection, IPAddress?> unjoinedFrom = new();
    // Passes handed to stand-in bots, each good for one join.
    private readonly Dictionary<string, Controller> passes = new();
    // Seats whose next link end is a leave for good.
    private readonly HashSet<string> leaving = new();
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
        c.Unsubscribe<Leaving>(HandleLeaving);
        c.JoinEventHandler -= HandleJoinEvent;
        c.ReconnectUdpHandler -= HandleReconnectUdpEvent;
        c.CloseEventHandler -= HandleCloseEvent;
        c.Close();
    }

    /// <summary>Starts taking connections and admitting joins; returns at once. Joins held back meanwhile are answered now.</summary>
    public void AcceptClients()
    {
        admitNew = true;
        if (!looping) Routines.Observe(AcceptLoop());
        foreach (var (link, join) in heldJoins.ToArray())
        {
            heldJoins.Remove(link);
            HandleJoinEvent(link, join);
        }
    }

    /// <summary>
    /// Admits no new player and drops the phones that have not joined; joined ones stay. Links are
    /// still taken, so a player who drops out of a game can come back to their seat; other joins
    /// wait, unanswered, until joins are admitted again.
    /// </summary>
    public void StopAcceptClients()
    {
        admitNew = false;
        foreach (var c in unjoinedConnections) c.Close();
        unjoinedConnections.Clear();
        unjoinedFrom.Clear();
        heldJoins.Clear();
    }

    private async Task AcceptLoop()
    {
        looping = true;
        int pause = 0, inline = 0;
        // Not only while accepting: a seat waiting for its player must be reachable on every screen.
        while (!stopped)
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
        looping = false;
    }

    private async Task ConnectClient(TcpClient link)
    {
        var connection = new KtpConnection(link, boardEnd: true);
        connection.JoinEventHandler += HandleJoinEvent;
        connection.ReconnectUdpHandler += HandleReconnectUdpEvent;
        connection.CloseEventHandler += HandleCloseEvent;
        connection.Subscribe<Leaving>(HandleLeaving);
        // Phones may browse without joining, so time is no test of a link; their number is. A full
        // house closes a link of the address that holds the most, so a stranger flooding idle links
        // only ever pushes out its own, never a browsing phone's.
        if (unjoinedConnections.Count >= UnjoinedCap)
        {
            var evicted = OldestOfBusiestAddress();
            unjoinedConnections.Remove(evicted);
            unjoinedFrom.Remove(evicted);
            heldJoins.Remove(evicted);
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
        int serverPort, clientPort;
        do serverPort = random.Next(MIN_PORT, MAX_PORT); while (KtpWire.IsFixedPort(serverPort));
        do clientPort = random.Next(MIN_PORT, MAX_PORT) + 1; while (KtpWire.IsFixedPort(clientPort));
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
        if (unjoinedConnections.Contains(sender))
        {
            // Cut here, once: the name goes into every list sent to every phone.
            string name = KtpNames.Cut(join.name);
            if (join.seat != null && passes.Remove(join.seat, out var standFor))
            {
                if (standFor.IsAway && Controllers.Contains(standFor)) { Seat(standFor, sender, standIn: true); return; }
            }
            else if (Controllers.Find(c => c.Name == name) is { } held && (held.IsAway || held.IsStandIn))
            {
                // The same name while the seat waits: its player is back.
                Seat(held, sender, standIn: false);
                return;
            }
            else if (!admitNew)
            {
                heldJoins[sender] = join;
                return;
            }
            else if (Controllers.Count < MAX_CONTROLLERS)
            {
                var controller = new Controller(UniqueName(name), sender);
                Forget(sender);
                Controllers.Add(controller);
                Send(controller, new Joined());
                BroadcastControllerList();
                BroadcastControllerColors();
                return;
            }
        }
        Routines.Observe(Refuse(sender));
    }

    private void Forget(KtpConnection unjoined)
    {
        unjoinedConnections.Remove(unjoined);
        unjoinedFrom.Remove(unjoined);
        heldJoins.Remove(unjoined);
    }

    // A name identifies a seat: a second player of the same name is told apart by a number.
    private string UniqueName(string name)
    {
        if (!Controllers.Exists(c => c.Name == name)) return name;
        for (int n = 2; ; n++)
        {
            string suffix = " " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var stem = name;
            string candidate;
            // A name at the length cap gives up its end to the number, never the number to the cap.
            while (!(candidate = KtpNames.Cut(stem + suffix)).EndsWith(suffix, StringComparison.Ordinal) && stem.Length > 0)
                stem = stem[..System.Globalization.StringInfo.ParseCombiningCharacters(stem)[^1]];
            if (!Controllers.Exists(c => c.Name == candidate)) return candidate;
        }
    }

    /// <summary>Puts a waiting seat on a new link: its player's, back again, or a stand-in bot's.</summary>
    private void Seat(Controller seat, KtpConnection link, bool standIn)
    {
        Forget(link);
        var old = seat.Connection;
        bool botLeaves = seat.IsStandIn;
        if (botLeaves)
        {
            // The server's own handlers stay with the bot's link; the seat's listeners go with the seat.
            old.ReconnectUdpHandler -= HandleReconnectUdpEvent;
            old.CloseEventHandler -= HandleCloseEvent;
            old.Unsubscribe<Leaving>(HandleLeaving);
        }
        seat.MoveTo(link);
        if (botLeaves) old.Close();
        seat.IsAway = false;
        seat.IsStandIn = standIn;
        seat.AwayTurn++;
        Send(seat, new Joined());
        BroadcastControllerList();
        BroadcastControllerColors();
        SeatTaken?.Invoke(seat);
    }

    /// <summary>
    /// How long a seat waits for its player after the link ends (<see cref="KtpWire.AwayGrace"/>);
    /// zero frees it at once. Tests shorten it.
    /// </summary>
    public TimeSpan AwayGrace { get; set; } = KtpWire.AwayGrace;

    /// <summary>The board's name as phones are greeted with it.</summary>
    public string Name => name;

    /// <summary>
    /// Greets every phone that connects from now on under <paramref name="newName"/> (cut as at start);
    /// phones already greeted keep the name they were given until they connect again.
    /// </summary>
    public void Rename(string newName) => name = KtpNames.Cut(newName);

    /// <summary>Where this board's beacon goes, as its lobby was set up; null until a lobby said so.</summary>
    public IPEndPoint? BeaconTarget { get; set; }

    /// <summary>A joined player's link ended and the seat now waits for them (<see cref="Controller.IsAway"/>).</summary>
    public event Action<Controller>? SeatLeft;

    /// <summary>A waiting seat was taken by a new link: its player's again, or a stand-in bot's.</summary>
    public event Action<Controller>? SeatTaken;

    /// <summary>
    /// A pass for a bot of this board to play <paramref name="seat"/> while it waits: the bot sends it
    /// in its <c>Join</c> (<see cref="Join.seat"/>). Only this process knows it.
    /// </summary>
    public string OfferSeat(Controller seat)
    {
        var pass = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        passes[pass] = seat;
        return pass;
    }

    /// <summary>
    /// The next end of the link of the seat named <paramref name="name"/> frees the seat at once: a
    /// player of this board's own (a bot, a keyboard seat) who leaves on purpose does not come back.
    /// </summary>
    public void FreeOnLeave(string name) => leaving.Add(name);

    /// <summary>
    /// Removes a player for good: a waiting seat is freed, a joined phone's link is closed after
    /// <paramref name="farewell"/> (sent when its peer reads it) has gone out. False when no seat has the name.
    /// </summary>
    public bool Remove(string name, IKtpObject? farewell = null)
    {
        var seat = Controllers.Find(c => c.Name == name);
        if (seat == null) return false;
        if (seat.IsAway) { Free(seat); return true; }
        leaving.Add(seat.Name);
        Routines.Observe(Dismiss(seat, farewell));
        return true;
    }

    private async Task Dismiss(Controller seat, IKtpObject? farewell)
    {
        var link = seat.Connection;
        if (farewell != null)
        {
            try { await link.Write(farewell).WaitAsync(TimeSpan.FromSeconds(2)); }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or TimeoutException) { }
        }
        link.Close();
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

    // The player's own goodbye: the end of the link that follows frees the seat.
    private void HandleLeaving(KtpConnection sender, Leaving record)
    {
        if (Controllers.Find(c => ReferenceEquals(c.Connection, sender)) is { IsStandIn: false } seat) leaving.Add(seat.Name);
    }

    private void HandleCloseEvent(KtpConnection sender, Close close)
    {
        sender.Unsubscribe<Leaving>(HandleLeaving);
        sender.CloseEventHandler -= HandleCloseEvent;
        sender.ReconnectUdpHandler -= HandleReconnectUdpEvent;
        // A phone that sent Close itself is gone from the lists: its link must not stay open in none.
        sender.Close();
        if (unjoinedConnections.Remove(sender))
        {
            unjoinedFrom.Remove(sender);
            heldJoins.Remove(sender);
            sender.JoinEventHandler -= HandleJoinEvent;
            return;
        }
        int index = Controllers.FindIndex(c => ReferenceEquals(c.Connection, sender));
        if (index < 0) return;
        var seat = Controllers[index];
        bool forGood = !seat.IsStandIn && leaving.Remove(seat.Name);
        if (forGood || AwayGrace <= TimeSpan.Zero || stopped) { Free(seat); return; }
        // The place and its colour wait for the player; the others keep theirs.
        seat.IsAway = true;
        seat.IsStandIn = false;
        int turn = ++seat.AwayTurn;
        SeatLeft?.Invoke(seat);
        Routines.Observe(FreeLater(seat, turn));
    }

    private async Task FreeLater(Controller seat, int turn)
    {
        await Task.Delay(AwayGrace);
        // Taken again (or gone) meanwhile: that turn's wait is over.
        if (stopped || seat.AwayTurn != turn || !seat.IsAway) return;
        Free(seat);
    }

    private void Free(Controller seat)
    {
        if (!Controllers.Remove(seat)) return;
        seat.IsAway = false;
        leaving.Remove(seat.Name);
        foreach (var (pass, s) in passes.ToArray()) if (s == seat) passes.Remove(pass);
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
        // A seat waiting for its player has no link to write to.
        if (receiver.IsAway) return;
        var link = receiver.Connection;
        try
        {
            await link.Write(record);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            // A write can fail at once; its caller may be walking the list, so the removal comes
            // on a later turn of the loop.
            await Task.Yield();
            // A seat that moved to a new link meanwhile keeps it.
            if (ReferenceEquals(receiver.Connection, link)) RemoveController(receiver);
        }
        catch (Exception e)
        {
            Log.Limited(LogLevel.Warning, "send", $"Sending {record.GetType()} to {Log.Peer(receiver.Name)} failed: {e.Message}");
        }
    }

    private void RemoveController(Controller controller)
    {
        // Already gone when its close event came first; the close event keeps or frees the seat.
        if (!Controllers.Contains(controller) || controller.IsAway) return;
        controller.Connection.Close();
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
