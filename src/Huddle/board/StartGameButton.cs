using Ktp;
using Ktp.Objects;
using Huddle.Console;
using Huddle.Engine;
using Huddle.Games;

namespace Huddle.Board;

/// <summary>
/// The start button: needs two joined players (bots count) unless <see cref="testMode"/> is on; asks
/// every controller to get ready for the chosen game of the catalog and opens the ready screen.
/// </summary>
public sealed class StartGameButton : Behaviour
{
    public GameObject? warnTextObj;
    public Button? btnComponent;
    public bool testMode = true;
    public GameCatalog? catalog;

    private static readonly PerLoop<string> chosenGame = new();

    /// <summary>The board scene of the chosen game; outlives scene changes.</summary>
    public static string? nextGameToStart
    {
        get => chosenGame.Value;
        set => chosenGame.Value = value;
    }

    public bool IsBlocked
    {
        get
        {
            var server = KtpServer.Instance();
            return server?.Controllers != null && server.Controllers.Count <= 1 && !testMode;
        }
    }

    protected override void Awake()
    {
        if (btnComponent != null) btnComponent.onClick += OnClick;
    }

    protected override void Start()
    {
        GameConsole.Of(World)?.Register(this, "start", _ =>
        {
            if (IsBlocked) return "at least 2 players are needed";
            OnClick();
            return null;
        });
    }

    protected override void Update()
    {
        bool blocked = IsBlocked;
        warnTextObj?.SetActive(blocked);
        if (btnComponent != null) btnComponent.interactable = !blocked;
    }

    public void OnClick()
    {
        if (catalog?.ByBoardScene(nextGameToStart) is { } game)
            KtpServer.Instance()?.Broadcast(new AskForReadying(game.Code));
        World.Scenes.Load(SceneNames.BoardReady);
    }

    protected override void OnDestroy() => GameConsole.Of(World)?.Unregister(this);
}
