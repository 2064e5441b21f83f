using Huddle.Board.Seats;
using Huddle.Engine;
using Ktp;
using Ktp.Objects;

namespace Huddle.Games.Racer;

/// <summary>
/// Racer from a seat: while it drives, left and right (a pad's down and up too) change lanes as the
/// phone's buttons do; while it spots, its warnings show in its own corner of the board's screen.
/// </summary>
public sealed class RacerSeatPlay : ISeatPlay, IDisposable
{
    private KtpConnection? connection;
    private SpotterCorner? corner;
    private LocalSeat? seat;
    private World? world;
    private readonly string boardScene;

    /// <param name="boardScene">the board's scene of the game, where the corner shows.</param>
    public RacerSeatPlay(string boardScene) { this.boardScene = boardScene; }

    public bool IsDriver { get; private set; }

    /// <summary>The seat's corner on the board's screen, once the game's scene is up.</summary>
    public SpotterCorner? ShownCorner => corner;

    // At once, not at the first tick: who drives first may come in the same turn as the start.
    public void Begin(LocalSeat seat, World world)
    {
        connection = seat.Connection;
        connection.RacerSwapDriverEventHandler += OnSwap;
        connection.RacerObstacleWarningInputEventHandler += OnWarning;
        this.seat = seat;
        this.world = world;
    }

    // The start reaches the seat about when the board's scene loads: the corner is made in that scene,
    // so it goes with it.
    private SpotterCorner? Corner()
    {
        if (corner != null && !corner.gameObject.IsDestroyed) return corner;
        if (seat == null || world == null || world.Scenes.ActiveScene != boardScene) return null;
        corner = SpotterCorner.Create(world, seat.Name, seat.Color, LocalSeats.Of(world).CornerOf(seat));
        corner.ShowSpotting(!IsDriver);
        return corner;
    }

    private void OnSwap(KtpConnection sender, RacerSwapDriver record)
    {
        IsDriver = record.isDriver;
        Corner()?.ShowSpotting(!IsDriver);
    }

    private void OnWarning(KtpConnection sender, RacerObstacleWarning record) => Corner()?.Warn(record.lanes);

    public void Tick(LocalSeat seat, SeatInput input, World world)
    {
        Corner();
        if (!IsDriver) return;
        // The phone's up button is its Right (+1), down its Left (-1).
        if (input.WasPressed(SeatButtons.Right) || input.WasPressed(SeatButtons.Up)) seat.SendInput(new RacerControllerInput(Environment.MachineName, 1));
        if (input.WasPressed(SeatButtons.Left) || input.WasPressed(SeatButtons.Down)) seat.SendInput(new RacerControllerInput(Environment.MachineName, -1));
    }

    public void Dispose()
    {
        if (connection != null)
        {
            connection.RacerSwapDriverEventHandler -= OnSwap;
            connection.RacerObstacleWarningInputEventHandler -= OnWarning;
        }
        if (corner != null && !corner.gameObject.IsDestroyed) corner.gameObject.Destroy();
    }
}
