using Ktp;
using Ktp.Objects;
using Huddle.Console;
using Huddle.Engine;
using Huddle.Games;
using Huddle.Kit;

namespace Huddle.Board;

/// <summary>
/// The ready screen's list: the players joined when it opened, each ticked in its colour as its
/// controller reports ready; the game starts when every listed player is ready. A player who leaves
/// leaves the list at once; with fewer than two left the board goes back to its lobby and says why.
/// </summary>
public sealed class PlayerListHolderScript : Behaviour
{
    public Template<PlayerListElementScript>? childTemplate;

    /// <summary>Takes everyone back to the lobby when too few players are left.</summary>
    public BoardReturnToLobby? returner;
    public GameCatalog? catalog;
    public readonly Dictionary<Controller, bool> playerList = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<Controller, PlayerListElementScript> childList = new(ReferenceEqualityComparer.Instance);
    private bool gameStarted;

    /// <summary>The fewest players a game is started for.</summary>
    public const int MinimumPlayers = 2;

    protected override void Awake()
    {
        var server = KtpServer.Instance();
        if (server == null) return;
        foreach (var controller in server.Controllers)
        {
            if (childTemplate != null)
            {
                var entry = childTemplate.Instantiate(World, transform);
                if (entry.textChild != null) entry.textChild.text = controller.Name;
                entry.SetSeat(Math.Max(0, server.Controllers.IndexOf(controller)));
                if (entry.hintChild != null) entry.hintChild.text = Seats.LocalSeats.Of(World).SeatOf(controller)?.Device.ActionHint ?? "";
                childList[controller] = entry;
            }
            playerList[controller] = false;
            controller.Connection.ReadyToStartEventHandler += ReadyToStartListener;
        }
        server.SeatTaken += AskAgain;
    }

    // A listed player back from a drop is asked again, and is not ready until they say so.
    private void AskAgain(Controller seat)
    {
        if (gameStarted || !playerList.ContainsKey(seat)) return;
        playerList[seat] = false;
        if (childList.TryGetValue(seat, out var entry)) entry.setUnchecked();
        if (catalog?.ByBoardScene(StartGameButton.nextGameToStart) is { } game) KtpServer.Instance()?.Send(seat, new AskForReadying(game.Code));
    }

    public bool AreAllPlayersReady()
    {
        foreach (var ready in playerList.Values)
            if (!ready) return false;
        return true;
    }

    public void TickPlayer(Controller player)
    {
        bool wasReady = playerList.TryGetValue(player, out var r) && r;
        playerList[player] = true;
        if (childList.TryGetValue(player, out var entry))
        {
            var server = KtpServer.Instance();
            int index = server == null ? 0 : Math.Max(0, server.Controllers.IndexOf(player));
            entry.setChecked(index);
        }
        if (!wasReady)
        {
            AudioManager.Instance?.Play("ReadyTick");
            GameConsole.Of(World)?.Emit("ready", ("name", player.Name));
        }
    }

    private void ReadyToStartListener(KtpConnection sender, ReadyToStart record)
    {
        foreach (var c in playerList.Keys)
        {
            if (ReferenceEquals(c.Connection, sender)) { TickPlayer(c); break; }
        }
        if (AreAllPlayersReady()) StartTheGame();
    }

    private void StartTheGame()
    {
        // A repeated ready in the frame before the game's scene loads must not start the game twice.
        if (gameStarted) return;
        gameStarted = true;
        GameLineup.Started(playerList.Keys);
        if (catalog?.ByBoardScene(StartGameButton.nextGameToStart) is { } game)
            KtpServer.Instance()?.Broadcast(new StartGame(game.Code));
        if (StartGameButton.nextGameToStart != null) World.Scenes.Load(StartGameButton.nextGameToStart);
    }

    private readonly HashSet<Controller> shownAway = new(ReferenceEqualityComparer.Instance);

    protected override void Update()
    {
        var server = KtpServer.Instance();
        if (gameStarted || server == null) return;
        foreach (var (c, entry) in childList)
        {
            if (c.IsAway == shownAway.Contains(c)) continue;
            if (c.IsAway) shownAway.Add(c); else shownAway.Remove(c);
            entry.SetAway(c.Name, c.IsAway);
        }
        List<Controller>? departed = null;
        foreach (var c in playerList.Keys)
            if (!server.Controllers.Contains(c)) (departed ??= new()).Add(c);
        if (departed == null) return;

        foreach (var c in departed)
        {
            c.Connection.ReadyToStartEventHandler -= ReadyToStartListener;
            playerList.Remove(c);
            if (childList.Remove(c, out var entry)) entry.gameObject.Destroy();
        }
        // The others moved up and took new colours: their ticks follow.
        foreach (var (c, ready) in playerList)
            if (ready) TickPlayer(c);

        if (playerList.Count < MinimumPlayers)
        {
            gameStarted = true;
            string names = string.Join(" and ", departed.Select(c => c.Name));
            string reason = $"{names} left before the game began: a game needs at least {MinimumPlayers} players.";
            Log.Info(reason);
            LobbyNotice.Leave(World, reason);
            returner?.ReturnEveryone();
            return;
        }
        if (AreAllPlayersReady()) StartTheGame();
    }

    protected override void OnDestroy()
    {
        var server = KtpServer.Instance();
        if (server == null) return;
        server.SeatTaken -= AskAgain;
        foreach (var c in server.Controllers) c.Connection.ReadyToStartEventHandler -= ReadyToStartListener;
    }
}
