using Huddle.Board.Seats;
using Huddle.Engine;
using Ktp.Objects;

namespace Huddle.Games.Paint;

/// <summary>
/// Paint from a seat, as the phone's keys play it: hold the action to aim (from straight ahead),
/// left and right turn the aim, letting go jumps. The aim goes out every frame it is held.
/// </summary>
public sealed class PaintSeatPlay : ISeatPlay
{
    /// <summary>How fast left and right turn the aim, degrees per second, as on the phone.</summary>
    public float turnRate = 120;

    private bool aiming;
    public float Angle { get; private set; }

    public void Tick(LocalSeat seat, SeatInput input, World world)
    {
        // A tap shorter than a frame still jumps, straight ahead.
        bool held = input.IsHeld(SeatButtons.Action) || input.WasPressed(SeatButtons.Action) && !aiming;
        if (held)
        {
            if (!aiming) Angle = 0;
            aiming = true;
            int turn = (input.IsHeld(SeatButtons.Left) ? 1 : 0) - (input.IsHeld(SeatButtons.Right) ? 1 : 0);
            float max = PaintPlayerScript.maximumJumpAngle;
            Angle = Math.Clamp(Angle + turn * turnRate * world.Time.DeltaTime, -max, max);
            seat.SendInput(new PaintControllerJumpInput(Angle, false));
            if (input.IsHeld(SeatButtons.Action)) return;
        }
        if (!aiming) return;
        aiming = false;
        seat.SendInput(new PaintControllerJumpInput(Angle, true));
        Angle = 0;
    }
}
