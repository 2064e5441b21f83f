using Huddle.Games;
using Huddle.Games.Pong;
using Huddle.Games.Racer;

namespace Huddle.Bench;

/// <summary>How long bot games last: many games between real bots over loopback, each game's play counted.</summary>
public static class BotGamesBench
{
    public const double PongGoalSeconds = 30;
    public const double RacerGoalLowSeconds = 30, RacerGoalHighSeconds = 90;

    public static void Run(TextWriter output)
    {
        var catalog = Lineup.Create();
        var pong = BotMatches.Play(catalog, new PongModule(), bots: 4, games: 30, seed: 11);
        double mean = pong.Average(g => g.PlaySeconds);
        output.WriteLine($"pong, 4 bots, ball in play: {BotMatches.Summary(pong)} (goal: mean of at least {PongGoalSeconds} s){(mean >= PongGoalSeconds ? "" : "  MISSED")}");

        // Racer's score is the team's whole seconds from the scene's start, the countdown included.
        var scores = new List<double>();
        var racer = BotMatches.Play(catalog, new RacerModule(), bots: 3, games: 40, seed: 5,
            atEnd: w => { var run = w.FindObjectOfType<CharacterCollision>()!; scores.Add(run.hasCollided ? run.score : 1200); }, limitSeconds: 1200);
        double survived = scores.Average();
        var sorted = scores.Order().ToArray();
        output.WriteLine($"racer, 3 bots, survived: mean {survived:0.0} s, median {sorted[sorted.Length / 2]:0} s, shortest {sorted[0]:0} s, longest {sorted[^1]:0} s " +
            $"over {scores.Count} runs, {scores.Count(s => s >= RacerGoalLowSeconds && s <= RacerGoalHighSeconds)} of them between {RacerGoalLowSeconds} and {RacerGoalHighSeconds} s" +
            $"{(racer.Any(g => !g.Finished) ? ", some cut off at 20 minutes" : "")} (goal: a mean of {RacerGoalLowSeconds} to {RacerGoalHighSeconds} s)" +
            $"{(survived >= RacerGoalLowSeconds && survived <= RacerGoalHighSeconds ? "" : "  MISSED")}");
    }
}
