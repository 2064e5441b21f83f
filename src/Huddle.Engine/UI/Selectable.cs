namespace Huddle.Engine;

/// <summary>An interface control that can be pointed at, pressed and selected.</summary>
public abstract class Selectable : Behaviour
{
    public bool interactable { get; set; } = true;

    /// <summary>Whether the pointer is over the control.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Whether the control is held down now.</summary>
    public bool IsPressed { get; internal set; }

    internal virtual void PointerDown() { }
    internal virtual void PointerUp(bool inside) { }
    internal virtual void Submit() { }
}
