using Huddle.Board.Bots;
using Huddle.Engine;
using Huddle.Games;

namespace Huddle.Board;

/// <summary>
/// The demo: three bots, and the built games in turn: select, start, play, the game-over panel for
/// five seconds, back to the lobby, the next game. Humans can join between games like on any board.
/// </summary>
public sealed class DemoDirector : Behaviour
{
    public const int BotCount = 3;
    private const float LobbyPause = 4;
    private const float GameOverPause = 5;
    private const float LongestGame = 120;

    /// <summary>The games the demo plays in turn: every built game, in the lineup's order.</summary>
    public GameCatalog? catalog;
    private int next;
    private string lastScene = "";
    private double sceneSince;
    private double overSince = -1;
    // The game's scaffold, looked up once a scene rather than every frame.
    private BoardGame? game;

    protected override void Awake() => gameObject.DontDestroyOnLoad = true;

    protected override void Start() => BotRoster.Of(World).AddWhenReady(BotCount);

    protected override void Update()
    {
        // The scene's clock: while the host holds a game in the menu, the demo waits with it.
        var clock = World.SceneTime.Clock;
        string scene = World.Scenes.ActiveScene;
        if (scene != lastScene) { lastScene = scene; sceneSince = clock; overSince = -1; game = null; }
        double inScene = clock - sceneSince;
        var games = catalog?.Modules ?? Array.Empty<GameModule>();
        if (games.Count == 0) return;

        if (scene == SceneNames.BoardLobby)
        {
            if (inScene < LobbyPause) return;
            var server = Ktp.KtpServer.Instance();
            if (server == null || server.Controllers.Count < 2) return;
            var module = games[next % games.Count];
            next++;
            World.FindObjectOfType<GameButtonManager>()?.ButtonFor(module.Key)?.OnClick();
            World.FindObjectOfType<StartGameButton>()?.OnClick();
            return;
        }

        if (catalog?.ByBoardScene(scene) != null)
        {
            if (game == null || game.gameObject.IsDestroyed) game = World.FindObjectOfType<BoardGame>();
            bool shown = game?.IsShown ?? false;
            if (shown && overSince < 0) overSince = clock;
            if ((overSince >= 0 && clock - overSince >= GameOverPause) || inScene > LongestGame)
                World.FindObjectOfType<HostMenu>()?.BackToLobby();
        }
        else if (scene == SceneNames.BoardReady && inScene > 20)
            World.FindObjectOfType<HostMenu>()?.BackToLobby(); // someone never got ready
    }
}
