namespace Ktp;

/// <summary>The type code of a message on the wire, a signed 32-bit integer.</summary>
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
    AchtungControllerInput = 9,
    PongControllerInput = 10,
    PaintControllerJumpInput = 11,
    PaintControllerLRInput = 12,
    Close = 13,
    PlayerColor = 14,
    RacerObstacleWarning = 15,
    RacerControllerInput = 16,
    RacerSwapDriver = 17,
    ReturnToLobby = 18,
    AskForReadying = 19,
}
