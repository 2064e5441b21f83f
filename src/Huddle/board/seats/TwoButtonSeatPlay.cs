using Huddle.Engine;
using Ktp;

namespace Huddle.Board.Seats;

/// <summary>
/// Steering with left and right, as a phone's two halves do: -1, 0 or 1, with both held the later
/// press steers, and letting one go hands steering back to the other. A value goes out when it
/// changes, and again every frame a button is held: a game whose players start listening a frame
/// after the seat's first press still gets it.
/// </summary>
public sealed class TwoButtonSeatPlay : ISeatPlay
{
    private readonly Func<float, IKtpObject> record;
    private float sent;
    private bool rightIsLater;

    /// <param name="record">the game's input record for a value.</param>
    public TwoButtonSeatPlay(Func<float, IKtpObject> record) { this.record = record; }

    public void Tick(LocalSeat seat, SeatInput input, World world)
    {
        bool pressedLeft = input.WasPressed(SeatButtons.Left), pressedRight = input.WasPressed(SeatButtons.Right);
        if (pressedLeft != pressedRight) rightIsLater = pressedRight;
        bool left = input.IsHeld(SeatButtons.Left), right = input.IsHeld(SeatButtons.Right);
        float value = left && right ? (rightIsLater ? 1 : -1) : left ? -1 : right ? 1 : 0;
        if (value == sent && !left && !right) return;
        sent = value;
        seat.SendInput(record(value));
    }
}
