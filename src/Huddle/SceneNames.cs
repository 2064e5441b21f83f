namespace Huddle;

/// <summary>The names of the scenes the game loads.</summary>
public static class SceneNames
{
    public const string MainMenu = "Main Menu";
    public const string BoardLobby = "Board - Lobby";
    public const string BoardReady = "Board - Ready";
    public const string BoardAchtung = "Board - Achtung";
    public const string BoardRacer = "Board - Racer";
    public const string BoardPaint = "Board - Paint";
    public const string BoardPong = "Board - Pong";
    public const string JoinLobby = "Controller - Join Lobby";
    public const string ChooseGame = "Controller - Choose Game";
    public const string AchtungInfo = "Controller - Achtung Info";
    public const string RacerInfo = "Controller - Racer Info";
    public const string PaintInfo = "Controller - Paint Info";
    public const string PongInfo = "Controller - Pong Info";
    public const string ControllerAchtung = "Controller - Achtung";
    public const string ControllerRacer = "Controller - Racer";
    public const string ControllerPaint = "Controller - Paint";
    public const string ControllerPong = "Controller - Pong";

    /// <summary>Controller scenes are laid out portrait.</summary>
    public static bool IsController(string scene) => scene.StartsWith("Controller", StringComparison.Ordinal);
}
