using System.Text.Json;
using Huddle.Board;
using Huddle.Tests.Link;

namespace Huddle.Tests.Flow;

/// <summary>
/// A night of the four games in a row between real processes: a board, two of our controllers and a
/// phone that knows only the twenty kinds. Our phones follow the game (out, result, paused), the
/// board keeps the night's standings, and the plain phone plays along without ever being sent a
/// kind it does not know.
/// </summary>
public sealed class NightFlowTests
{
    [Fact]
    public void Four_games_in_a_row_are_followed_on_our_phones_and_tallied_while_a_plain_phone_plays_along()
    {
        using var network = new PrivateNetwork();
        using var board = new AppProcess(network, "board", "board", "--name", "Night");
        board.WaitForScene("Board - Lobby");
        using var ann = new AppProcess(network, "Ann", "controller", "--name", "Ann");
        using var bob = new AppProcess(network, "Bob", "controller", "--name", "Bob");
        AppProcess[] ours = [ann, bob];
        foreach (var c in ours) c.JoinBoard("Night");
        using var plain = new PlainPhone(Ktp.KtpConnection.PORT, "Plain", network);
        Assert.True(SpinWait.SpinUntil(() => plain.Count(0) == 1 && plain.UdpOpen, 10_000), "the board never greeted the plain phone");
        plain.Join();
        board.WaitFor("players", e => AppProcess.Names(e).Length == 3);

        var expected = new Dictionary<string, int> { ["Ann"] = 0, ["Bob"] = 0, ["Plain"] = 0 };
        foreach (var (key, title) in new[] { ("achtung", "Achtung"), ("pong", "Pong"), ("paint", "Paint"), ("racer", "Racer") })
        {
            int b = board.Mark();
            var marks = ours.Select(p => p.Mark()).ToArray();
            board.Send($"select {key}");
            board.Send("start");
            for (int i = 0; i < ours.Length; i++) ours[i].WaitForScene($"Controller - {title} Info", marks[i]);
            foreach (var c in ours) c.Send("ready");
            plain.Send(7, "{}");
            board.WaitForScene($"Board - {title}", b);
            for (int i = 0; i < ours.Length; i++) ours[i].WaitForScene($"Controller - {title}", marks[i]);

            // The host's menu holds the game still, and every phone of ours says so.
            board.Send("menu");
            foreach (var (c, i) in ours.Select((c, i) => (c, i)))
                Assert.True(c.WaitFor("paused", from: marks[i]).GetProperty("paused").GetBoolean());
            board.Send("menu");
            foreach (var (c, i) in ours.Select((c, i) => (c, i)))
                c.WaitFor("paused", e => !e.GetProperty("paused").GetBoolean(), from: marks[i]);

            // Pong's paddles run round the circle, so a ball soon finds a goal; the rest end by themselves.
            if (key == "pong") foreach (var c in ours) c.Send("press left");
            var over = board.WaitFor("gameover", from: b, seconds: 90);

            if (over.TryGetProperty("score", out var scoreElement))
            {
                int score = scoreElement.GetInt32();
                foreach (var (c, i) in ours.Select((c, i) => (c, i)))
                    Assert.Equal(score, c.WaitFor("result", from: marks[i]).GetProperty("score").GetInt32());
                foreach (var name in expected.Keys) expected[name] += Standings.TeamPoints(score, 3);
            }
            else
            {
                var placements = AppProcess.Names(over, "placements");
                Assert.Equal(3, placements.Length);
                foreach (var (c, i) in ours.Select((c, i) => (c, i)))
                {
                    int place = Array.IndexOf(placements, c.Label) + 1;
                    var result = c.WaitFor("result", from: marks[i]);
                    Assert.Equal(place, result.GetProperty("place").GetInt32());
                    Assert.Equal(3, result.GetProperty("of").GetInt32());
                    // Knocked out before the end: told so, with the same place.
                    var outs = c.EventsSince("out", marks[i]);
                    if (key is "achtung" or "pong" && place > 1) Assert.Equal([place], outs.Select(e => e.GetProperty("place").GetInt32()));
                    else Assert.Empty(outs);
                }
                for (int p = 0; p < placements.Length; p++) expected[placements[p]] += Standings.VersusPoints(p + 1, 3);
            }

            var rows = board.WaitFor("standings", from: b).GetProperty("rows").EnumerateArray()
                .ToDictionary(r => r.GetProperty("name").GetString()!, r => r.GetProperty("points").GetInt32());
            Assert.Equal(expected.OrderBy(e => e.Key), rows.OrderBy(e => e.Key));

            int back = board.Mark();
            board.Send("lobby");
            board.WaitForScene("Board - Lobby", back);
            foreach (var (c, i) in ours.Select((c, i) => (c, i))) c.WaitForScene("Controller - Choose Game", marks[i]);
        }

        // The tally stands on request, leader first, and a new night clears it.
        int m = board.Mark();
        board.Send("standings");
        var table = board.WaitFor("standings", from: m).GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("points").GetInt32()).ToArray();
        Assert.Equal(table.OrderDescending(), table);
        m = board.Mark();
        board.Send("standings reset");
        Assert.Empty(board.WaitFor("standings", from: m).GetProperty("rows").EnumerateArray());

        Assert.Null(plain.Unknown);
        Assert.False(plain.Ended, "the plain phone's link ended");
        Assert.Equal(4, plain.Count(8));
    }
}
