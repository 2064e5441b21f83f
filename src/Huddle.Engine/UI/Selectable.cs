namespace Huddle.Engine;

/// <summary>An interface control that can be pointed at, pressed and selected.</summary>
public abstract class Selectable : Behaviour
{
    public bool interactable { get; set; } = true;

    /// <summary>Whether the pointer is over the control.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Whether the control is held down now.</summary>
    public bool IsPressed { get; internal set; }

    internal virtual void PointerDown(PressSource source) { }
    internal virtual void PointerUp(PressSource source, bool inside) { }
    internal virtual void Submit() { }
}

/// <summary>What holds a control down: a finger (the mouse is finger 0), a key, or a script.</summary>
internal readonly record struct PressSource(PressSource.Kind By, int Id)
{
    internal enum Kind { Finger, Key, Script }

    public static PressSource Finger(int fingerId) => new(Kind.Finger, fingerId);
    public static PressSource Of(Key key) => new(Kind.Key, (int)key);
    public static readonly PressSource Script = new(Kind.Script, 0);
}
