using Huddle.Board.Bots;
using Huddle.Engine;
using Ktp;
using Ktp.Objects;

namespace Huddle.Board;

/// <summary>
/// On a board game's screen: a player whose link ends is played by a bot until they join again by
/// name, and then their phone goes straight to the game's screen and plays the seat it left.
/// </summary>
public sealed class StandIns : Behaviour
{
    public BoardGame? board;
    public StartGame.Game code;
    private KtpServer? server;

    protected override void Start()
    {
        server = KtpServer.Instance();
        if (server == null || board == null) return;
        server.SeatLeft += OnSeatLeft;
        server.SeatTaken += OnSeatTaken;
        foreach (var p in board.Players)
        {
            // Dropped on the way in (a replay after a drop): the bot has the seat from the start.
            if (p.Controller.IsAway) OnSeatLeft(p.Controller);
            p.Connection.ReadyToStartEventHandler += OnReadyAgain;
        }
    }

    private bool Plays(Controller seat) => board != null && board.Players.Any(p => ReferenceEquals(p.Controller, seat));

    private void OnSeatLeft(Controller seat)
    {
        if (board == null || board.IsOver || !Plays(seat)) return;
        BotRoster.Of(World).StandIn(seat);
    }

    private void OnSeatTaken(Controller seat)
    {
        if (server == null || !Plays(seat)) return;
        // Our phone keeps a start that came before its screens were up and goes straight to the
        // game; a phone that reacts only on the screen it shows lands on the info screen, and its
        // Ready brings it in.
        server.Send(seat, new AskForReadying(code));
        server.Send(seat, new StartGame(code));
    }

    // A phone that rejoined onto its info screen and pressed Ready: it belongs on the game's screen.
    private void OnReadyAgain(KtpConnection sender, ReadyToStart record)
    {
        if (server?.Controllers.Find(c => ReferenceEquals(c.Connection, sender)) is { } seat) server.Send(seat, new StartGame(code));
    }

    protected override void OnDestroy()
    {
        if (server == null) return;
        server.SeatLeft -= OnSeatLeft;
        server.SeatTaken -= OnSeatTaken;
        if (board != null)
            foreach (var p in board.Players) p.Connection.ReadyToStartEventHandler -= OnReadyAgain;
    }
}
