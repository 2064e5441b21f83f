namespace Huddle.Tests.Flow;

/// <summary>A controller process that dies mid-game, a bot in its seat, and the player back by name.</summary>
public sealed class SeatReturnFlowTests
{
    [Theory]
    [InlineData("achtung", "Achtung")]
    [InlineData("pong", "Pong")]
    public void A_player_back_by_name_takes_the_seat_from_its_bot_and_the_phone_goes_straight_to_the_game(string key, string title)
    {
        using var table = new GameTable("Arena", key, title, "Lefty", "Righty");
        var (left, right) = (table.Phones[0], table.Phones[1]);
        string colour = right.WaitFor("color").GetProperty("name").GetString()!;
        // Start of the stretch of the left phone's output that the last check searches for a
        // colour change.
        int leftColours = left.Mark();

        int mark = table.Board.Mark();
        right.Kill();
        var played = table.Board.WaitFor("players", e => AppProcess.Names(e, "standIns").Contains("Righty"), mark, seconds: 20);
        Assert.Equal(["Lefty", "Righty"], AppProcess.Names(played));

        using var back = new AppProcess(table.Network, "Righty again", "controller", "--name", "Righty");
        back.WaitFor("boards", e => AppProcess.Names(e).Contains("Arena"), seconds: 20);
        mark = table.Board.Mark();
        back.Send("join 0");
        back.WaitForScene($"Controller - {title}", seconds: 20);
        Assert.Equal(colour, back.WaitFor("color").GetProperty("name").GetString());
        var players = table.Board.WaitFor("players", e => AppProcess.Names(e, "standIns").Length == 0, mark, seconds: 20);
        Assert.Equal(["Lefty", "Righty"], AppProcess.Names(players));
        Assert.Empty(AppProcess.Names(players, "away"));
        Assert.Equal("Board - " + title, table.Board.CurrentScene);
        // The other phone's colour never changed.
        Assert.Null(left.TryWaitFor("color", e => e.GetProperty("name").GetString() != left.WaitFor("color").GetProperty("name").GetString(), leftColours, seconds: 0.5));
    }
}
