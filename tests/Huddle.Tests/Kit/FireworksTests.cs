/*
 * Runs the spawner of the winner's fireworks on a headless loop and judges it by the bursts it
 * launches. The spawner gets a template whose callback builds each burst and notes it in a list
 * with the frame and clock of its launch, and a delegate that reads the winner's colour. The tests
 * run frames and then compare that list with the gap the spawner currently holds.
 */
using Huddle.Board;
using Huddle.Kit;

namespace Huddle.Tests.Kit;

/// <summary>The winner's fireworks, stepped over a long stretch of game clock.</summary>
public sealed class FireworksTests
{
    private readonly MainLoop loop = new(new World(), new HeadlessBackend());
    private readonly List<(long Frame, double Clock, ParticleBurst Burst)> bursts = new();
    private readonly SpawnParticleSystem fireworks;

    public FireworksTests()
    {
        loop.MakeCurrent();
        var winner = new GameObject(loop.World, "Game over").Add(new GameOverViewModel { winnerColor = GlobalColors.greenColor });
        var template = new Template<ParticleBurst>((world, go) =>
        {
            var burst = go.Add(new ParticleBurst { count = 1 });
            bursts.Add((world.Time.FrameCount, world.Time.Clock, burst));
            return burst;
        });
        fireworks = new GameObject(loop.World, "Fireworks").Add(new SpawnParticleSystem
        {
            particleSystemFireworks = template,
            winnerColor = () => winner.winnerColor,
        });
    }

    [Theory]
    [InlineData(1f / 60f, 3600)]
    [InlineData(2.5f, 40)] // frames longer than any gap still launch one burst each
    public void Never_two_bursts_in_one_frame_and_each_gap_is_drawn_anew(float frameTime, int frames)
    {
        var intervals = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            int before = bursts.Count;
            loop.RunFrame(frameTime);
            Assert.InRange(bursts.Count - before, 0, 1);
            // Read right after the burst's frame, so intervals[i] is the gap that follows burst i.
            if (bursts.Count > before) intervals.Add(fireworks.spawnIntervall);
        }

        Assert.True(bursts.Count > 10, $"only {bursts.Count} bursts");
        Assert.All(intervals, v => Assert.InRange(v, 0.2f, 1.5f));
        Assert.True(intervals.Distinct().Count() > intervals.Count / 2, "the gap should be drawn after every burst");
        for (int i = 1; i < bursts.Count; i++)
        {
            // A burst can launch only when a frame runs, so it may come up to one frame after its
            // gap has passed. With 2.5 s frames and a gap of 0.2 s the distance is 2.5 s: above
            // 0.2 and within 2.7. The small margin absorbs rounding.
            double gap = bursts[i].Clock - bursts[i - 1].Clock;
            Assert.True(gap > intervals[i - 1] - 1e-4, $"burst {i} came {gap:0.000} s after the last, inside its gap {intervals[i - 1]:0.000}");
            Assert.True(gap <= intervals[i - 1] + frameTime + 1e-4, $"burst {i} came late");
        }
    }

    [Fact]
    public void Bursts_take_the_winners_colour_at_a_random_spot_of_the_screen()
    {
        loop.RunFrames(600);
        Assert.NotEmpty(bursts);
        foreach (var (_, _, burst) in bursts)
        {
            Assert.Equal(GlobalColors.greenColor, burst.startColor);
            var p = burst.gameObject.transform.position;
            Assert.InRange(p.X, -5f, 5f);
            Assert.InRange(p.Y, -4f, 4f);
            Assert.Equal(1f, p.Z);
        }
        Assert.True(bursts.Select(b => b.Burst.gameObject.transform.position.X).Distinct().Count() > 1);
    }

    [Fact]
    public void The_first_burst_waits_for_the_clock_to_pass_one_second_and_none_come_while_off()
    {
        // At sixty frames a second, 59 frames end at 0.98 s and 62 at 1.03 s. A second burst
        // cannot fit in between, as the shortest gap is 0.2 s. The 300 frames afterwards are 5 s,
        // well past the longest gap of 1.5 s.
        loop.RunFrames(59);
        Assert.Empty(bursts);
        loop.RunFrames(3);
        Assert.Single(bursts);

        fireworks.enabled = false;
        loop.RunFrames(300);
        Assert.Single(bursts);
    }
}
