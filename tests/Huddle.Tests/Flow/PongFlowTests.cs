namespace Huddle.Tests.Flow;

/// <summary>A whole game of Pong between real processes, played through console commands.</summary>
[Collection("Ports")]
public sealed class PongFlowTests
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
        board.Send("select pong");
        board.Send("start");
        left.WaitForScene("Controller - Pong Info", l);
        right.WaitForScene("Controller - Pong Info", r);
        left.Send("ready");
        right.Send("ready");
        board.WaitForScene("Board - Pong", m);
        left.WaitForScene("Controller - Pong", l);
        right.WaitForScene("Controller - Pong", r);

        // Both paddles run round the circle, so the ball soon finds a goal behind one of them.
        left.Send("press left");
        right.Send("press right");
        right.Send("release right");
        right.Send("press left");
        var over = board.WaitFor("gameover", from: m, seconds: 60);
        Assert.Equal("pong", over.GetProperty("game").GetString());
        var placements = AppProcess.Names(over, "placements");
        Assert.Equal(2, placements.Length);
        Assert.Contains("Lefty", placements);
        Assert.Contains("Righty", placements);
    }
}
