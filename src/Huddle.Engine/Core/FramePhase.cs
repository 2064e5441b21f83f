namespace Huddle.Engine;

/// <summary>
/// Tracks whether one of the frame's phases is running (interface events, starts, fixed steps and
/// their contacts, updates, routines, drawing, a scene load). Work that would disturb a phase, such
/// as a scene load, waits for the end of the frame when asked from inside one.
/// </summary>
internal sealed class FramePhase
{
    private int depth;

    public bool Inside => depth > 0;

    public Scope Enter()
    {
        depth++;
        return new Scope(this);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly FramePhase phase;
        internal Scope(FramePhase phase) { this.phase = phase; }
        public void Dispose() => phase.depth--;
    }
}
