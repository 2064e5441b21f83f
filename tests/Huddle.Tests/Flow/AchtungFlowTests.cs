namespace Huddle.Tests.Flow;

/// <summary>A whole game of Achtung between real processes, played through console commands.</summary>
public sealed class AchtungFlowTests
{
    [Fact]
    public void Two_controllers_play_to_game_over()
    {
        using var table = new GameTable("Arena", "achtung", "Achtung", "Lefty", "Righty");

        // One player circles on the spot until it meets its own trail; the other drives into a wall.
        table.Phones[0].Send("press left");
        var over = table.Board.WaitFor("gameover", from: table.BoardMark, seconds: 30);
        Assert.Equal("achtung", over.GetProperty("game").GetString());
        var placements = AppProcess.Names(over, "placements");
        Assert.Equal(2, placements.Length);
        Assert.Contains("Lefty", placements);
        Assert.Contains("Righty", placements);
    }
}
