using System.Net;
using Huddle.Console;
using Huddle.Engine;
using Ktp;
using Ktp.Objects;

namespace Huddle.Controllers;

/// <summary>
/// Finds boards: listens for their beacons, connects to every new address and lists each board once
/// its <c>Connected</c> has arrived. An address can also be tried directly, for networks that block
/// the beacon.
/// </summary>
public sealed class ServerBrowser : Behaviour
{
    /// <summary>How long a typed address may take to answer before the player is told it did not.</summary>
    public const float DirectConnectTimeout = 3f;

    public BoardListHolder? holder;

    /// <summary>A board address tried at once besides discovery (the command line's --board), or null.</summary>
    public string? directBoardAddress;

    /// <summary>Shows how a typed address fared ("Connecting to ...", "Could not connect to ...").</summary>
    public Label? statusText;

    private bool lookForAdresses = true;
    private readonly HashSet<IPAddress> ipSet = new();
    private readonly Dictionary<IPAddress, KtpConnection> connections = new();
    // Every connection this browser opened, so the ones not joined can be ended with the screen.
    private readonly List<KtpConnection> opened = new();
    private readonly Dictionary<KtpConnection, IPAddress> addressOf = new();
    // Typed addresses whose "Connecting to ..." is still shown, and the links opened for typed addresses.
    private readonly HashSet<IPAddress> trying = new();
    private readonly HashSet<KtpConnection> typed = new();
    private readonly Dictionary<IPAddress, KtpRateLimit> beaconBudget = new();
    private readonly Queue<IPAddress> failedAddresses = new();
    private IDisposable? hold;

    /// <summary>
    /// Boards listed or being reached at once. A room holds a handful; a network that answers from
    /// thousands of addresses must not cost a descriptor and a link each.
    /// </summary>
    public const int MaxBoards = 32;

    /// <summary>Beacons heard from one address a second at most; a board sends one every 0.25 to 1 s.</summary>
    public const double BeaconsPerSecond = 8;

    // Queued beacons taken at each wake-up, sources whose pace is followed, failed addresses kept.
    private const int DrainLimit = 512;
    private const int MaxTrackedSources = 1024;
    private const int MaxRemembered = 4096;

    /// <summary>Board addresses with a link open or being opened (tests).</summary>
    internal IEnumerable<IPAddress> Reaching => addressOf.Values;

    /// <summary>The boards listed now, in list order.</summary>
    public IReadOnlyCollection<KtpConnection> Connections => connections.Values;

    protected override void Awake()
    {
        GameConsole.Of(World)?.Register(this, "connect", args => args.Length == 1 ? ConnectTo(args[0]) : "usage: connect ADDRESS");
        StartRoutine(Discover);
        if (directBoardAddress is { Length: > 0 } direct) ConnectTo(direct);
    }

