using System.Runtime.CompilerServices;

namespace Huddle.Engine;

/// <summary>
/// A value the game keeps once per process, kept once per main loop: the app runs one loop, so there
/// it is process-wide, while tests run loops side by side and each sees only its own. Read and
/// written on the loop's thread (<see cref="MainLoop.Current"/>); off every loop, one shared slot.
/// </summary>
public sealed class PerLoop<T> where T : class
{
    private sealed class Slot { public T? Value; }

    private readonly ConditionalWeakTable<MainLoop, Slot> slots = new();
    private readonly Slot loopless = new();

    private Slot Current => MainLoop.Current is { } loop ? slots.GetOrCreateValue(loop) : loopless;

    /// <summary>The current loop's value, or null.</summary>
    public T? Value
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    /// <summary>Clears every slot that still holds <paramref name="value"/>, whichever loop is current.</summary>
    public void ClearIf(T value)
    {
        if (ReferenceEquals(loopless.Value, value)) loopless.Value = null;
        foreach (var (_, slot) in slots)
            if (ReferenceEquals(slot.Value, value)) slot.Value = null;
    }
}
