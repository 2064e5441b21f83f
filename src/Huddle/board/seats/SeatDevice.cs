using Huddle.Engine;

namespace Huddle.Board.Seats;

/// <summary>Where a local seat's buttons come from: a group of keys on the board's keyboard, or a pad.</summary>
public abstract class SeatDevice
{
    private SeatButtons heldLastFrame;
    // Buttons held when the seat joined: they count only once they have been let go.
    private SeatButtons waitingForRelease;

    /// <summary>The seat's name while it is not renamed: the group's or the pad's.</summary>
    public abstract string Name { get; }

    /// <summary>How to get ready, as the ready screen says it ("press ↑").</summary>
    public abstract string ActionHint { get; }

    /// <summary>The join and leave gesture happened this frame.</summary>
    public abstract bool JoinGesture(InputState input);

    /// <summary>The device's buttons become the seat's alone (joining), or everyone's again.</summary>
    public virtual void Claim(InputState input, bool claimed) { }

    /// <summary>This frame's buttons, less those still held from before the seat joined.</summary>
    public SeatInput Read(InputState input)
    {
        var held = ReadHeld(input);
        var pressed = held & ~heldLastFrame | PressedWithinFrame(input);
        heldLastFrame = held;
        waitingForRelease &= held;
        return new SeatInput(held & ~waitingForRelease, pressed & ~waitingForRelease);
    }

    /// <summary>Whatever is held now must be let go before it counts.</summary>
    public void HoldBack(InputState input)
    {
        heldLastFrame = ReadHeld(input);
        waitingForRelease = heldLastFrame | PressedWithinFrame(input);
    }

    protected abstract SeatButtons ReadHeld(InputState input);

    /// <summary>Presses that went down and up again between two frames, which comparing frames misses.</summary>
    protected virtual SeatButtons PressedWithinFrame(InputState input) => SeatButtons.None;
}
