using System.Diagnostics;

namespace Huddle.Engine;

/// <summary>
/// Turns the wall clock into frame times. A frame covers the real time since the one before, at most
/// <see cref="MaxFrameTime"/>: the game never jumps ahead by more. Time beyond that is lost to the
/// game, so it is reported as a stall: one of at least <see cref="ReportedStall"/> seconds gets a line,
/// at most one every <see cref="ReportInterval"/> seconds, which also counts those not reported on
/// their own.
/// </summary>
public sealed class FrameClock
{
    /// <summary>The longest frame the game sees, in seconds.</summary>
    public const double MaxFrameTime = 0.1;

    /// <summary>Least seconds between two stall reports.</summary>
    public const double ReportInterval = 10;

    /// <summary>A frame this long is reported on its own; shorter stalls are counted into the next report.</summary>
    public const double ReportedStall = 0.25;

    private long last;
    private bool started;
    private double lastReport = double.NegativeInfinity;
    private int unreported;
    private double longestUnreported;

    /// <summary>Frames that took longer than <see cref="MaxFrameTime"/>.</summary>
    public int Stalls { get; private set; }

    /// <summary>The longest such frame, in seconds of real time.</summary>
    public double LongestStall { get; private set; }

    /// <summary>Real seconds the game did not see.</summary>
    public double SkippedSeconds { get; private set; }

    /// <summary>Starts timing at <paramref name="timestamp"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public void Start(long timestamp)
    {
        last = timestamp;
        started = true;
    }

    /// <summary>The frame time of a frame that begins at <paramref name="timestamp"/>.</summary>
    public float Next(long timestamp)
    {
        if (!started) Start(timestamp);
        double real = Math.Max(0, (timestamp - last) / (double)Stopwatch.Frequency);
        last = timestamp;
        if (real <= MaxFrameTime) return (float)real;

        Stalls++;
        LongestStall = Math.Max(LongestStall, real);
        SkippedSeconds += real - MaxFrameTime;
        double now = timestamp / (double)Stopwatch.Frequency;
        if (real >= ReportedStall && now - lastReport >= ReportInterval)
        {
            string others = unreported == 0 ? ""
                : $"; {unreported} more since the last report, the longest {longestUnreported:0.00} s";
            Log.Warning($"The loop stalled: a frame took {real:0.00} s, and {real - MaxFrameTime:0.00} s of it were skipped{others}");
            lastReport = now;
            unreported = 0;
            longestUnreported = 0;
        }
        else
        {
            unreported++;
            longestUnreported = Math.Max(longestUnreported, real);
        }
        return (float)MaxFrameTime;
    }
}
