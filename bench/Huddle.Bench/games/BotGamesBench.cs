using Huddle.Games;
using Huddle.Games.Pong;

namespace Huddle.Bench;

/// <summary>How long bot games last: many games between real bots over loopback, each game's play counted.</summary>
public static class BotGamesBench
{
    public const double PongGoalSeconds = 30;

    public static void Run(TextWriter output)
    {
        var catalog = Lineup.Create();
        var pong = BotMatches.Play(catalog, new PongModule(), bots: 4, games: 30, seed: 11);
        double mean = pong.Average(g => g.PlaySeconds);
        output.WriteLine($"pong, 4 bots, ball in play: {BotMatches.Summary(pong)} (goal: mean of at least {PongGoalSeconds} s){(mean >= PongGoalSeconds ? "" : "  MISSED")}");
    }
}
