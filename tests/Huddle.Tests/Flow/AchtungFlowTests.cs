namespace Huddle.Tests.Flow;

/// <summary>A whole game of Achtung between real processes, played through console commands.</summary>
[Collection("Ports")]
public sealed class AchtungFlowTests
{
    [Fact]
    public void Two_controllers_play_to_game_over()
    {
        using var board = new AppProcess("board", "board", "--name", "Arena");
        board.WaitForScene("Board - Lobby");
        using var left = new AppProcess("left", "controller", "--name", "Lefty");
        using var right = new AppProcess("right", "controller", "--name", "Righty");
        foreach (var c in new[] { left, right })
        {
            c.WaitFor("boards", e => AppProcess.Names(e).Contains("Arena"), seconds: 20);
            int k = c.Mark();
            c.Send("join 0");
            c.WaitForScene("Controller - Choose Game", k);
        }
        board.WaitFor("players", e => AppProcess.Names(e).Length == 2);

        int m = board.Mark(), l = left.Mark(), r = right.Mark();
        board.Send("select achtung");
        board.Send("start");
        left.WaitForScene("Controller - Achtung Info", l);
        right.WaitForScene("Controller - Achtung Info", r);
        left.Send("ready");
        right.Send("ready");
        board.WaitForScene("Board - Achtung", m);
        left.WaitForScene("Controller - Achtung", l);
        right.WaitForScene("Controller - Achtung", r);

        // One player circles on the spot until it meets its own trail; the other drives into a wall.
        left.Send("press left");
        var over = board.WaitFor("gameover", from: m, seconds: 30);
        Assert.Equal("achtung", over.GetProperty("game").GetString());
        var placements = AppProcess.Names(over, "placements");
        Assert.Equal(2, placements.Length);
        Assert.Contains("Lefty", placements);
        Assert.Contains("Righty", placements);
    }
}
