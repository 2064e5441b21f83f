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
    private static KtpClient? instance;

    private KtpClient(KtpConnection connection)
    {
        Connection = connection;
        connection.PlayerColorEventHandler += OnColorChange;
        connection.ControllerListEventHandler += HandleOnControllerList;
        connection.CloseEventHandler += HandleOnClose;
    }

    /// <summary>This phone's player colour; all zeros until the first <c>PlayerColor</c>.</summary>
    public Color color { get; private set; }

    /// <summary>The link to the joined board; the client owns it.</summary>
    public KtpConnection Connection { get; }

    /// <summary>The last list of names the board sent, or null before the first.</summary>
    public ControllerList? Controllers { get; private set; }

    /// <summary>The current client; fails when there is none.</summary>
    public static KtpClient Instance() =>
        instance ?? throw new InvalidOperationException("Singleton KtpClient is not instantiated. Please call Connect()");

    /// <summary>Closes the current client, if any, and makes a new one on <paramref name="connection"/>.</summary>
    public static void SetKtpConnection(KtpConnection connection)
    {
        instance?.Close();
        instance = new KtpClient(connection);
    }

    /// <summary>
    /// Opens a link to a board at <paramref name="ip"/> and makes it the client's; false (and the error
    /// on standard error) when no board answers. An existing client is left as it is.
    /// </summary>
    public static Task<bool> Connect(string ip) => Connect(ip, KtpConnection.PORT);

    internal static async Task<bool> Connect(string ip, int port)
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
        instance = new KtpClient(new KtpConnection(link));
        return true;
    }

    /// <summary>Detaches the client, closes its connection and clears the instance; no screen change follows.</summary>
    public void Close()
    {
        Connection.PlayerColorEventHandler -= OnColorChange;
        Connection.ControllerListEventHandler -= HandleOnControllerList;
        Connection.CloseEventHandler -= HandleOnClose;
        Connection.Close();
        if (instance == this) instance = null;
    }

    private void OnColorChange(KtpConnection sender, PlayerColor data) => color = data.color;

    private void HandleOnControllerList(KtpConnection sender, ControllerList list) => Controllers = list;

    private void HandleOnClose(KtpConnection sender, Close close) =>
        MainLoop.Current!.World.Scenes.Load("Controller - Join Lobby");
}
