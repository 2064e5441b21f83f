namespace Huddle.Tests.Flow;

/// <summary>Console commands that work controls a person has: the host menu and the sound switch.</summary>
public sealed class ConsoleFlowTests
{
    private static System.Text.Json.JsonElement Status(AppProcess app)
    {
        int m = app.Mark();
        app.Send("status");
        return app.WaitFor("status", from: m);
    }

    [Fact]
    public void Menu_opens_and_closes_the_host_menu_on_board_screens_only()
    {
        using var network = new PrivateNetwork();
        using var board = new AppProcess(network, "board", "board", "--bots", "2");
        board.WaitForScene("Board - Lobby");
        board.WaitFor("players", e => AppProcess.Names(e).Length == 2);
        int m = board.Mark();
        board.Send("menu");
        board.WaitFor("error", e => e.GetProperty("command").GetString() == "menu", m);

        board.Send("start");
        // The game's screen stays until someone leaves it, game over or not.
        board.WaitForScene("Board - Achtung", m, seconds: 20);
        board.Send("menu");
        Assert.True(Status(board).GetProperty("menu").GetBoolean());
        board.Send("menu");
        Assert.False(Status(board).GetProperty("menu").GetBoolean());
    }

    [Fact]
    public void A_bot_with_no_seat_is_refused_and_never_counted()
    {
        using var network = new PrivateNetwork();
        using var board = new AppProcess(network, "board", "board");
        board.WaitForScene("Board - Lobby");
        int m = board.Mark();
        for (int i = 0; i < 9; i++) board.Send("add-bot");
        board.WaitFor("error", e => e.GetProperty("command").GetString() == "add-bot", m);
        board.WaitFor("players", e => AppProcess.Names(e).Length == 8, m, seconds: 20);
        Assert.Equal(8, Status(board).GetProperty("bots").GetInt32());

        // The newest bot is a seated one: removing it frees a seat that a new bot takes.
        m = board.Mark();
        board.Send("remove-bot");
        var left = AppProcess.Names(board.WaitFor("players", e => AppProcess.Names(e).Length == 7, m));
        Assert.DoesNotContain("Bot Margaret", left);
        Assert.Equal(7, Status(board).GetProperty("bots").GetInt32());
        m = board.Mark();
        board.Send("add-bot");
        board.WaitFor("players", e => AppProcess.Names(e).Length == 8, m);
    }
}
