using System.Text.Json.Nodes;
using Huddle.Console;
using Huddle.Engine;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Board;

/// <summary>
/// What every board game screen shares, built first by the game's board scene, on the scene's root
/// object: 60 frames a second and the board's music; one <see cref="BoardPlayer"/> per joined
/// controller in list order with its colour and connection; the pre-game countdown over the field and
/// its release; the host menu (Esc), which pauses the game while it is open; the game-over panel with
/// placements or a co-operative score; the fireworks in the winner's colour; the fanfare; and the
/// console's <c>gameover</c> event.
/// </summary>
/// <remarks>
/// A game's board scene, in short:
/// <code>
/// var board = BoardGame.Create(world, "pong");
/// var manager = board.Root.Add(new PongGameManager { board = board, ... });   // spawns from board.Players
/// board.OnRelease(manager.Unpause);                                            // when each countdown ends
/// // later, in the manager: board.RestartCountdown(), then board.ShowGameOver(placements) or
/// // board.ShowGameOver(score, "YOU SURVIVED\n47 SECONDS")
/// </code>
/// The game's own interface goes on <see cref="Hud"/>, under the panel and the menu. While the host
/// menu is open the scene's objects stand still (<see cref="ScenePause"/>: no physics, FixedUpdate,
/// Update or routines, a clock that stops), so every game is paused for free. Input handlers should
/// only keep the latest value and act on it in the frame or physics step: input that arrives during
/// the pause then moves nothing until the game goes on.
/// </remarks>
public sealed class BoardGame : Behaviour
{
    private readonly List<BoardPlayer> players = new();

    /// <summary>The game's console key, as the <c>gameover</c> event names it.</summary>
    public string game = "";

    /// <summary>One player per controller joined when the game began, in list order.</summary>
    public IReadOnlyList<BoardPlayer> Players => players;

    /// <summary>The scene's root object: the game's manager goes here.</summary>
    public GameObject Root => gameObject;

    /// <summary>A board canvas (1920x1080 reference) for the game's own interface, under the panel and the menu.</summary>
    public GameObject Hud { get; private set; } = null!;

    public CountdownScript Countdown { get; private set; } = null!;
    public GameOverPanel.Parts GameOver { get; private set; } = null!;
    public GameOverViewModel GameOverView => GameOver.View;
    public SpawnParticleSystem Fireworks { get; private set; } = null!;
    public HostMenu HostMenu { get; private set; } = null!;

    /// <summary>Set once the game is decided; its panel follows (<see cref="IsShown"/>).</summary>
    public bool IsOver { get; private set; }

    /// <summary>Whether the game stands still now: the host's menu, or the moment after it was decided.</summary>
    public bool IsPaused => World.ScenePause.IsPaused;

    /// <summary>Builds the shared frame of a game screen; call it first in the game's board scene.</summary>
    public static BoardGame Create(World world, string gameKey)
    {
        var root = new GameObject(world, "Game");
        root.Add(new FramerateManager());
        root.Add(new MusicHandler());
        var board = root.Add(new BoardGame { game = gameKey });
        board.players.AddRange(BoardPlayer.FromServer());
        StandIns.Attach(board);

        board.Hud = UiKit.Canvas(world, UiKit.BoardReference, "Hud");
        var label = UiKit.Text(board.Hud, "3", 260, UiKit.Ink, UiKit.Rect(UiKit.Center, new(0, -40), new(600, 400)), name: "Countdown");
        board.Countdown = label.gameObject.Add(new CountdownScript { countdownText = label });
        board.Countdown.NumberShown += _ => AudioManager.Instance?.Play("Countdown");

        var overlay = UiKit.Canvas(world, UiKit.BoardReference, "Overlay", order: 10);
        board.GameOver = GameOverPanel.Build(overlay, () => board.IsOver);
        board.Fireworks = new GameObject(world, "Fireworks").Add(new SpawnParticleSystem
        {
            particleSystemFireworks = SpawnParticleSystem.FireworkTemplate(),
            winnerColor = () => board.GameOver.View.winnerColor,
            behind = board.GameOver.Card,
            enabled = false,
        });
        board.HostMenu = HostMenu.Build(world, pausesGame: true);
        board.HostMenu.Toggled += board.TellPaused;
        return board;
    }

    // A replay reloads this screen and tells a phone nothing else: the players' phones drop what
    // they showed of the last round's end.
    protected override void Start() => Tell(new GameStarting());

    /// <summary>Every player of the game; one who left meanwhile is skipped by the server.</summary>
    private void Tell(IKtpObject record)
    {
        var server = KtpServer.Instance();
        if (server == null) return;
        foreach (var p in players)
            if (server.Controllers.Contains(p.Controller)) server.Send(p.Controller, record);
    }

    private void TellPaused(bool paused)
    {
        // Once the result is told it outranks a pause; before that, during the stillness too, the
        // phones hear it.
        if (!IsShown) Tell(new GamePaused(paused));
    }

