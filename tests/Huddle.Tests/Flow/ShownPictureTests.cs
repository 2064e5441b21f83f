namespace Huddle.Tests.Flow;

/// <summary>
/// A board in a real window on an Xvfb of the test's own, read from the X server as a player sees it:
/// the window shows the frame the board painted, and nothing of what its buffers held before.
/// </summary>
public sealed class ShownPictureTests
{
    // The players' card on the right of a 1280x720 lobby; the game tiles on the left change apart from it.
    private const int CardX = 790, CardY = 0, CardWidth = 490, CardHeight = 720;

    [Fact]
    public void A_player_joining_under_the_waiting_text_shows_no_trace_of_it_when_the_window_is_shown_again()
    {
        using var network = new PrivateNetwork();
        using var display = new VirtualDisplay();
        using var board = AppProcess.Windowed(network, "board", display.Name, "board", "--name", "Shown");
        board.WaitForScene("Board - Lobby", seconds: 30);
        Settled(display);

        // Ann's row comes where "Waiting for players to join…" stood.
        board.Send("add-bot Ann");
        board.WaitFor("players", e => AppProcess.Names(e).Contains("Ann"));
        var joined = Settled(display);

        // Each choice of a game repaints the tiles and shows the whole window again; the card did not change.
        foreach (var game in new[] { "pong", "paint", "racer", "achtung" })
        {
            board.Send($"select {game}");
            Thread.Sleep(300);
        }
        Thread.Sleep(1200); // and the window is shown again once more when idle
        var again = display.Capture(CardX, CardY, CardWidth, CardHeight);
        int differ = 0, most = 0;
        for (int i = 0; i < joined.Length; i += 3)
        {
            int d = Math.Max(Math.Abs(joined[i] - again[i]), Math.Max(Math.Abs(joined[i + 1] - again[i + 1]), Math.Abs(joined[i + 2] - again[i + 2])));
            if (d > 0) { differ++; most = Math.Max(most, d); }
        }
        Assert.True(differ == 0, $"{differ} pixels of the card changed when the window was shown again (by up to {most} of 255)");
    }

    // The card once it has kept still for 0.4 s: well inside the second after which an idle window is shown again.
    private static byte[] Settled(VirtualDisplay display)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        var last = display.Capture(CardX, CardY, CardWidth, CardHeight);
        int still = 0;
        while (still < 4)
        {
            Assert.True(DateTime.UtcNow < deadline, "the card never kept still");
            Thread.Sleep(100);
            var now = display.Capture(CardX, CardY, CardWidth, CardHeight);
            still = now.AsSpan().SequenceEqual(last) ? still + 1 : 0;
            last = now;
        }
        return last;
    }
}
