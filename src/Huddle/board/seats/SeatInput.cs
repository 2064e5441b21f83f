namespace Huddle.Board.Seats;

/// <summary>The buttons of one local seat in one frame: what is held, and what went down this frame.</summary>
public readonly record struct SeatInput(SeatButtons Held, SeatButtons Pressed)
{
    public bool IsHeld(SeatButtons button) => (Held & button) != 0;
    public bool WasPressed(SeatButtons button) => (Pressed & button) != 0;
}

/// <summary>
/// A seat's buttons. Every seat has left, action and right; a pad also has up and down (its d-pad or
/// stick), which a game may use beside them.
/// </summary>
[Flags]
public enum SeatButtons
{
    None = 0,
    Left = 1,
    Action = 2,
    Right = 4,
    Up = 8,
    Down = 16,
}
