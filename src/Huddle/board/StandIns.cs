using Huddle.Board.Bots;
using Huddle.Engine;
using Huddle.Kit;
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
    private Label? tag;
    private int shownSeats;

    /// <summary>Adds the stand-ins, and the beacon that lets their players find the board, to a game's screen.</summary>
    public static void Attach(BoardGame board)
    {
        // Bots play what the app's catalog holds; without one (a scene built alone) nobody stands in.
        if (board.World.FindObjectOfType<BotRoster>()?.Catalog?.ByKey(board.game) is not { } listing) return;
        board.Root.Add(new StandIns { board = board, code = listing.Code });
        board.Root.Add(new BeaconWhileSeatsWait());
    }

    protected override void Start()
    {
        server = KtpServer.Instance();
        if (server == null || board == null) return;
        tag = UiKit.Text(board.Hud, "", 34, UiKit.Muted, UiKit.Rect(UiKit.BottomLeft, new(40, -30), new(900, 50), new(0, 1)), TextAlign.Start, "Stand-ins");
        server.SeatLeft += OnSeatLeft;
        server.SeatTaken += OnSeatTaken;
        foreach (var p in board.Players)
        {
            // Dropped on the way in (a replay after a drop): the bot has the seat from the start.
            if (p.Controller.IsAway) OnSeatLeft(p.Controller);
            p.Connection.ReadyToStartEventHandler += OnReadyAgain;
        }
    }

    // The board says who is a bot for now, so nobody wonders why Ann steers so well.
    protected override void Update()
    {
        if (board == null || tag == null) return;
        // Every frame of every game: which seats a bot plays is read without making anything, and
        // the text is made only when that changes.
        int standing = 0;
        for (int i = 0; i < board.Players.Count; i++)
            if (board.Players[i].Controller.IsStandIn) standing |= 1 << i;
        if (standing == shownSeats) return;
        shownSeats = standing;
        tag.text = string.Join("   ", board.Players.Where(p => p.Controller.IsStandIn).Select(p => p.Controller.ShownName));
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
        // A bot needs only the start.
        if (!seat.IsStandIn) server.Send(seat, new AskForReadying(code));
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
