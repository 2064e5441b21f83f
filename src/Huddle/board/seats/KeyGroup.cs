using Huddle.Engine;

namespace Huddle.Board.Seats;

/// <summary>
/// Three keys of the board's keyboard, left, action and right, that one player shares a keyboard by.
/// Pressing left and right together in the lobby joins the seat, and again leaves it.
/// </summary>
public sealed class KeyGroup : SeatDevice
{
    public KeyGroup(string name, Key left, Key action, Key right, string actionCap)
    {
        Name = name;
        Left = left;
        Action = action;
        Right = right;
        ActionHint = "press " + actionCap;
    }

    /// <summary>The four groups, far enough apart on a keyboard for four pairs of hands.</summary>
    public static KeyGroup[] Standard() =>
    [
        new("Arrows", Key.Left, Key.Up, Key.Right, "↑"),
        new("WASD", Key.A, Key.W, Key.D, "W"),
        new("IJKL", Key.J, Key.I, Key.L, "I"),
        new("Keypad", Key.Keypad4, Key.Keypad8, Key.Keypad6, "keypad 8"),
    ];

    public override string Name { get; }
    public override string ActionHint { get; }
    public Key Left { get; }
    public Key Action { get; }
    public Key Right { get; }

    // The second of the two keys completes the chord; holding both does not repeat it. A key pressed
    // and let go between two frames (a slow frame, a quick tap) still counts as held in this one.
    public override bool JoinGesture(InputState input) =>
        (input.GetReservedKey(Left) || input.GetReservedKeyDown(Left))
        && (input.GetReservedKey(Right) || input.GetReservedKeyDown(Right))
        && (input.GetReservedKeyDown(Left) || input.GetReservedKeyDown(Right));

    protected override SeatButtons ReadHeld(InputState input) =>
        (input.GetReservedKey(Left) ? SeatButtons.Left : 0)
        | (input.GetReservedKey(Action) ? SeatButtons.Action : 0)
        | (input.GetReservedKey(Right) ? SeatButtons.Right : 0);

    // A tap within one frame (down and up between two polls) is kept by the input as a press.
    protected override SeatButtons PressedWithinFrame(InputState input) =>
        (input.GetReservedKeyDown(Left) ? SeatButtons.Left : 0)
        | (input.GetReservedKeyDown(Action) ? SeatButtons.Action : 0)
        | (input.GetReservedKeyDown(Right) ? SeatButtons.Right : 0);

    public override void Claim(InputState input, bool claimed)
    {
        foreach (var key in new[] { Left, Action, Right })
        {
            if (claimed) input.Reserve(key);
            else input.Unreserve(key);
        }
    }
}
