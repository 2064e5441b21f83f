using System.Diagnostics;

namespace Huddle.Tests.Engine;

/// <summary>The paced loop: sleeping between frames, the fixed steps each frame runs, stalls.</summary>
public sealed class LoopPacingTests
{
    private static long Ticks(double seconds) => (long)(seconds * Stopwatch.Frequency);

    [Fact]
    public void After_bursts_of_posts_from_many_threads_every_item_runs_once_and_the_loop_sleeps_again()
    {
        var context = new LoopSynchronizationContext();
        var pacer = new FramePacer(context);
        const int threads = 8, bursts = 60, perBurst = 20;
        int ran = 0; // touched on this thread only: it plays the loop
        var posters = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var random = new Random(t);
            for (int b = 0; b < bursts; b++)
            {
                for (int i = 0; i < perBurst; i++) context.Post(_ => ran++, null);
                Thread.Sleep(random.Next(0, 3));
            }
        })).ToList();
        posters.ForEach(p => p.Start());

        // Short frames, each waiting as the loop does and then draining; for a millisecond after each
        // wait it also drains the moment work shows, so drains meet posts halfway (between a post's
        // queueing and its wake-up), where a wake-up count could outlive its work.
        var limit = Stopwatch.StartNew();
        while (posters.Any(p => p.IsAlive) && limit.Elapsed < TimeSpan.FromSeconds(20))
        {
            pacer.WaitUntil(Stopwatch.GetTimestamp() + Ticks(0.005));
            long busyUntil = Stopwatch.GetTimestamp() + Ticks(0.001);
            do { if (context.Pending > 0) context.Drain(); } while (Stopwatch.GetTimestamp() < busyUntil);
            context.Drain();
        }
        Assert.All(posters, p => Assert.True(p.Join(TimeSpan.FromSeconds(5))));
        context.Drain();
        Assert.Equal(threads * bursts * perBurst, ran);

        // Nothing is queued: a third of a second of waiting is one sleep on the queue and one short
        // precise sleep, not a wait that returns at once over and over.
        for (int round = 0; round < 3; round++)
        {
            long before = pacer.Wakeups;
            var watch = Stopwatch.StartNew();
            pacer.WaitUntil(Stopwatch.GetTimestamp() + Ticks(0.3));
            Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(0.29));
            Assert.InRange(pacer.Wakeups - before, 1, 3);
            Assert.False(context.WaitForWork(TimeSpan.FromMilliseconds(20)));
        }
        Assert.Equal(threads * bursts * perBurst, ran);
    }

    [Fact]
    public void Work_posted_while_the_loop_sleeps_wakes_it_and_runs_before_the_frame_is_due()
    {
        var context = new LoopSynchronizationContext();
        var pacer = new FramePacer(context);
        long ranAt = 0;
        var poster = new Thread(() =>
        {
            Thread.Sleep(50);
            context.Post(_ => ranAt = Stopwatch.GetTimestamp(), null);
        });
        long start = Stopwatch.GetTimestamp();
        poster.Start();
        pacer.WaitUntil(start + Ticks(1));
        Assert.True(poster.Join(TimeSpan.FromSeconds(5)));
        Assert.NotEqual(0, ranAt);
        Assert.True(ranAt - start < Ticks(0.9), "the post waited for the frame instead of waking the loop");
    }

    public static TheoryData<string, float[], int[]> Frames => new()
    {
        // A steady 60 Hz frame runs two steps, whatever the jitter, so no frame stands still.
        { "60 Hz", [1 / 60f, 1 / 60f, 1 / 60f, 1 / 60f], [2, 2, 2, 2] },
        { "60 Hz, jittered", [0.0150f, 0.0185f, 0.0152f, 0.0181f, 0.0167f, 0.0140f, 0.0195f], [2, 2, 2, 2, 2, 2, 2] },
        { "30 Hz", [1 / 30f, 1 / 30f], [4, 4] },
        { "one step", [1 / 120f, 1 / 120f], [1, 1] },
        // The longest frame the paced loop hands out still gets all of its steps.
        { "slowest frame", [(float)FrameClock.MaxFrameTime], [12] },
        { "100 Hz", [0.01f, 0.01f, 0.01f, 0.01f, 0.01f, 0.01f], [1, 1, 2, 1, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Each_frame_runs_the_fixed_steps_its_time_holds(string rate, float[] frameTimes, int[] steps)
    {
        var loop = new MainLoop(new World(), new HeadlessBackend());
        var counted = new List<int>();
        foreach (float dt in frameTimes)
        {
            long before = loop.World.Time.FixedStepCount;
            loop.RunFrame(dt);
            counted.Add((int)(loop.World.Time.FixedStepCount - before));
        }
        Assert.True(steps.SequenceEqual(counted), $"{rate}: {string.Join(",", counted)}");
    }

    [Fact]
    public void A_frame_that_input_started_early_runs_a_step_and_physics_still_keeps_to_the_clock()
    {
        var loop = new MainLoop(new World(), new HeadlessBackend());
        loop.RunFrames(3);
        long before = loop.World.Time.FixedStepCount;
        // 3 ms in: too short a time for a step of its own.
        loop.RunFrame(0.003f, early: true);
        Assert.Equal(1, loop.World.Time.FixedStepCount - before);
        loop.RunFrame(1 / 60f - 0.003f);
        loop.RunFrames(59);
        // A second in all, 120 steps' worth; the early step was one of them.
        Assert.InRange(loop.World.Time.FixedStepCount - before, 119, 121);
    }

    [Fact]
    public void A_frozen_loop_gets_one_capped_frame_and_reports_the_stall_once_with_the_count_of_later_ones()
    {
        var lines = new List<string>();
        void Sink(LogLevel level, string line) { if (level == LogLevel.Warning && line.Contains("stalled")) lock (lines) lines.Add(line); }
        Log.AddSink(Sink);
        try
        {
            var clock = new FrameClock();
            double t = 1000;
            clock.Start(Ticks(t));
            Assert.Equal(1 / 60f, clock.Next(Ticks(t += 1 / 60.0)), 1e-4f);
            Assert.Equal(0, clock.Stalls);

            // A hitch is counted, not written on its own.
            Assert.Equal((float)FrameClock.MaxFrameTime, clock.Next(Ticks(t += 0.2)));
            Assert.Equal(1, clock.Stalls);
            Assert.Empty(lines);

            // A 90 s freeze: the game moves on by the longest frame, the rest is reported as lost.
            float frozen = clock.Next(Ticks(t += 90));
            Assert.Equal((float)FrameClock.MaxFrameTime, frozen);
            Assert.Equal(2, clock.Stalls);
            Assert.Equal(90.0, clock.SkippedSeconds, 3);
            var first = Assert.Single(lines);
            Assert.Contains("90.00 s", first);
            Assert.Contains("1 more since the last report, the longest 0.20 s", first);

            // Two more stalls soon after are counted, not written each; the next report names them.
            clock.Next(Ticks(t += 0.5));
            clock.Next(Ticks(t += 1 / 60.0));
            clock.Next(Ticks(t += 0.3));
            Assert.Single(lines);
            clock.Next(Ticks(t += FrameClock.ReportInterval));
            Assert.Equal(2, lines.Count);
            Assert.Contains("2 more since the last report, the longest 0.50 s", lines[1]);
            Assert.Equal(5, clock.Stalls);
            Assert.Equal(90, clock.LongestStall, 3);
        }
        finally { Log.RemoveSink(Sink); }
    }

    // The paced loop's schedule against changed inputs arriving every `every` seconds (0: none), in
    // microsecond ticks: each frame polls at its start and works 1 ms; a change read in the sleep
    // starts the frame as soon as the schedule lets it.
    public static TheoryData<string, double> Changes => new()
    {
        { "no change", 0 },
        { "a change every 50 ms (one player)", 0.05 },
        { "a change every 7 ms", 0.007 },
        { "a change every millisecond (every player dragging)", 0.001 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Changed_input_starts_frames_early_and_the_rate_stays(string load, double every)
    {
        const long second = 1_000_000, period = second / 60, work = second / 1000;
        var schedule = new FrameSchedule(second) { Period = period };
        schedule.Start(0);
        long step = (long)(every * second);
        long NextChangeAfter(long t) => step == 0 ? long.MaxValue : (t / step + 1) * step;
        var starts = new List<long>();
        var waits = new List<long>();
        long read = -1, idleFrom = 0;
        while (idleFrom < 10 * second)
        {
            schedule.BeforeWait(idleFrom);
            long change = NextChangeAfter(read);
            long start = Math.Max(idleFrom, schedule.Due);
            bool early = false;
            if (change < schedule.Due)
            {
                long allowed = Math.Max(Math.Max(change, idleFrom), schedule.EarliestEarly);
                if (allowed < schedule.Due) (start, early) = (allowed, true);
            }
            if (change <= start) waits.Add(start - change);
            schedule.FrameStarts(start, early);
            starts.Add(start);
            read = start;
            idleFrom = start + work;
        }
        var intervals = starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();
        // Frames come back to the cadence a little at a time, never in one long frame.
        long longest = period + period / FrameSchedule.CatchUpFrames;
        Assert.True(intervals.All(i => i >= FrameSchedule.EarlyGap * second && i <= longest), $"{load}: intervals {intervals.Min()}..{intervals.Max()} µs");
        // Every frame stands for a slot of the cadence: the rate stays the target's.
        Assert.InRange((starts.Count - 1) / ((starts[^1] - starts[0]) / (double)second), 59.8, 60.2);
        if (step == 0)
        {
            Assert.Equal(0, schedule.EarlyFrames);
            Assert.All(intervals, i => Assert.Equal(period, i));
        }
        else if (step > period)
            // Alone, a change shows within the least gap between two frames, never a whole period later.
            Assert.True(waits.Max() <= FrameSchedule.EarlyGap * second, $"{load}: waited {waits.Max()} µs");
        else
            // Many: no change waits much longer than a period.
            Assert.True(waits.Max() <= period + FrameSchedule.EarlyGap * second, $"{load}: waited {waits.Max()} µs");
    }
}
