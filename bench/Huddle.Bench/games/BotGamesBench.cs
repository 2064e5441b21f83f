/*
 * Plays batches of bot games for Pong, Racer and Achtung with fixed seeds and prints how long they
 * lasted against a goal. Run shares one catalog among the batches and gets a result per game from
 * BotMatches.Play. What those results do not carry is picked up by a callback that receives the
 * game's world: Racer's scores go into a list, Achtung's deaths into a DeathCauses tally. A missed
 * goal only adds a word to the printed line.
 */
using Huddle.Engine;
using Huddle.Games;
using Huddle.Games.Achtung;
using Huddle.Games.Pong;
using Huddle.Games.Racer;

namespace Huddle.Bench;

/// <summary>
/// How long bot games last: many games between real bots over loopback, each game's play counted;
/// for Achtung also what the bots die on.
/// </summary>
public static class BotGamesBench
{
    public const double PongGoalSeconds = 30;
    public const double RacerGoalLowSeconds = 30, RacerGoalHighSeconds = 90;
    /// <summary>
    /// Compared with the median and must be exceeded, while the Pong and Racer goals are compared
    /// with the mean and include their bounds.
    /// </summary>
    public const double AchtungEightGoalSeconds = 20;

    public static void Run(TextWriter output)
    {
        var catalog = Lineup.Create();
        var pong = BotMatches.Play(catalog, new PongModule(), bots: 4, games: 30, seed: 11);
        double mean = pong.Average(g => g.PlaySeconds);
        output.WriteLine($"pong, 4 bots, ball in play: {BotMatches.Summary(pong)} (goal: mean of at least {PongGoalSeconds} s){(mean >= PongGoalSeconds ? "" : "  MISSED")}");

        // Racer's score is the team's whole seconds from the scene's start, the countdown included.
        var scores = new List<double>();
        // A run without a collision has no final score, so it counts as the full 1200 s limit.
        // Among 40 scores a single such run adds 30 s to the mean, so keep the two 1200s equal.
        var racer = BotMatches.Play(catalog, new RacerModule(), bots: 3, games: 40, seed: 5,
            atEnd: w => { var run = w.FindObjectOfType<CharacterCollision>()!; scores.Add(run.hasCollided ? run.score : 1200); }, limitSeconds: 1200);
        double survived = scores.Average();
        // Order() leaves the scores list as it was. With 40 runs the median printed below is
        // sorted[20], the upper of the two middle values.
        var sorted = scores.Order().ToArray();
        output.WriteLine($"racer, 3 bots, survived: mean {survived:0.0} s, median {sorted[sorted.Length / 2]:0} s, shortest {sorted[0]:0} s, longest {sorted[^1]:0} s " +
            $"over {scores.Count} runs, {scores.Count(s => s >= RacerGoalLowSeconds && s <= RacerGoalHighSeconds)} of them between {RacerGoalLowSeconds} and {RacerGoalHighSeconds} s" +
            $"{(racer.Any(g => !g.Finished) ? ", some cut off at 20 minutes" : "")} (goal: a mean of {RacerGoalLowSeconds} to {RacerGoalHighSeconds} s)" +
            $"{(survived >= RacerGoalLowSeconds && survived <= RacerGoalHighSeconds ? "" : "  MISSED")}");

        foreach (var (bots, seed) in new[] { (8, 7), (2, 9) })
        {
            // A fresh tally for each line-up, so the deaths of the 8-bot games do not mix with
            // those of the 2-bot games; within a line-up it adds up over the games.
            var deaths = new DeathCauses();
            var played = BotMatches.Play(catalog, new AchtungModule(), bots, games: 50, seed, deaths.Count);
            string goal = "";
            if (bots == 8)
            {
                double median = Figures.Median(played.Select(g => g.PlaySeconds).ToArray());
                goal = $" (goal: median above {AchtungEightGoalSeconds} s){(median > AchtungEightGoalSeconds ? "" : "  MISSED")}";
            }
            output.WriteLine($"achtung, {bots} bots: {BotMatches.Summary(played)}{goal}");
            output.WriteLine($"  deaths: {deaths}");
        }
    }

    /// <summary>What the dead heads of each game died on.</summary>
    private sealed class DeathCauses
    {
        private int own, others, wall, heads;

        public void Count(World world)
        {
            var manager = world.FindObjectOfType<AchtungGameManager>();
            if (manager == null) return;
            foreach (var p in manager.deadPlayers)
            {
                var head = p.head!;
                // The order of the tests matters: the wall and the bot's own segments are ruled
                // out before a head is looked for, and whatever remains is counted as another's
                // trail.
                var by = head.KilledBy;
                if (by == manager.wall?.gameObject) wall++;
                else if (head.Segments.Any(s => s.gameObject == by)) own++;
                else if (by?.GetComponent<Head>() != null) heads++;
                else others++;
            }
        }

        public override string ToString()
        {
            int all = own + others + wall + heads;
            // The zero check avoids 0 / 0 when nobody died, and 100.0 keeps the division from
            // being cut to whole numbers: 1 of 8 gives 12.5 before rounding.
            return $"{own} of {all} on the bot's own trail ({(all == 0 ? 0 : 100.0 * own / all):0} %), {others} on another's trail, {wall} on the wall, {heads} head-on";
        }
    }
}
