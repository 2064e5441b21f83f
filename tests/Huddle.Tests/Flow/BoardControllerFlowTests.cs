/*
 * Drives real board and controller processes through console commands and checks the JSON events
 * they print. A step takes a process's event mark, sends a command, then waits for an event from
 * that mark on, so an earlier event of the same kind cannot satisfy it. The tests cover a whole
 * session with sudden process deaths, a board with no free seat, and a second board on a taken
 * port. Each test declares its private network first, so it is disposed last, after the processes
 * that live in it.
 */
using System.Diagnostics;

namespace Huddle.Tests.Flow;

/// <summary>Whole flows between real processes of the application: a board and its controllers.</summary>
// How soon a death is noticed is measured in wall time: with nothing else running.
[Collection("Alone")]
public sealed class BoardControllerFlowTests
{
    private static bool ColorIs(System.Text.Json.JsonElement e, string name) => e.GetProperty("name").GetString() == name;

    /// <summary>
    /// Alice joins completely before Bob starts, because the colours checked here follow the
    /// joining order: red for the first, pink for the second.
    /// </summary>
    [Fact]
    public void Two_controllers_join_get_ready_play_and_return_then_leave()
    {
        using var network = new PrivateNetwork();
        using var board = new AppProcess(network, "board", "board", "--name", "Test Board");
        board.WaitForScene("Board - Lobby");
        using var alice = new AppProcess(network, "alice", "controller", "--name", "Alice");
        using var bob = new AppProcess(network, "bob", "controller", "--name", "Bob");

        // Both controllers must list the board before either sends "join 0", which picks a board
        // by its place in that list.
        foreach (var c in new[] { alice, bob })
            c.WaitFor("boards", e => AppProcess.Names(e).Contains("Test Board"), seconds: 20);

        int a = alice.Mark();
        alice.Send("join 0");
        alice.WaitForScene("Controller - Choose Game", a);
        alice.WaitFor("color", e => ColorIs(e, "red"), a);
        int b = bob.Mark();
        bob.Send("join 0");
        bob.WaitForScene("Controller - Choose Game", b);
        bob.WaitFor("color", e => ColorIs(e, "pink"), b);
        board.WaitFor("players", e => AppProcess.Names(e).SequenceEqual(new[] { "Alice", "Bob" }));

        // All three marks are taken before the first command, since the controllers may change
        // scene while the test is still waiting on the board.
        int m = board.Mark(); a = alice.Mark(); b = bob.Mark();
        board.Send("select achtung");
        board.Send("start");
        board.WaitForScene("Board - Ready", m);
        alice.WaitForScene("Controller - Achtung Info", a);
        bob.WaitForScene("Controller - Achtung Info", b);
        alice.Send("ready");
        board.WaitFor("ready", e => e.GetProperty("name").GetString() == "Alice", m);
        // One ready of two must not start the game. The scan from m also meets the "Board - Ready"
        // scene, which the match passes over, and a passing run spends the full half second here.
        Assert.Null(board.TryWaitFor("scene", e => e.GetProperty("name").GetString() == "Board - Achtung", m, seconds: 0.5));
        bob.Send("ready");
        board.WaitForScene("Board - Achtung", m);
        alice.WaitForScene("Controller - Achtung", a);
        bob.WaitForScene("Controller - Achtung", b);

        // Back to the lobby mid-game: every controller goes to its game choice and gets its colour again.
        a = alice.Mark(); b = bob.Mark(); m = board.Mark();
        board.Send("lobby");
        board.WaitForScene("Board - Lobby", m);
        alice.WaitForScene("Controller - Choose Game", a);
        bob.WaitForScene("Controller - Choose Game", b);
        // The red and pink events from joining lie before these marks, so only colours sent again
        // after the return count.
        alice.WaitFor("color", e => ColorIs(e, "red"), a);
        bob.WaitFor("color", e => ColorIs(e, "pink"), b);

        // The board notices a controller that dies at once: its seat waits for it, marked away.
        m = board.Mark();
        // The clock starts before the kill, so the time Kill spends waiting for the process to
        // exit counts too. The wait allows 3 s against a limit of 2 s: a notice after 2.5 s, say,
        // still arrives and fails with its measured time.
        var killed = Stopwatch.StartNew();
        bob.Kill();
        var waiting = board.WaitFor("players", e => AppProcess.Names(e, "away").SequenceEqual(new[] { "Bob" }), m, seconds: 3);
        // Bob is listed as away and yet still among the names, which shows that his seat was kept.
        Assert.Equal(["Alice", "Bob"], AppProcess.Names(waiting));
        Assert.True(killed.Elapsed < TimeSpan.FromSeconds(2), $"the board took {killed.Elapsed} to notice");

        // The board dies: the controller is back in its browser within a second.
        a = alice.Mark();
        var gone = Stopwatch.StartNew();
        board.Kill();
        alice.WaitForScene("Controller - Join Lobby", a, seconds: 3);
        Assert.True(gone.Elapsed < TimeSpan.FromSeconds(1.5), $"the controller took {gone.Elapsed} to return");
    }

    /// <summary>
    /// Eight bots take the seats, and the test waits until all eight are listed, so the join is
    /// certain to meet a full board.
    /// </summary>
    [Fact]
    public void A_ninth_controller_stays_in_the_browser()
    {
        using var network = new PrivateNetwork();
        using var board = new AppProcess(network, "board", "board", "--name", "Full Board", "--bots", "8");
        board.WaitFor("players", e => AppProcess.Names(e).Length == 8, seconds: 20);
        using var ninth = new AppProcess(network, "ninth", "controller", "--name", "Ninth");
        ninth.WaitFor("boards", e => AppProcess.Names(e).Contains("Full Board"), seconds: 20);
        int n = ninth.Mark();
        ninth.Send("join 0");
        // With no match given, a scene event of any name within 3 s fails the test.
        Assert.Null(ninth.TryWaitFor("scene", from: n, seconds: 3));
        Assert.Equal("Controller - Join Lobby", ninth.CurrentScene);
        // The board is asked as well, because the controller staying on its screen would not show
        // whether the board had seated it.
        int m = board.Mark();
        board.Send("status");
        var status = board.WaitFor("status", from: m);
        Assert.Equal(8, AppProcess.Names(status, "players").Length);
        Assert.DoesNotContain("Ninth", AppProcess.Names(status, "players"));
    }

    /// <summary>
    /// The expected text covers the second board's error line: disposing that process at the end of
    /// the method hands its error lines to the check that runs afterwards.
    /// </summary>
    [Fact]
    [ExpectsError("The board's server could not start")]
    public void A_board_whose_port_is_taken_says_so()
    {
        using var network = new PrivateNetwork();
        // Another board in this network holds the port.
        using var first = new AppProcess(network, "first", "board", "--name", "First");
        // Waiting for the first board's lobby before starting the second settles which of the two
        // finds the port taken.
        first.WaitForScene("Board - Lobby");
        using var board = new AppProcess(network, "board", "board");
        board.WaitForScene("Board - Lobby");
        int m = board.Mark();
        board.Send("status");
        var status = board.WaitFor("status", from: m);
        Assert.Equal("Another board is running on this machine", status.GetProperty("problem").GetString());
        Assert.False(board.HasExited);
    }
}
