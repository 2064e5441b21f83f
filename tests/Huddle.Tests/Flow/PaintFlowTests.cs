namespace Huddle.Tests.Flow;

/// <summary>A whole game of Paint between real processes, played through console commands.</summary>
public sealed class PaintFlowTests
{
    [Fact]
    public void Two_controllers_play_to_game_over_and_the_one_who_painted_wins()
    {
        using var table = new GameTable("Easel", "paint", "Paint", "Painty", "Idle");
        var (board, painter, m) = (table.Board, table.Phones[0], table.BoardMark);

        // One player aims and jumps all game long, turning the aim each time; the other never touches the screen.
        var angles = new[] { 30, -20, 55, -60, 10, -40 };
        System.Text.Json.JsonElement? over = null;
        for (int jump = 0; over == null && jump < 60; jump++)
        {
            painter.Send($"aim {angles[jump % angles.Length]}");
            Thread.Sleep(200);
            painter.Send("jump");
            over = board.TryWaitFor("gameover", from: m, seconds: 1.3);
        }
        over ??= board.WaitFor("gameover", from: m, seconds: 20);
        Assert.Equal("paint", over.Value.GetProperty("game").GetString());
        Assert.Equal(["Painty", "Idle"], AppProcess.Names(over.Value, "placements"));
    }
}
