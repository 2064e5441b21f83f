using Huddle.Board.Bots;
using Huddle.Engine;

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

    private static readonly List<(string Scene, string Key)> builtGames = new();

    /// <summary>The board scenes of the games that are built, in the order the demo plays them.</summary>
    public static IReadOnlyList<(string Scene, string Key)> BuiltGames
    {
        get { lock (builtGames) return builtGames.ToArray(); }
    }

    /// <summary>Adds a game to the demo's round, once.</summary>
    public static void AddBuiltGame(string scene, string key)
    {
        lock (builtGames)
            if (!builtGames.Any(g => g.Scene == scene)) builtGames.Add((scene, key));
    }

    private IReadOnlyList<(string Scene, string Key)> games = Array.Empty<(string, string)>();
    private int next;
    private string lastScene = "";
    private double sceneSince;
    private double overSince = -1;

    protected override void Awake() => gameObject.DontDestroyOnLoad = true;

    protected override void Start()
    {
        // Games register with the scenes at start-up, before the demo's first frame.
        games = BuiltGames;
        BotRoster.Of(World).AddWhenReady(BotCount);
    }

    private bool IsGameScene(string scene)
    {
        foreach (var g in games)
            if (g.Scene == scene) return true;
        return false;
    }

    protected override void Update()
    {
        string scene = World.Scenes.ActiveScene;
        if (scene != lastScene) { lastScene = scene; sceneSince = Time.Clock; overSince = -1; }
        double inScene = Time.Clock - sceneSince;
        if (games.Count == 0) return;

        if (scene == SceneNames.BoardLobby)
        {
            if (inScene < LobbyPause) return;
            var server = Ktp.KtpServer.Instance();
            if (server == null || server.Controllers.Count < 2) return;
            var (gameScene, _) = games[next % games.Count];
            next++;
            var manager = World.FindObjectOfType<GameButtonManager>();
            var chosen = new[] { manager?.achtungButton, manager?.pongButton, manager?.paintButton, manager?.racerButton }
                .FirstOrDefault(b => b?.scene == gameScene);
            chosen?.OnClick();
            World.FindObjectOfType<StartGameButton>()?.OnClick();
            return;
        }

        if (IsGameScene(scene))
        {
            var over = World.FindObjectOfType<GameOverViewModel>();
            bool shown = over != null && over.gameObject.activeSelf;
            if (shown && overSince < 0) overSince = Time.Clock;
            if ((overSince >= 0 && Time.Clock - overSince >= GameOverPause) || inScene > LongestGame)
                World.FindObjectOfType<HostMenu>()?.BackToLobby();
        }
        else if (scene == SceneNames.BoardReady && inScene > 20)
            World.FindObjectOfType<HostMenu>()?.BackToLobby(); // someone never got ready
    }
}
