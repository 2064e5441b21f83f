using Huddle.Tests.Flow;

namespace Huddle.Tests.Backend;

/// <summary>
/// A real window on an Xvfb of the test's own, whose software GL lets the window be handed only what
/// each frame changed: with the kept picture checked, what the X server shows is compared with the
/// kept picture drawn whole after every shown frame, while bots' heads draw their trails (a change in
/// part each frame) and after the window takes the whole screen.
/// </summary>
public sealed class WindowPresentTests
{
    [Fact]
    public void What_the_window_shows_is_the_kept_picture_while_frames_change_in_part_and_after_a_resize()
    {
        using var network = new PrivateNetwork();
        using var display = new VirtualDisplay(1600, 900);
        var environment = new Dictionary<string, string> { ["HUDDLE_CHECK_KEPT"] = "1", ["HUDDLE_LOG"] = "info", ["HUDDLE_PAINT_TOGETHER"] = "1" };
        using var board = AppProcess.Windowed(network, "board", display.Name, environment, "board", "--name", "Window", "--bots", "4");
        board.WaitFor("players", e => AppProcess.Names(e).Length == 4, seconds: 30);
        board.Send("select achtung");
        board.Send("start");
        board.WaitForScene("Board - Achtung", seconds: 20);
        Thread.Sleep(3500); // the countdown
        // From here on: a loaded machine may draw the first frames before the X server has mapped
        // the window, which then shows nothing until its exposure has it shown again.
        int from = board.LogLines.Length;
        var checks = WaitForChecks(board, 2, "1280x720");
        // Full screen, borderless: the window takes the screen's size. Keys go to the window under
        // the pointer: there is no window manager to give it focus.
        display.Do("mousemove", "640", "360");
        display.Do("key", "F11");
        // One round of checks at the new size: at 1600x900 each check reads the whole screen back,
        // which a loaded machine does only a few times a second.
        checks = WaitForChecks(board, checks.Length + 1, "1600x900");

        var faults = board.LogLines.Skip(from).Where(l => l.Contains("window shows other") || l.Contains("kept picture differs")).ToArray();
        Assert.True(faults.Length == 0, string.Join("\n", faults.Take(5)));
        // Most frames were shown in part, not whole.
        var counts = System.Text.RegularExpressions.Regex.Match(checks[^1], @"in (\d+) frames, (\d+) shown in part, (\d+) painted areas together");
        Assert.True(counts.Success && int.Parse(counts.Groups[2].Value) > int.Parse(counts.Groups[1].Value) / 2, checks[^1]);
        // Heads apart make areas apart, painted in one submission (forced here, as it is chosen only
        // where it costs less): that too was checked.
        Assert.True(int.Parse(counts.Groups[3].Value) > 0, checks[^1]);
    }

    // The check's own count of compared frames, logged every 120.
    private static string[] WaitForChecks(AppProcess board, int count, string size)
    {
        string[] lines = [];
        for (int i = 0; i < 1200 && (lines.Length < count || !lines[^1].EndsWith(size)); i++)
        {
            Thread.Sleep(100);
            lines = board.LogLines.Where(l => l.Contains("window checked against the kept picture")).ToArray();
        }
        Assert.True(lines.Length >= count && lines[^1].EndsWith(size), $"the window was checked {lines.Length} times, not {count} with the last at {size}\n{board.ErrorLog}");
        return lines;
    }
}
