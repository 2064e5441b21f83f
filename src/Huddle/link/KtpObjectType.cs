namespace Ktp;

/// <summary>
/// The type code of a message on the wire, a signed 32-bit integer. The link's own kinds are named
/// here; a game's kinds are codes its records declare (see <see cref="KtpKinds"/>).
/// </summary>
public enum KtpObjectType
{
    Connected = 0,
    Join = 1,
    JoinFailed = 2,
    Joined = 3,
    ControllerList = 4,
    ConnectUdp = 5,
    ReconnectUdp = 6,
    ReadyToStart = 7,
    StartGame = 8,
    Close = 13,
    PlayerColor = 14,
    ReturnToLobby = 18,
    AskForReadying = 19,
}
