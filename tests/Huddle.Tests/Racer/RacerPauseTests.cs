/*
 * Opens the host menu in the middle of a run and checks that the game freezes and then resumes
 * from the same state. The test brings the run to a moment with blocks on the road and a fresh
 * driver notice, records the state, and compares it after five seconds of frames under the menu.
 * It then closes the menu and checks that things move again. Messages still under way must land
 * before the record is taken, since the phones' counts are part of it.
 */
using Huddle.Board;
using Huddle.Games.Racer;

namespace Huddle.Tests.Racer;

/// <summary>The host menu over a run: blocks, waves, timers, the view, the notices and the steering stand still.</summary>
public sealed class RacerPauseTests
{
    /// <summary>
    /// Press and release each get a frame of their own, so a second tap of the same key counts as a
    /// new press. A tap therefore costs two frames.
    /// </summary>
    private static void Tap(RacerRun run, Key key)
    {
        run.World.Input.KeyDown(key);
        run.Main.RunFrame(1f / 60f);
        run.World.Input.KeyUp(key);
        run.Main.RunFrame(1f / 60f);
    }

    [Fact]
    public void Under_the_menu_the_run_stands_still_and_goes_on_where_it_stood()
    {
        using var run = new RacerRun(6, "Ann", "Bob", "Cy").Open();
        var m = run.Manager;
        run.Crash.enabled = false;
        var waves = new List<int[]>();
        m.WaveCreated += waves.Add;
        Assert.True(run.Main.RunUntil(() => waves.Count == 1, 400));
        run.Main.RunFrames(30);
        m.ChooseNewDriver();
        run.Main.RunFrame(1f / 60f);
        // Two swaps each: the opening choice and the one just made.
        Assert.True(run.Until(() => run.Phones.All(p => p.Swaps.Count == 2)));
        var hud = run.World.FindObjectOfType<RacerHud>()!;

        Tap(run, Key.Escape);
        Assert.True(run.World.FindObjectOfType<HostMenu>()!.IsOpen);
        var blocks = run.World.Objects.Where(o => !o.IsDestroyed && o.tag == CharacterCollision.ObstacleTag).ToList();
        Assert.NotEmpty(blocks);
        var at = blocks.Select(b => b.transform.position).ToList();
        var notice = run.Notifier.Shown[^1];
        var cam = run.World.Camera;
        var still = (m.completeTimeElapsed, m.currentWaitPeriod, cam.Center, cam.Rotation, notice.age, hud.clock!.text, run.Runner.currentTargetLane);
        int swaps = run.Phones.Sum(p => p.Swaps.Count), warnings = run.Phones.Sum(p => p.Warnings.Count);

        // Steering under the menu must be dropped, not saved up: the lane is compared again after
        // the menu has closed.
        run.Driver.Steer(1);
        for (int i = 0; i < 300; i++) run.Main.RunFrame(1f / 60f);
        run.Settle();

        Assert.Equal(at, blocks.Select(b => b.transform.position));
        Assert.Equal(still, (m.completeTimeElapsed, m.currentWaitPeriod, cam.Center, cam.Rotation, notice.age, hud.clock.text, run.Runner.currentTargetLane));
        Assert.Single(waves);
        Assert.Equal((swaps, warnings), (run.Phones.Sum(p => p.Swaps.Count), run.Phones.Sum(p => p.Warnings.Count)));

        Tap(run, Key.Escape);
        run.Main.RunFrames(60);
        // A second at 65 units/s is about 65 units, so 30 leaves ample room; a block already
        // removed counts as moved.
        Assert.True(blocks[0].IsDestroyed || blocks[0].transform.position.X > at[0].X + 30);
        Assert.True(m.completeTimeElapsed > still.completeTimeElapsed + 0.9f);
        Assert.NotEqual(still.Center, cam.Center);
        Assert.True(notice.gameObject.IsDestroyed || notice.age > still.age + 0.9f);
        Assert.Equal(still.currentTargetLane, run.Runner.currentTargetLane);
        run.Driver.Steer(1);
        // The second condition covers a runner in the top lane, where an upward move changes
        // nothing.
        Assert.True(run.Until(() => run.Runner.currentTargetLane == still.currentTargetLane - 1 || still.currentTargetLane == 0));
    }
}
