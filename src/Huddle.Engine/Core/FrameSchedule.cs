using System.Diagnostics;

namespace Huddle.Engine;

/// <summary>
/// When the paced loop's frames are due. Every frame stands for one slot of an even cadence at the
/// target rate, so the frames a second never change. A changed input that arrives while the loop sleeps
/// may start the next frame at once (<see cref="EarliestEarly"/>), so it shows without waiting out the
/// rest of the frame: at most one such frame a period, never sooner than <see cref="EarlyGap"/> after
/// the frame before, and never before its slot's turn, the slot before it. The frames after an early
/// one come back to the cadence a little at a time (a few frames a little longer than a period), not
/// in one long frame. Times are <see cref="Stopwatch"/> timestamps.
/// </summary>
public sealed class FrameSchedule
{
    /// <summary>Least seconds from one frame's start to an early frame's.</summary>
    public const double EarlyGap = 0.004;

    /// <summary>Each frame after an early one is late by this share of the time the frames are still ahead.</summary>
    public const int CatchUpFrames = 4;

    private readonly long frequency;
    private long slot, lastStart, lastEarly;
    private bool started;

    public FrameSchedule(long frequency) { this.frequency = frequency; }

    /// <summary>Ticks from one slot to the next.</summary>
    public long Period { get; set; }

    /// <summary>When the next frame is due: its slot, or a little before it while frames come back to the cadence.</summary>
    public long Due
    {
        get
        {
            if (!started) return slot;
            long ahead = slot - (lastStart + Period);
            // Less than this is jitter, not an early frame's lead.
            return ahead * 2000 <= frequency ? slot : lastStart + Period + ahead / CatchUpFrames;
        }
    }

    /// <summary>From when a changed input may start the next frame before it is due; never before the first frame.</summary>
    public long EarliestEarly => !started ? long.MaxValue
        : Math.Max(Math.Max(lastStart + (long)(EarlyGap * frequency), lastEarly + Period), slot - Period);

    /// <summary>Early frames so far.</summary>
    public long EarlyFrames { get; private set; }

    /// <summary>The first frame is due at <paramref name="now"/>.</summary>
    public void Start(long now)
    {
        slot = now;
        started = false;
        lastEarly = long.MinValue / 2;
    }

    /// <summary>Before waiting, at <paramref name="now"/>: a loop that fell far behind does not try to catch up.</summary>
    public void BeforeWait(long now)
    {
        if (slot < now - Period) slot = now;
    }

    /// <summary>A frame starts at <paramref name="now"/>, early or not; the next one stands for the next slot.</summary>
    public void FrameStarts(long now, bool early)
    {
        if (early)
        {
            EarlyFrames++;
            lastEarly = now;
        }
        started = true;
        lastStart = now;
        slot += Period;
    }
}
