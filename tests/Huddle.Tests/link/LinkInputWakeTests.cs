using System.Net;
using System.Net.Sockets;
using Ktp;

namespace Huddle.Tests.Link;

/// <summary>The paced loop against input datagrams from a raw phone on loopback, while it sleeps between frames.</summary>
public class LinkInputWakeTests
{
    [Fact]
    public void A_changed_input_starts_the_next_frame_at_once_and_repeats_leave_the_cadence_alone()
    {
        using var loop = new TestLoop();
        var (connection, peer) = Links.Accepted();
        using var _ = peer;
        using var phone = Links.Udp();
        int listen = Links.OpenUdp(connection, phone.Port());
        float seen = float.NaN;
        connection.PongControllerInputEventHandler += (_, r) => seen = r.inputValue;
        // Four frames a second: a change that waits for the regular frame waits a long time, so the
        // test tells the two apart by counting frames, not by timing them.
        loop.World.TargetFrameRate = 4;

        var frames = new List<(float Seen, long Early)>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        loop.Main.FrameEnded += () =>
        {
            lock (frames)
            {
                frames.Add((seen, loop.Main.Schedule.EarlyFrames));
                Monitor.PulseAll(frames);
            }
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) loop.World.Quit();
        };
        var failures = new List<string>();

        // Sends mid-sleep: a moment after a frame has ended, well before the next is due (250 ms on).
        (float Seen, long Early) SendAfterAFrame(float value, int times = 1)
        {
            int count;
            lock (frames)
            {
                count = frames.Count;
                WaitFor(frames, TimeSpan.FromSeconds(5), () => frames.Count > count);
            }
            for (int i = 0; i < times; i++)
            {
                Thread.Sleep(40);
                phone.SendTo(Links.Datagram(10, $$"""{"inputValue":{{value.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}"""), new IPEndPoint(IPAddress.Loopback, listen));
            }
            lock (frames)
            {
                // The frame that shows it, and one more: nothing starts early after it.
                WaitFor(frames, TimeSpan.FromSeconds(5), () => frames.Skip(count).Any(f => f.Seen == value));
                int showing = frames.FindIndex(count, f => f.Seen == value);
                if (showing < 0) { failures.Add($"{value} never arrived"); return (float.NaN, -1); }
                WaitFor(frames, TimeSpan.FromSeconds(5), () => frames.Count > showing + 1);
                return frames[^1];
            }
        }

        var phoneThread = new Thread(() =>
        {
            try
            {
                var first = SendAfterAFrame(1);
                var repeats = SendAfterAFrame(1, times: 4);
                connection.InputStartsFrames = false;
                var unwanted = SendAfterAFrame(0.5f);
                connection.InputStartsFrames = true;
                var second = SendAfterAFrame(-1);
                lock (frames)
                    failures.AddRange(new[]
                    {
                        first.Early == 1 ? null : $"the first change: {first.Early} early frames",
                        repeats.Early == 1 ? null : $"after repeats: {repeats.Early} early frames",
                        unwanted.Early == 1 ? null : $"a link that asks for no early frames: {unwanted.Early}",
                        second.Early == 2 ? null : $"the next change: {second.Early} early frames",
                    }.OfType<string>());
            }
            catch (Exception e) { lock (frames) failures.Add(e.ToString()); }
            finally { loop.World.Quit(); }
        });
        phoneThread.Start();
        loop.Main.Run();
        Assert.True(phoneThread.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(failures);
        Assert.Equal(-1f, seen);
    }

    [Fact]
    public void A_flood_of_datagrams_neither_spins_the_sleep_nor_raises_the_rate()
    {
        using var loop = new TestLoop();
        var (connection, peer) = Links.Accepted();
        using var _ = peer;
        using var phone = Links.Udp();
        int listen = Links.OpenUdp(connection, phone.Port());
        int taken = 0;
        connection.PongControllerInputEventHandler += (_, _) => taken++;
        loop.World.TargetFrameRate = 10;
        int frames = 0;
        long wakeupsBefore = 0;
        var flooding = new ManualResetEventSlim();
        loop.Main.FrameEnded += () =>
        {
            if (flooding.IsSet) frames++;
            else wakeupsBefore = loop.Main.Pacer.Wakeups;
            if (frames >= 10) loop.World.Quit();
        };
        var flood = new Thread(() =>
        {
            var to = new IPEndPoint(IPAddress.Loopback, listen);
            // Mostly the same input again: a change would end the watching by itself.
            var datagrams = new[] { Links.Datagram(10, """{"inputValue":1}"""), Links.Datagram(10, """{"inputValue":-1}""") };
            Thread.Sleep(300);
            flooding.Set();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Bounded by time: a loop that stopped framing must not keep the flood going.
            for (int i = 0; watch.Elapsed < TimeSpan.FromSeconds(5) && !loop.World.QuitRequested; i++)
                phone.SendTo(datagrams[i % 10_000 == 0 ? 1 : 0], to);
            loop.World.Quit();
        });
        flood.Start();
        var started = System.Diagnostics.Stopwatch.StartNew();
        loop.Main.Run();
        Assert.True(flood.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(10, frames);
        // Ten frames at 10 a second: about a second, not ten frames as fast as changes come.
        Assert.True(started.Elapsed > TimeSpan.FromSeconds(0.9), $"{started.Elapsed}");
        Assert.True(taken > 0);
        // A few reads a frame while it sleeps, then the rest waits for the frame.
        Assert.InRange((loop.Main.Pacer.Wakeups - wakeupsBefore) / (double)frames, 1, 20);
    }

    // Waits on the gate, held by the caller, until the condition holds or the time is up.
    private static bool WaitFor(object gate, TimeSpan limit, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!condition())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            Monitor.Wait(gate, left);
        }
        return true;
    }
}
