using Ktp;
using Ktp.Objects;
using Huddle.Engine;

namespace Huddle.Board;

/// <summary>Takes every controller back to its game choice; the same control loads the board's lobby.</summary>
public sealed class BoardReturnToLobby : Behaviour
{
    public string lobbyScene = SceneNames.BoardLobby;

    public void BroadcastReturnToLobby()
    {
        GameLineup.Clear();
        KtpServer.Instance()?.Broadcast(new ReturnToLobby());
    }

    /// <summary>What the return button does: tell the controllers, then show the lobby.</summary>
    public void ReturnEveryone()
    {
        BroadcastReturnToLobby();
        World.Scenes.Load(lobbyScene);
    }
}