    /// <summary>
    /// A player is out of the game and ends on <paramref name="place"/> (1 the winner) of the
    /// players who began it: its phone says so.
    /// </summary>
    public void KnockedOut(Controller controller, int place)
    {
        if (IsOver) return;
        var server = KtpServer.Instance();
        if (server != null && server.Controllers.Contains(controller)) server.Send(controller, new PlayerOut(place, players.Count));
    }

    /// <summary>
    /// Adds a handler that runs each time the countdown runs out, once per countdown: the game's
    /// release (its Unpause), and for Paint its timer's start.
    /// </summary>
    public void OnRelease(Action handler)
    {
        var list = Countdown.onCountdown;
        // The go sound stays last, after every release the game attached.
        list.Remove(PlayGo);
        list.Add(handler);
        list.Add(PlayGo);
    }

    private static void PlayGo() => AudioManager.Instance?.Play("CountdownGo");

    /// <summary>Counts down again from the start (Pong, after a knock-out); the release handlers run once more at its end.</summary>
    public void RestartCountdown() => Countdown.RestartCounter();

    /// <summary>
    /// Ends the game with placements, winner first. The game stands still for <see cref="HOLD_SECONDS"/>
    /// so the room sees what decided it; then the panel's rows with the crown, fireworks in the
    /// winner's colour, the fanfare, each phone's result and
    /// <c>{"event":"gameover","game":...,"placements":[...]}</c>.
    /// </summary>
    public void ShowGameOver(IReadOnlyList<GameOverViewModel.Placement> placements)
    {
        // A game ends once: a late second end (two last deaths in one frame) keeps the first result.
        if (IsOver) return;
        var standings = Standings.Of(World);
        standings.AddVersus(placements.Select(p => p.Name).ToList());
        GameOver.View.SetPlayers(placements, standings);
        GameOver.ShowPlacements();
        var names = new JsonArray();
        foreach (var p in placements) names.Add(p.Name);
        Hold(() =>
        {
            var server = KtpServer.Instance();
            for (int i = 0; i < placements.Count; i++)
            {
                var c = placements[i].Controller;
                if (c != null && server != null && server.Controllers.Contains(c)) server.Send(c, new GameResult(i + 1, placements.Count, 0));
            }
            Reveal(("placements", names));
        });
    }

    /// <summary>
    /// Ends a co-operative game with the team's score, after the same moment of stillness: <paramref
    /// name="text"/> large on the panel (the score itself when null), white fireworks, the fanfare, each
    /// phone's result and <c>{"event":"gameover","game":...,"score":N}</c>.
    /// </summary>
    public void ShowGameOver(int score, string? text = null)
    {
        if (IsOver) return;
        GameOver.View.winnerColor = GlobalColors.whiteColor;
        var standings = Standings.Of(World);
        standings.AddTeam(players.Select(p => p.Name).ToList(), score);
        GameOver.View.SetPlayers(players.Select(p => new GameOverViewModel.Placement(p.Name, p.Color, p.Controller)), standings, places: false);
        GameOver.ShowScore(text ?? score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Hold(() =>
        {
            Tell(new GameResult(0, players.Count, score));
            Reveal(("score", score));
        });
    }

    /// <summary>How long a decided game stands still before its panel comes.</summary>
    public const float HOLD_SECONDS = 1.2f;

    /// <summary>Set once the panel is up, <see cref="HOLD_SECONDS"/> after the game was decided (<see cref="IsOver"/>).</summary>
    public bool IsShown { get; private set; }

    /// <summary>Runs when the panel comes up: what the game keeps on the field for the moment of stillness goes then.</summary>
    public event Action? Shown;

    // Scored at once, so a host who leaves during the stillness still counts the game; shown after it.
    private void Hold(Action reveal)
    {
        IsOver = true;
        new GameObject(World, "End hold") { RunsWhilePaused = true }.Add(new EndHold { seconds = HOLD_SECONDS, then = reveal });
    }

    private void Reveal((string Key, JsonNode? Value) result)
    {
        IsShown = true;
        GameOver.Root.SetActive(true);
        Fireworks.enabled = true;
        AudioManager.Instance?.Play("Fanfare");
        var console = GameConsole.Of(World);
        console?.Emit("gameover", ("game", game), result);
        Standings.Of(World).Announce();
        Shown?.Invoke();
    }

    /// <summary>Holds the scene still for its seconds on the loop's clock, then lets go and runs its end.</summary>
    private sealed class EndHold : Behaviour
    {
        public float seconds;
        public Action? then;

        protected override void Awake() => World.ScenePause.Hold(this);

        protected override void Update()
        {
            seconds -= Time.DeltaTime;
            if (seconds > 1e-4f) return; // a float sum of frame times may fall just short
            World.ScenePause.Release(this);
            var end = then;
            then = null;
            gameObject.Destroy();
            end?.Invoke();
        }

        protected override void OnDestroy() => World.ScenePause.Release(this);
    }
}
