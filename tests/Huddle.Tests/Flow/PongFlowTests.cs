namespace Huddle.Tests.Flow;

/// <summary>A whole game of Pong between real processes, played through console commands.</summary>
public sealed class PongFlowTests
{
    [Fact]
    public void Two_controllers_play_to_game_over()
    {
        using var table = new GameTable("Arena", "pong", "Pong", "Lefty", "Righty");
        var (left, right) = (table.Phones[0], table.Phones[1]);

        // Both paddles run round the circle, so the ball soon finds a goal behind one of them.
        left.Send("press left");
        right.Send("press right");
        right.Send("release right");
        right.Send("press left");
        var over = table.Board.WaitFor("gameover", from: table.BoardMark, seconds: 60);
        Assert.Equal("pong", over.GetProperty("game").GetString());
        var placements = AppProcess.Names(over, "placements");
        Assert.Equal(2, placements.Length);
        Assert.Contains("Lefty", placements);
        Assert.Contains("Righty", placements);
    }
}