    private async Task Discover()
    {
        bool warned = false;
        var queued = new List<IPEndPoint>();
        while (lookForAdresses)
        {
            try
            {
                // Held open for as long as the browser looks, so beacons queue between frames.
                hold ??= Broadcaster.KeepListening();
                // Taken once a frame, not awaited: a beacon heard by an awaited receive wakes a socket
                // thread and a pool thread on its way to the loop, which costs more than a look per
                // frame; and a flood wakes nothing more often.
                queued.Clear();
                Broadcaster.TakeQueued(queued, DrainLimit);
                foreach (var sender in queued) Heard(sender.Address);
                await NextFrame();
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
            {
                // The beacon port can be unavailable; typed addresses still work meanwhile.
                if (!warned) Log.Warning($"Cannot listen for boards: {e.Message}");
                warned = true;
                await WaitSeconds(2);
            }
        }
    }

    private void Heard(IPAddress address)
    {
        if (!lookForAdresses || !WithinBudget(address)) return;
        if (ipSet.Contains(address) || !MakeRoom()) return;
        ipSet.Add(address);
        Open(address);
    }

    // A source beaconing far faster than a board does is not heard beyond a board's pace.
    private bool WithinBudget(IPAddress address)
    {
        if (!beaconBudget.TryGetValue(address, out var budget))
        {
            if (beaconBudget.Count >= MaxTrackedSources) beaconBudget.Clear();
            beaconBudget[address] = budget = new KtpRateLimit(BeaconsPerSecond, BeaconsPerSecond);
        }
        return budget.Take();
    }

    private KtpConnection Open(IPAddress address)
    {
        var connection = new KtpConnection(address.ToString());
        opened.Add(connection);
        addressOf[connection] = address;
        connection.ConnectedEventHandler += OnConnected;
        return connection;
    }

    /// <summary>
    /// Whether another board may be reached: below the cap, or once a link that never answered is let
    /// go (a failed one first, then the oldest still trying). A board that answered is never dropped
    /// for an address that has not.
    /// </summary>
    private bool MakeRoom()
    {
        if (addressOf.Count < MaxBoards) return true;
        KtpConnection? failed = null, waiting = null;
        foreach (var c in opened)
        {
            if (!addressOf.TryGetValue(c, out var address) || IsListed(c, address)) continue;
            if (c.ConnectFailed) { failed = c; break; }
            waiting ??= c;
        }
        var dropped = failed ?? waiting;
        if (dropped == null)
        {
            Log.Limited(LogLevel.Info, "board cap", $"{MaxBoards} boards are listed; no other is reached until one leaves");
            return false;
        }
        var at = addressOf[dropped];
        Forget(dropped);
        trying.Remove(at);
        if (dropped.ConnectFailed) RememberFailed(at);
        else ipSet.Remove(at); // still trying: its next beacon may try again
        return true;
    }

    private bool IsListed(KtpConnection connection, IPAddress address) => connections.TryGetValue(address, out var listed) && listed == connection;

    // A failed address is not tried again while the browser is open, but only so many are remembered.
    private void RememberFailed(IPAddress address)
    {
        failedAddresses.Enqueue(address);
        if (failedAddresses.Count > MaxRemembered) ipSet.Remove(failedAddresses.Dequeue());
    }

    /// <summary>
    /// Tries a board at a typed address. The answer shows in <see cref="statusText"/>; null when the
    /// attempt started, or the reason it did not.
    /// </summary>
    public string? ConnectTo(string text)
    {
        if (!BoardAddress.TryParse(text, out var address))
        {
            var reason = BoardAddress.Refusal(text);
            Show(reason);
            return reason;
        }
        if (connections.ContainsKey(address)) return Show($"{address} is listed already");
        if (trying.Contains(address)) return Show($"Connecting to {address}…");
        if (!MakeRoom()) return Show($"{MaxBoards} boards are listed already");
        // A typed address is tried even if a beacon attempt failed before: the player asked for it.
        ipSet.Add(address);
        trying.Add(address);
        var connection = Open(address);
        typed.Add(connection);
        Show($"Connecting to {address}…");
        StartRoutine(() => GiveUpLater(connection, address));
        return null;
    }

    // A failed attempt never raises an event on the connection, so the browser keeps its own time.
    private async Task GiveUpLater(KtpConnection connection, IPAddress address)
    {
        await WaitSeconds(DirectConnectTimeout);
        // Still shown only if no link to that board got through meanwhile, this one or a beacon's.
        bool unanswered = trying.Remove(address);
        if (connections.TryGetValue(address, out var listed) && listed == connection) return;
        Forget(connection);
        if (!unanswered) return;
        ipSet.Remove(address);
        Show($"Could not connect to {address}");
    }

    private void Forget(KtpConnection connection)
    {
        connection.ConnectedEventHandler -= OnConnected;
        connection.Close();
        opened.Remove(connection);
        addressOf.Remove(connection);
        typed.Remove(connection);
    }

    private string? Show(string message)
    {
        if (statusText != null) statusText.text = message;
        return null;
    }

    private void OnConnected(KtpConnection connection, Connected connected)
    {
        connection.ConnectedEventHandler -= OnConnected;
        var address = addressOf[connection];
        if (connections.TryGetValue(address, out var already) && already != connection)
        {
            // A beacon and a typed address reached the same board: keep the first link.
            Forget(connection);
            return;
        }
        connection.CloseEventHandler += HandleConnectionClosed;
        connections[address] = connection;
        RefreshUI();
        // The typed board is listed, whichever link reached it first.
        if (trying.Remove(address)) Show("");
    }

    private void HandleConnectionClosed(KtpConnection connection, Close close)
    {
        foreach (var (address, listed) in connections)
        {
            if (listed != connection) continue;
            connection.CloseEventHandler -= HandleConnectionClosed;
            connections.Remove(address);
            ipSet.Remove(address);
            opened.Remove(connection);
            addressOf.Remove(connection);
            if (typed.Remove(connection)) Show($"{connection.RemoteName} at {address} closed the link");
            break;
        }
        RefreshUI();
    }

    public void RefreshUI() => holder?.SetBoards(connections.Values.ToList());

    protected override void OnDestroy()
    {
        GameConsole.Of(World)?.Unregister(this);
        foreach (var c in connections.Values) c.CloseEventHandler -= HandleConnectionClosed;
        lookForAdresses = false;
        hold?.Dispose();
        var joined = KtpClient.Current?.Connection;
        // Boards listed but not joined would otherwise keep an idle link to this phone.
        foreach (var c in opened)
        {
            c.ConnectedEventHandler -= OnConnected;
            if (c != joined) c.Close();
        }
    }
}
