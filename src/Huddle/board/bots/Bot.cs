using Ktp;
using Ktp.Objects;
using Huddle.Engine;
using Huddle.Games;
using Huddle.Kit;

namespace Huddle.Board.Bots;

/// <summary>
/// A bot player: a real link peer in the board's own process, joined over loopback like any phone.
/// It gets ready after a human-like pause and plays only through the game's input messages.
/// </summary>
public sealed class Bot : IBot
{
    private readonly BotRoster roster;
    private IBotBrain? brain;

    internal Bot(BotRoster roster, string name, KtpConnection connection, Controller? standsInFor = null, string? pass = null)
    {
        this.roster = roster;
        Name = name;
        StandsInFor = standsInFor;
        this.pass = pass;
        Connection = connection;
        connection.ConnectedEventHandler += OnConnected;
        connection.JoinedEventHandler += OnJoined;
        connection.JoinFailedEventHandler += OnJoinFailed;
        connection.AskForReadyingEventHandler += OnAskForReadying;
        connection.StartGameEventHandler += OnStartGame;
        connection.ReturnToLobbyHandler += OnReturnToLobby;
        connection.CloseEventHandler += OnClose;
    }

    public string Name { get; }

    /// <summary>The seat of a dropped player that this bot plays until they come back, or null.</summary>
    public Controller? StandsInFor { get; }

    private readonly string? pass;
    public KtpConnection Connection { get; }
    public bool IsJoined { get; private set; }
    public bool IsClosed { get; private set; }

    /// <summary>How it plays the game now, if it plays one.</summary>
    public IBotBrain? Brain => brain;

    /// <summary>The game being played, if any.</summary>
    public StartGame.Game? Game { get; private set; }

    private Controller? boardController;

    /// <summary>The board's record of this bot: the joined controller of the same name not taken by another bot.</summary>
    public Controller? BoardController
    {
        get
        {
            var server = KtpServer.Instance();
            if (server == null || !IsJoined) return null;
            // A stand-in plays its seat until the player takes it back.
            if (StandsInFor != null) return StandsInFor.IsStandIn ? StandsInFor : null;
            // A joined controller stays the same record, so the search runs once, not every frame of play.
            if (boardController != null && server.Controllers.Contains(boardController)) return boardController;
            int sameNameBefore = roster.Bots.TakeWhile(b => b != this).Count(b => b.Name == Name && b.IsJoined);
            boardController = server.Controllers.Where(c => c.Name == Name).Skip(sameNameBefore).FirstOrDefault();
            return boardController;
        }
    }

    private void OnConnected(KtpConnection sender, Connected record)
    {
        var join = Join.Announcing(Name);
        join.seat = pass;
        Routines.Observe(sender.Write(join));
    }

    private void OnJoined(KtpConnection sender, Joined record)
    {
        IsJoined = true;
        // A bot's input is made by the frame it follows: starting the next one early for it would
        // only let the bots set the board's cadence.
        if (BoardController is { } seat) seat.Connection.InputStartsFrames = false;
    }

    // Someone took the last seat while this bot was on its way in: it is gone, not left waiting.
    private void OnJoinFailed(KtpConnection sender, JoinFailed record)
    {
        Log.Info($"{Name}: the board is full");
        Leave();
        roster.Forget(this);
    }

    private void OnAskForReadying(KtpConnection sender, AskForReadying record)
    {
        Game = null;
        SetBrain(null);
        roster.After(roster.World.Random.Range(0.7f, 2.2f), () =>
        {
            if (!IsClosed) Routines.Observe(Connection.Write(new ReadyToStart()));
        });
    }

    private void OnStartGame(KtpConnection sender, StartGame record)
    {
        Game = record.game;
        SetBrain(roster.Catalog?.ByCode(record.game)?.CreateBotBrain());
    }

    private void OnReturnToLobby(KtpConnection sender, ReturnToLobby record)
    {
        Game = null;
        SetBrain(null);
        // A stand-in plays only the game its player dropped out of: the seat waits in the lobby.
        if (StandsInFor != null) { Leave(); roster.Forget(this); }
    }

    // A brain that listens to its link itself stops listening when its game is over.
    private void SetBrain(IBotBrain? next)
    {
        (brain as IDisposable)?.Dispose();
        brain = next;
        // A failing brain costs the bot its game, not its link (this runs in a message handler).
        try { next?.Begin(this, roster.World); }
        catch (Exception e) { Log.Error($"Bot {Name}: {e}"); brain = null; }
    }

    private void OnClose(KtpConnection sender, Close record)
    {
        IsClosed = true;
        SetBrain(null);
        roster.Forget(this);
    }

    /// <summary>One frame of play: the brain looks at the board and sends input.</summary>
    internal void Tick(World world)
    {
        if (brain == null || IsClosed) return;
        try { brain.Tick(this, world); }
        catch (Exception e) { Log.Error($"Bot {Name}: {e}"); SetBrain(null); }
    }

    /// <summary>Leaves the board: the board sees the link end like any departure.</summary>
    public void Leave()
    {
        IsClosed = true;
        if (StandsInFor == null) KtpServer.Instance()?.FreeOnLeave(Name);
        Connection.Close();
    }
}
