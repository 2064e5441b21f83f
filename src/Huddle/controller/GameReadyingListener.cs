using Huddle.Engine;
using Ktp;
using Ktp.Objects;

namespace Huddle.Controllers;

/// <summary>On the lobby screen: the board asks for readiness, the phone shows that game's info screen.</summary>
public sealed class GameReadyingListener : Behaviour
{
    private KtpConnection? connection;

    protected override void Awake()
    {
        connection = KtpClient.Instance().Connection;
        connection.AskForReadyingEventHandler += PackageRecieved;
    }

    public void PackageRecieved(KtpConnection sender, AskForReadying record)
    {
        if (ControllerScenes.InfoFor(record.game) is { } scene) World.Scenes.Load(scene);
    }

    protected override void OnDestroy()
    {
        if (connection != null) connection.AskForReadyingEventHandler -= PackageRecieved;
    }
}
