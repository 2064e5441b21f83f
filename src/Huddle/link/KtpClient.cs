using System.Net;
using System.Net.Sockets;
using Huddle.Engine;
using Ktp.Objects;

namespace Ktp;

/// <summary>
/// The phone's handle on the board it joined, one per process: the connection, the last list of
/// names and this phone's colour. When the link ends the phone goes back to its board browser.
/// </summary>
public sealed class KtpClient
{
    // Process-wide in the app; tests run several phones side by side, one per loop.
    private static readonly PerLoop<KtpClient> instance = new();

    private readonly Action onClose;
    private bool left;

    private KtpClient(KtpConnection connection, Action onClose)
    {
        Connection = connection;
        this.onClose = onClose;
        connection.PlayerColorEventHandler += OnColorChange;
        connection.ControllerListEventHandler += HandleOnControllerList;
        connection.CloseEventHandler += HandleOnClose;
        connection.AskForReadyingEventHandler += ForgetGame;
        connection.StartGameEventHandler += OnStartGame;
        connection.ReturnToLobbyHandler += ForgetGame;
        connection.Subscribe<RemovedByHost>(OnRemoved);
    }

    /// <summary>The board said its host removed this player; its link ends next.</summary>
    public bool WasRemoved { get; private set; }

    private void OnRemoved(KtpConnection sender, RemovedByHost record) => WasRemoved = true;

    /// <summary>
    /// Leaves the board on purpose: tells it so (a board of ours then frees the seat at once instead
    /// of keeping it for a return) and ends the link once that is written, or after a second.
    /// </summary>
    public async Task Leave()
    {
        try { await Connection.Write(new Leaving()).WaitAsync(TimeSpan.FromSeconds(1)); }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or TimeoutException) { }
        Connection.Close();
    }

    /// <summary>
    /// The game the board started for this phone and has not ended: a phone that rejoins a game
    /// under way gets its start before its screens are up, and they go on to the game's screen.
    /// </summary>
    public StartGame? GameUnderWay { get; private set; }

    private void OnStartGame(KtpConnection sender, StartGame record) => GameUnderWay = record;

    private void ForgetGame(KtpConnection sender, IKtpObject record) => GameUnderWay = null;

    /// <summary>This phone's player colour; all zeros until the first <c>PlayerColor</c>.</summary>
    public Color color { get; private set; }

    /// <summary>The link to the joined board; the client owns it.</summary>
    public KtpConnection Connection { get; }

    /// <summary>The last list of names the board sent, or null before the first.</summary>
    public ControllerList? Controllers { get; private set; }

    /// <summary>The current client; fails when there is none.</summary>
    public static KtpClient Instance() =>
        instance.Value ?? throw new InvalidOperationException("Singleton KtpClient is not instantiated. Please call Connect()");

    /// <summary>
    /// The current client, or null when there is none; for code that polls every frame, where a
    /// thrown and caught failure would cost far more than the frame's own work.
    /// </summary>
    public static KtpClient? Current => instance.Value;

    /// <summary>
    /// Closes the current client, if any, and makes a new one on <paramref name="connection"/>;
    /// <paramref name="onClose"/> runs when that link ends (the phone goes back to its board browser).
    /// </summary>
    public static void SetKtpConnection(KtpConnection connection, Action onClose)
    {
        instance.Value?.Close();
        instance.Value = new KtpClient(connection, onClose);
    }

    /// <summary>
    /// Opens a link to a board at <paramref name="ip"/> and makes it the client's; false (and the error
    /// on standard error) when no board answers. An existing client is left as it is.
    /// </summary>
    public static Task<bool> Connect(string ip, Action onClose) => Connect(ip, KtpConnection.PORT, onClose);

    internal static async Task<bool> Connect(string ip, int port, Action onClose)
    {
        var link = new TcpClient(AddressFamily.InterNetwork);
        try
        {
            await link.ConnectAsync(IPAddress.Parse(ip), port);
        }
        catch (SocketException e)
        {
            link.Dispose();
            Console.Error.WriteLine(e);
            return false;
        }
        instance.Value = new KtpClient(new KtpConnection(link), onClose);
        return true;
    }

    /// <summary>Detaches the client, closes its connection and clears the instance; no screen change follows.</summary>
    public void Close()
    {
        Connection.PlayerColorEventHandler -= OnColorChange;
        Connection.ControllerListEventHandler -= HandleOnControllerList;
        Connection.CloseEventHandler -= HandleOnClose;
        Connection.AskForReadyingEventHandler -= ForgetGame;
        Connection.StartGameEventHandler -= OnStartGame;
        Connection.ReturnToLobbyHandler -= ForgetGame;
        Connection.Unsubscribe<RemovedByHost>(OnRemoved);
        Connection.Close();
        instance.ClearIf(this);
    }

    private void OnColorChange(KtpConnection sender, PlayerColor data)
    {
        bool changed = color != data.color;
        color = data.color;
        if (changed) ColorChanged?.Invoke(color);
    }

    /// <summary>Raised when the board gives this phone another colour, as the record is dispatched, so every screen shows it in that frame.</summary>
    public event Action<Color>? ColorChanged;

    private void HandleOnControllerList(KtpConnection sender, ControllerList list) => Controllers = Bounded(list);

    /// <summary>
    /// A board holds at most <see cref="KtpWire.MaxControllers"/> players: a longer list is kept to its
    /// first ones (with a warning), and every name is cut as the board cuts them, whatever a board sends.
    /// </summary>
    public static ControllerList Bounded(ControllerList list)
    {
        var names = list.names;
        bool fits = names.Length <= KtpWire.MaxControllers;
        if (!fits)
            Log.Limited(LogLevel.Warning, "long list", $"The board sent {names.Length} names; it can hold {KtpWire.MaxControllers}: the rest are not shown");
        var kept = new string[Math.Min(names.Length, KtpWire.MaxControllers)];
        bool changed = !fits;
        for (int i = 0; i < kept.Length; i++)
        {
            kept[i] = KtpNames.Cut(names[i]);
            changed |= !ReferenceEquals(kept[i], names[i]);
        }
        return changed ? new ControllerList(kept) : list;
    }

    private void HandleOnClose(KtpConnection sender, Close close)
    {
        // Also for a Close record the board sent while its link stays up: the phone leaves it either way.
        // The link's own end follows such a record, and the phone goes back only once.
        sender.Close();
        if (left) return;
        left = true;
        onClose();
    }
}
