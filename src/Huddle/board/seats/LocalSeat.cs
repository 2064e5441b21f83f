using Ktp;
using Ktp.Objects;
using Huddle.Engine;

namespace Huddle.Board.Seats;

/// <summary>
/// A player at the board's own keyboard or pad: a real link peer in the board's process, joined over
/// loopback through the server like any phone, so no game asks what kind of player it has. Its
/// inputs skip the socket (see <see cref="SendInput"/>) to reach the game in the frame they are read.
/// </summary>
public sealed class LocalSeat
{
    private readonly LocalSeats owner;
    private ISeatPlay? play;
    private Controller? boardController;

    internal LocalSeat(LocalSeats owner, SeatDevice device, string name, KtpConnection connection)
    {
        this.owner = owner;
        Device = device;
        Name = name;
        Connection = connection;
        connection.ConnectedEventHandler += OnConnected;
        connection.JoinedEventHandler += OnJoined;
        connection.JoinFailedEventHandler += OnJoinFailed;
        connection.PlayerColorEventHandler += OnPlayerColor;
        connection.AskForReadyingEventHandler += OnAskForReadying;
        connection.StartGameEventHandler += OnStartGame;
        connection.ReturnToLobbyHandler += OnReturnToLobby;
        connection.CloseEventHandler += OnClose;
    }

    public string Name { get; }
    public SeatDevice Device { get; }
    public KtpConnection Connection { get; }
    public bool IsJoined { get; private set; }
    public bool IsClosed { get; private set; }

    /// <summary>The colour the board gave this seat last.</summary>
    public Color Color { get; private set; } = Color.White;

    /// <summary>The board asked for ready and this seat has not said so yet.</summary>
    public bool AwaitingReady { get; private set; }

    /// <summary>How it plays the game now, if it plays one.</summary>
    public ISeatPlay? Play => play;

    /// <summary>The board's record of this seat: the controller whose link ends at this seat's end.</summary>
    public Controller? BoardController
    {
        get
        {
            var server = KtpServer.Instance();
            if (server == null || IsClosed) return null;
            if (boardController != null && server.Controllers.Contains(boardController)) return boardController;
            var here = Connection.LocalEndPoint;
            boardController = here == null ? null : server.Controllers.Find(c => here.Equals(c.Connection.RemoteEndPoint));
            return boardController;
        }
    }

    /// <summary>
    /// Sends an input record as the datagram a phone would send, but straight to the board's end of
    /// this link: through the socket it would reach the game a frame late.
    /// </summary>
    public void SendInput(IKtpObject record)
    {
        var board = ThroughSocket ? null : BoardController;
        if (board != null) Connection.WriteUdpLocal(board.Connection, record);
        else Connection.WriteUdp(record);
    }

    /// <summary>Sends inputs through the UDP socket as a phone does (the benchmark's baseline).</summary>
    internal bool ThroughSocket { get; set; }

    private void OnConnected(KtpConnection sender, Connected record) => Routines.Observe(sender.Write(Join.Announcing(Name)));

    private void OnJoined(KtpConnection sender, Joined record) => IsJoined = true;

    private void OnJoinFailed(KtpConnection sender, JoinFailed record)
    {
        Log.Info($"{Name}: the board is full");
        Leave();
    }

    private void OnPlayerColor(KtpConnection sender, PlayerColor record) => Color = record.color;

    private void OnAskForReadying(KtpConnection sender, AskForReadying record)
    {
        SetPlay(null);
        AwaitingReady = true;
    }

    private void OnStartGame(KtpConnection sender, StartGame record)
    {
        AwaitingReady = false;
        SetPlay(owner.Catalog?.ByCode(record.game)?.CreateSeatPlay());
    }

    private void OnReturnToLobby(KtpConnection sender, ReturnToLobby record)
    {
        AwaitingReady = false;
        SetPlay(null);
    }

    private void OnClose(KtpConnection sender, Close record)
    {
        IsClosed = true;
        SetPlay(null);
        owner.Forget(this);
    }

    // A play that listens to its link itself stops listening when its game is over.
    private void SetPlay(ISeatPlay? next)
    {
        (play as IDisposable)?.Dispose();
        play = next;
        // A failing play costs the seat its game, not its link (this runs in a message handler).
        try { next?.Begin(this, owner.World); }
        catch (Exception e) { Log.Error($"Seat {Name}: {e}"); play = null; }
    }

    /// <summary>One frame of the seat's buttons: ready on the ready screen, else the game's input.</summary>
    internal void Tick(SeatInput input, World world)
    {
        if (IsClosed || !IsJoined) return;
        if (AwaitingReady)
        {
            if (!input.WasPressed(SeatButtons.Action)) return;
            AwaitingReady = false;
            Routines.Observe(Connection.Write(new ReadyToStart()));
            return;
        }
        if (play == null) return;
        try { play.Tick(this, input, world); }
        catch (Exception e) { Log.Error($"Seat {Name}: {e}"); SetPlay(null); }
    }

    /// <summary>Leaves the board for good: the seat is freed at once, not kept for a return.</summary>
    public void Leave()
    {
        IsClosed = true;
        KtpServer.Instance()?.FreeOnLeave(Name);
        SetPlay(null);
        Connection.Close();
    }
}
