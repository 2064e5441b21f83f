using Huddle.Engine;
using Huddle.Games;
using Ktp;
using Ktp.Objects;

namespace Huddle.Controllers;

/// <summary>On an info screen: the board starts a game or goes back to its lobby.</summary>
public sealed class ControllerGameStartListener : Behaviour
{
    public GameCatalog? catalog;
    private KtpConnection? connection;

    protected override void Awake()
    {
        connection = KtpClient.Instance().Connection;
        connection.StartGameEventHandler += StartPackageRecieved;
        connection.ReturnToLobbyHandler += ReturnPackageRecieved;
        // Rejoined a game under way: its start came before this screen was up.
        if (KtpClient.Instance().GameUnderWay is { } start && catalog?.ByCode(start.game) is { } running) World.Scenes.Load(running.ControllerScene);
    }

    /// <summary>Loads the game screen of the code in the message, whichever info screen is shown.</summary>
    public void StartPackageRecieved(KtpConnection sender, StartGame record)
    {
        if (catalog?.ByCode(record.game) is { } game) World.Scenes.Load(game.ControllerScene);
    }

    public void ReturnPackageRecieved(KtpConnection sender, ReturnToLobby record) => World.Scenes.Load(SceneNames.ChooseGame);

    protected override void OnDestroy()
    {
        if (connection == null) return;
        connection.StartGameEventHandler -= StartPackageRecieved;
        connection.ReturnToLobbyHandler -= ReturnPackageRecieved;
    }
}
