using System.Net;

namespace Huddle.Web;

/// <summary>
/// The page sockets that have not joined yet, at most <see cref="PageProtocol.MaxUnjoinedSockets"/>.
/// A new one past the cap closes the one waiting longest from the address that holds the most, so
/// one machine opening sockets without end pushes out its own before anybody else's.
/// </summary>
internal sealed class PageSockets
{
    private readonly object gate = new();
    private readonly List<PageBridge> waiting = new();
    private readonly int cap;

    public PageSockets(int cap = PageProtocol.MaxUnjoinedSockets) { this.cap = cap; }

    public int Waiting { get { lock (gate) return waiting.Count; } }

    /// <summary>Counts a new socket as waiting to join; closes one past the cap.</summary>
    public void Admit(PageBridge bridge)
    {
        PageBridge? evicted = null;
        lock (gate)
        {
            if (waiting.Count >= cap) evicted = Busiest();
            if (evicted != null) waiting.Remove(evicted);
            waiting.Add(bridge);
        }
        if (evicted == null) return;
        Huddle.Engine.Log.Limited(Huddle.Engine.LogLevel.Info, "page cap", $"{cap} phone pages wait without joining; one from {evicted.Address} is closed");
        evicted.Abort();
    }

    /// <summary>The socket joined or ended: it no longer waits.</summary>
    public void Forget(PageBridge bridge)
    {
        lock (gate) waiting.Remove(bridge);
    }

    // The oldest socket of the address with the most waiting (the oldest such address on a tie).
    private PageBridge? Busiest()
    {
        var counts = new Dictionary<IPAddress, int>();
        int most = 0;
        foreach (var b in waiting)
        {
            var a = b.Address ?? IPAddress.None;
            counts[a] = counts.GetValueOrDefault(a) + 1;
            most = Math.Max(most, counts[a]);
        }
        return waiting.FirstOrDefault(b => counts[b.Address ?? IPAddress.None] == most);
    }
}
