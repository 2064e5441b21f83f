namespace Huddle;

/// <summary>The names of the screens that are not a game's own (those come with each game's module).</summary>
public static class SceneNames
{
    public const string MainMenu = "Main Menu";
    public const string BoardLobby = "Board - Lobby";
    public const string BoardReady = "Board - Ready";
    public const string JoinLobby = "Controller - Join Lobby";
    public const string ChooseGame = "Controller - Choose Game";

    /// <summary>Controller scenes are laid out portrait.</summary>
    public static bool IsController(string scene) => scene.StartsWith("Controller", StringComparison.Ordinal);
}
