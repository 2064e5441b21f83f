/*
 * Plays one cooperative run of Racer with a board and three phones as real processes, with the
 * test acting as the players. It first checks that one phone drives, then loops: a phone's lane
 * warning is read, the board's status tells who drives and in which lane, and the driver is sent
 * there so the run ends. The final score is then compared with the stopwatch that GameTable
 * provides for the board's scene.
 */
using System.Text.Json;

namespace Huddle.Tests.Flow;

/// <summary>A whole run of Racer between real processes, played through console commands.</summary>
public sealed class RacerFlowTests
{
    [Fact]
    public void A_board_and_three_controllers_play_to_game_over_and_the_score_is_the_seconds_since_the_scene_began()
    {
        var names = new[] { "Ann", "Bob", "Cy" };
        using var table = new GameTable("Road", "racer", "Racer", names);
        var sinceScene = table.SinceBoardScene;
        var (board, phones, m, marks) = (table.Board, table.Phones, table.BoardMark, table.PhoneMarks);

        // Every phone is told its role; exactly one drives.
        var roles = phones.Select((p, i) => p.WaitFor("driver", from: marks[i]).GetProperty("isDriver").GetBoolean()).ToList();
        Assert.Equal(1, roles.Count(r => r));

        // A spotter is warned of a lane; whoever drives steers the runner into it.
        JsonElement? over = null;
        // One read position per phone, moved past each warning once it is used, so the same
        // warning never steers twice.
        var seen = phones.Select(p => p.Mark()).ToArray();
        while (over == null && sinceScene.Elapsed.TotalSeconds < 60)
        {
            over = board.TryWaitFor("gameover", from: m, seconds: 0.2);
            for (int i = 0; i < 3 && over == null; i++)
            {
                var warning = phones[i].TryWaitFor("warning", e => e.GetProperty("lanes").GetArrayLength() > 0, seen[i], 0.05);
                if (warning is not JsonElement w) continue;
                seen[i] = phones[i].Mark();
                int target = w.GetProperty("lanes")[0].GetInt32();
                // The mark is taken before the command, so the wait can't match a status printed
                // for an earlier warning.
                int s = board.Mark();
                board.Send("status");
                var status = board.WaitFor("status", from: s);
                int lane = status.GetProperty("lane").GetInt32();
                var driver = phones[Array.IndexOf(names, status.GetProperty("driver").GetString())];
                Assert.NotSame(phones[i], driver);
                // Pressing left raises the lane number and right lowers it: from lane 0 to target
                // 2 this sends "press left" twice, and when they are equal it sends nothing.
                for (; lane != target; lane += lane < target ? 1 : -1) driver.Send(lane < target ? "press left" : "press right");
            }
        }
        Assert.True(over is JsonElement, "no game over within a minute");
        double elapsed = sinceScene.Elapsed.TotalSeconds;
        var end = over!.Value;
        Assert.Equal("racer", end.GetProperty("game").GetString());
        Assert.False(end.TryGetProperty("placements", out _));
        int score = end.GetProperty("score").GetInt32();
        // The slack covers truncation and the delay in seeing the event: at 12.7 s elapsed, scores
        // 10 to 13 pass.
        Assert.InRange(score, (int)elapsed - 2, (int)elapsed + 1);
        Assert.True(score >= 6, "the first wave reaches the runner no sooner than 6 s after the scene began");
    }
}
