namespace Huddle.Engine;

/// <summary>A descriptor the paced loop watches while it sleeps (<see cref="FramePacer.Watch"/>).</summary>
public sealed class WakeSource
{
    internal WakeSource(int descriptor, Func<bool> read)
    {
        Descriptor = descriptor;
        Read = read;
    }

    internal int Descriptor { get; }
    internal Func<bool> Read { get; }
    internal bool Muted { get; set; }

    /// <summary>Whether the source wants waking now; its owner switches it (a link whose input nobody takes does not).</summary>
    public bool Enabled { get; set; } = true;
}
