using Huddle.Engine;
using Ktp;
using Ktp.Objects;

namespace Huddle.Controllers;

/// <summary>On a game screen: the board went back to its lobby, so does the phone.</summary>
public sealed class ReturnToLobbyListener : Behaviour
{
    private KtpConnection? connection;

    protected override void Awake()
    {
        connection = KtpClient.Instance().Connection;
        connection.ReturnToLobbyHandler += HandleOnReturnToLobby;
    }

    public void HandleOnReturnToLobby(KtpConnection sender, ReturnToLobby record) => World.Scenes.Load(SceneNames.ChooseGame);

    protected override void OnDestroy()
    {
        if (connection != null) connection.ReturnToLobbyHandler -= HandleOnReturnToLobby;
    }
}
