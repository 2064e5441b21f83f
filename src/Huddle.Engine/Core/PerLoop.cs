using System.Runtime.CompilerServices;

namespace Huddle.Engine;

/// <summary>
/// A value the game keeps once per process, kept once per main loop: the app runs one loop, so there
/// it is process-wide, while tests run loops side by side and each sees only its own. On a loop's
/// thread (<see cref="MainLoop.Current"/>) it is that loop's; off every loop (a worker thread) it is
/// the one set last, which in the app is the app's.
/// </summary>
public sealed class PerLoop<T> where T : class
{
    private sealed class Slot { public T? Value; }

    private readonly ConditionalWeakTable<MainLoop, Slot> slots = new();
    private volatile T? latest;

    /// <summary>The current loop's value, or null.</summary>
    public T? Value
    {
        get => MainLoop.Current is { } loop ? slots.GetOrCreateValue(loop).Value : latest;
        set
        {
            if (MainLoop.Current is { } loop) slots.GetOrCreateValue(loop).Value = value;
            latest = value;
        }
    }

    /// <summary>Clears every slot that still holds <paramref name="value"/>, whichever loop is current.</summary>
    public void ClearIf(T value)
    {
        if (ReferenceEquals(latest, value)) latest = null;
        foreach (var (_, slot) in slots)
            if (ReferenceEquals(slot.Value, value)) slot.Value = null;
    }
}
