using Huddle.Engine;

namespace Ktp;

/// <summary>On the board's lobby screen: starts the server if none runs and accepts phones while the screen is up.</summary>
public sealed class ServerManager : Behaviour
{
    /// <summary>The player colours in hand-out order, given by the screen's setup.</summary>
    public IReadOnlyList<Color> palette = Array.Empty<Color>();

    /// <summary>Where the lobby's beacon goes, kept on the server for the screens off the lobby.</summary>
    public System.Net.IPEndPoint? beacon;

    protected override void Awake()
    {
        if (KtpServer.Instance() == null)
        {
            string name = World.Settings.GetString("Name") ?? Environment.MachineName;
            try
            {
                KtpServer.Start(name, palette);
            }
            catch (Exception e)
            {
                Log.Error($"The board's server could not start on port {KtpConnection.PORT}: {e.Message}");
                return;
            }
        }
        if (beacon != null) KtpServer.Instance()!.BeaconTarget = beacon;
        KtpServer.Instance()!.AcceptClients();
    }

    protected override void OnDestroy() => KtpServer.Instance()?.StopAcceptClients();

    /// <summary>Stops the server (for a control of the screen).</summary>
    public void CloseServer() => KtpServer.Instance()?.Stop();
}
