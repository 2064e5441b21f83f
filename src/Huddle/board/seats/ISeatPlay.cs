using Huddle.Engine;

namespace Huddle.Board.Seats;

/// <summary>
/// How a local seat plays one game: it turns the seat's buttons into the game's input messages, as
/// the game's controller screen would. One that also implements <see cref="IDisposable"/> is disposed
/// when its game is over for the seat.
/// </summary>
public interface ISeatPlay
{
    /// <summary>Called once as the game starts for the seat, before any later message of its link is handled.</summary>
    void Begin(LocalSeat seat, World world) { }

    /// <summary>One frame of the seat's buttons, read before the frame's physics steps.</summary>
    void Tick(LocalSeat seat, SeatInput input, World world);
}
