using Huddle.Engine;
using Huddle.Games;
using Ktp;
using Ktp.Objects;

namespace Huddle.Controllers;

/// <summary>On the lobby screen: the board asks for readiness, the phone shows that game's info screen.</summary>
public sealed class GameReadyingListener : Behaviour
{
    public GameCatalog? catalog;
    private KtpConnection? connection;

    protected override void Awake()
    {
        connection = KtpClient.Instance().Connection;
        connection.AskForReadyingEventHandler += PackageRecieved;
        // Rejoined a game under way: its start came before this screen was up.
        if (KtpClient.Instance().GameUnderWay is { } start && catalog?.ByCode(start.game) is { } running) World.Scenes.Load(running.ControllerScene);
    }

    public void PackageRecieved(KtpConnection sender, AskForReadying record)
    {
        // A code of no game this app has changes nothing.
        if (catalog?.ByCode(record.game) is { } game) World.Scenes.Load(game.InfoScene);
    }

    protected override void OnDestroy()
    {
        if (connection != null) connection.AskForReadyingEventHandler -= PackageRecieved;
    }
}
