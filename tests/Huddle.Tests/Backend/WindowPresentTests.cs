using Huddle.Tests.Flow;

namespace Huddle.Tests.Backend;

/// <summary>
/// A real window (an Xvfb of the test's own) shows only what each frame changed; with the kept
/// picture checked, what the X server shows is compared with the kept picture drawn whole after every
/// shown frame, while bots' heads draw their trails (a change in part each frame) and after a resize.
/// </summary>
public sealed class WindowPresentTests
{
    [Fact]
    public void What_the_window_shows_is_the_kept_picture_while_frames_change_in_part_and_after_a_resize()
    {
        using var network = new PrivateNetwork();
        using var display = new VirtualDisplay();
        var environment = new Dictionary<string, string> { ["HUDDLE_CHECK_KEPT"] = "1", ["HUDDLE_LOG"] = "info" };
        using var board = AppProcess.Windowed(network, "board", display.Name, environment, "board", "--name", "Window", "--bots", "4");
        board.WaitFor("players", e => AppProcess.Names(e).Length == 4, seconds: 30);
        board.Send("select achtung");
        board.Send("start");
        board.WaitForScene("Board - Achtung", seconds: 20);
        Thread.Sleep(3500); // the countdown
        var checks = WaitForChecks(board, 2);
        display.Do("search", "--name", "^Huddle$", "windowsize", "%@", "960", "540");
        WaitForChecks(board, checks.Length + 2);

        var faults = board.LogLines.Where(l => l.Contains("window shows other") || l.Contains("kept picture differs")).ToArray();
        Assert.True(faults.Length == 0, string.Join("\n", faults.Take(5)));
        // Most frames were shown in part, not whole.
        var counts = System.Text.RegularExpressions.Regex.Match(checks[^1], @"in (\d+) frames, (\d+) shown in part");
        Assert.True(counts.Success && int.Parse(counts.Groups[2].Value) > int.Parse(counts.Groups[1].Value) / 2, checks[^1]);
    }

    // The check's own count of compared frames, logged every 120.
    private static string[] WaitForChecks(AppProcess board, int count)
    {
        string[] lines = [];
        for (int i = 0; i < 600 && lines.Length < count; i++)
        {
            Thread.Sleep(100);
            lines = board.LogLines.Where(l => l.Contains("window checked against the kept picture")).ToArray();
        }
        Assert.True(lines.Length >= count, $"the window was checked {lines.Length} times, not {count}\n{board.ErrorLog}");
        return lines;
    }
}
