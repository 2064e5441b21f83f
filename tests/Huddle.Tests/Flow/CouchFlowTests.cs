namespace Huddle.Tests.Flow;

/// <summary>
/// Players at the board itself: a board in a real window (an Xvfb of the test's own) with two seats at
/// its keyboard, typed by xdotool, and a native controller process, through Achtung and Racer.
/// </summary>
public sealed class CouchFlowTests
{
    [Fact]
    public void Two_keyboard_seats_and_a_controller_play_achtung_then_racer()
    {
        using var network = new PrivateNetwork();
        using var display = new VirtualDisplay();
        using var board = AppProcess.Windowed(network, "board", display.Name, "board", "--name", "Couch");
        board.WaitForScene("Board - Lobby", seconds: 30);
        using var phone = new AppProcess(network, "Phone", "controller", "--name", "Phone");
        phone.WaitFor("boards", e => AppProcess.Names(e).Contains("Couch"), seconds: 20);
        phone.Send("join 0");
        board.WaitFor("players", e => AppProcess.Names(e).Contains("Phone"), seconds: 30);

        // Keys go to the window under the pointer: there is no window manager to give it focus.
        display.Do("mousemove", "640", "360");
        display.Hold(["Left", "Right"], () => board.WaitFor("players", e => AppProcess.Names(e).Contains("Arrows")));
        display.Hold(["a", "d"], () => board.WaitFor("players", e => AppProcess.Names(e).OrderBy(n => n).SequenceEqual(["Arrows", "Phone", "WASD"])));

        int mark = board.Mark();
        Start(display, board, phone, "achtung", "Achtung");
        // Arrows circles from the release on until it meets its own trail; the others drive on to a
        // wall. Which of the three goes first depends on where they were put, so only all three count.
        display.Do("keydown", "Left");
        var over = board.WaitFor("gameover", from: mark, seconds: 40);
        display.Do("keyup", "Left");
        Assert.Equal(["Arrows", "Phone", "WASD"], AppProcess.Names(over, "placements").Order());

        mark = board.Mark();
        board.Send("lobby");
        board.WaitForScene("Board - Lobby", mark);
        Start(display, board, phone, "racer", "Racer");
        // Nobody steers: the first wave on the runner's lane ends the run, with a score.
        var score = board.WaitFor("gameover", e => e.GetProperty("game").GetString() == "racer", from: mark, seconds: 60);
        Assert.True(score.GetProperty("score").GetInt32() >= 0);
    }

    // The host starts from the console; the phone readies from its console and each seat with its action key.
    private static void Start(VirtualDisplay display, AppProcess board, AppProcess phone, string game, string title)
    {
        int mark = board.Mark(), phoneMark = phone.Mark();
        board.Send($"select {game}");
        board.Send("start");
        board.WaitForScene("Board - Ready", mark);
        phone.WaitForScene($"Controller - {title} Info", phoneMark);
        phone.Send("ready");
        display.Hold(["Up"], () => board.WaitFor("ready", e => e.GetProperty("name").GetString() == "Arrows", from: mark));
        display.Hold(["w"], () => board.WaitFor("ready", e => e.GetProperty("name").GetString() == "WASD", from: mark));
        board.WaitFor("ready", e => e.GetProperty("name").GetString() == "Phone", from: mark);
        board.WaitForScene($"Board - {title}", mark);
    }
}
