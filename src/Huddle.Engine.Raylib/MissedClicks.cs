namespace Huddle.Engine.Raylib;

/// <summary>
/// Tells which raw presses raylib never reported. A press reaches the two X connections in either
/// order, at most a poll apart, so a raw press is a missed click only once a whole poll has passed
/// without raylib reporting one to match it.
/// </summary>
internal sealed class MissedClicks
{
    private int waiting, ahead;

    /// <summary>
    /// One poll: <paramref name="raw"/> presses arrived raw (inside the window), <paramref name="reported"/>
    /// when raylib saw a press. True when a press went unreported: it should be clicked now.
    /// </summary>
    public bool Poll(int raw, bool reported)
    {
        int seen = reported ? 1 : 0;
        int matched = Math.Min(seen, waiting);
        waiting -= matched;
        seen -= matched;
        matched = Math.Min(seen, raw);
        raw -= matched;
        seen -= matched;
        raw -= Math.Min(raw, ahead);
        bool missed = waiting > 0;
        waiting = raw;
        ahead = seen;
        return missed;
    }
}
