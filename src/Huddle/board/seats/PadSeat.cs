/*
 * Turns one gamepad's state into seat buttons: the base class's Read combines ReadHeld, compared
 * with the frame before, with PressedWithinFrame, while LocalSeats polls JoinGesture in the lobby
 * and drops the device once its pad disconnects.
 */
using Huddle.Engine;

namespace Huddle.Board.Seats;

/// <summary>A gamepad: Start joins and leaves; the d-pad or the left stick steers; A acts.</summary>
public sealed class PadSeat : SeatDevice
{
    /// <summary>How far the stick must lean to count as a press.</summary>
    public const float StickThreshold = 0.5f;

    public PadSeat(int pad) { Pad = pad; }

    public int Pad { get; }
    /// <summary>
    /// Also part of the settings key for a stored seat name, so pad 0 keeps its name under
    /// "seatName.Pad 1"; changing the format orphans stored names.
    /// </summary>
    public override string Name => $"Pad {Pad + 1}";
    public override string ActionHint => "press A";

    public override bool JoinGesture(InputState input) => input.GetButtonDown(Pad, GamepadButton.Start);

    protected override SeatButtons ReadHeld(InputState input)
    {
        float x = input.GetAxis(Pad, GamepadAxis.LeftX), y = input.GetAxis(Pad, GamepadAxis.LeftY);
        // D-pad and stick are merged, so opposite directions can be held together; x = -0.5
        // already counts as Left, and negative y is Up.
        return (input.GetButton(Pad, GamepadButton.DpadLeft) || x <= -StickThreshold ? SeatButtons.Left : 0)
            | (input.GetButton(Pad, GamepadButton.DpadRight) || x >= StickThreshold ? SeatButtons.Right : 0)
            | (input.GetButton(Pad, GamepadButton.DpadUp) || y <= -StickThreshold ? SeatButtons.Up : 0)
            | (input.GetButton(Pad, GamepadButton.DpadDown) || y >= StickThreshold ? SeatButtons.Down : 0)
            | (input.GetButton(Pad, GamepadButton.A) ? SeatButtons.Action : 0);
    }

    /// <summary>
    /// The stick is absent here: its presses come only from Read comparing frames.
    /// </summary>
    protected override SeatButtons PressedWithinFrame(InputState input) =>
        (input.GetButtonDown(Pad, GamepadButton.DpadLeft) ? SeatButtons.Left : 0)
        | (input.GetButtonDown(Pad, GamepadButton.DpadRight) ? SeatButtons.Right : 0)
        | (input.GetButtonDown(Pad, GamepadButton.DpadUp) ? SeatButtons.Up : 0)
        | (input.GetButtonDown(Pad, GamepadButton.DpadDown) ? SeatButtons.Down : 0)
        | (input.GetButtonDown(Pad, GamepadButton.A) ? SeatButtons.Action : 0);
}
