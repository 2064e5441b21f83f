using System.Numerics;
using Huddle.Engine;
using Huddle.Games;
using Huddle.Games.Achtung;
using Huddle.Games.Paint;
using Huddle.Games.Pong;
using Huddle.Games.Racer;

namespace Huddle.Bench;

/// <summary>
/// How bots play: many games between real bots over loopback, each game's play counted, and each
/// goal printed with its verdict. Pong: how long games last and whether a bot let a ball in while
/// its paddle stood still with time to reach it; Paint: how long a bot waits on a wall; Racer: how
/// long a team of bots survives, and a team whose driver is a reader of the board's screen; Achtung:
/// how long games last, what the bots die on, and in a real board what a frame with their looks
/// costs through a round, with 8 bots against 2.
/// </summary>
public static class BotGamesBench
{
    public const double PongLowSeconds = 30, PongHighSeconds = 90;
    public const double PongStillSeconds = 0.4;
    public const double PaintWaitSeconds = 3;
    public const double RacerGoalLowSeconds = 30, RacerGoalHighSeconds = 90;
    // "As long as": within this share of the bot team, which is about the runs' spread of the mean.
    public const double HumanDriverShare = 0.9;
    public const double AchtungEightGoalSeconds = 20, AchtungTwoGoalSeconds = 35;
    public const double OwnTrailShare = 0.2;
    public const double FrameRatioGoal = 1.3, FlatGoal = 1.3;
    // Wall time of rounds each board plays for its frame costs.
    private const double FramesSeconds = 75;

    public static void Run(TextWriter output)
    {
        var catalog = Lineup.Create();
        // HUDDLE_BOTS_GAMES=pong,paint plays only those, for a quicker look while tuning a bot.
        var only = Environment.GetEnvironmentVariable("HUDDLE_BOTS_GAMES")?.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        bool Plays(string key) => only == null || only.Length == 0 || only.Contains(key);
        if (Plays(PongModule.GameKey)) Pong(output, catalog);
        if (Plays(PaintModule.GameKey)) Paint(output, catalog);
        if (Plays(RacerModule.GameKey)) Racer(output, catalog);
        if (Plays(AchtungModule.GameKey)) Achtung(output, catalog);
    }

    // HUDDLE_BOTS_QUICK=1 plays a fifth of the games, for a quicker look while tuning.
    private static int Games(int n) => Environment.GetEnvironmentVariable("HUDDLE_BOTS_QUICK") == "1" ? Math.Max(2, n / 5) : n;

    private static void Pong(TextWriter output, GameCatalog catalog)
    {
        var watch = new PongWatch();
        var pong = BotMatches.Play(catalog, new PongModule(), bots: 4, games: Games(30), seed: 11, eachFrame: watch.Frame);
        double median = Figures.Median(pong.Select(g => g.PlaySeconds).ToArray());
        output.WriteLine($"pong, 4 bots, ball in play: {BotMatches.Summary(pong)} (goal: median {PongLowSeconds} to {PongHighSeconds} s) {Figures.Goal(median >= PongLowSeconds && median <= PongHighSeconds)}");
        output.WriteLine($"  knock-outs: {watch.KnockOuts}, {watch.Parked} with the paddle still over {PongStillSeconds} s while the meeting point was out of it and reachable " +
            $"(longest {watch.LongestParked:0.00} s) (goal: none) {Figures.Goal(watch.Parked == 0)}");
    }

    private static void Paint(TextWriter output, GameCatalog catalog)
    {
        var watch = new PaintWatch();
        var paint = BotMatches.Play(catalog, new PaintModule(), bots: 8, games: 12, seed: 13, eachFrame: watch.Frame);
        var longest = watch.Waits.OrderDescending().Take(3).Select(w => $"{w:0.0} s");
        output.WriteLine($"paint, 8 bots: {paint.Count} games, {watch.Waits.Count} waits on a wall, {watch.Waits.Count(w => w > PaintWaitSeconds)} over {PaintWaitSeconds} s, longest {string.Join(", ", longest)} " +
            $"(goal: none over {PaintWaitSeconds} s) {Figures.Goal(watch.Waits.All(w => w <= PaintWaitSeconds))}");
    }

    private static void Racer(TextWriter output, GameCatalog catalog)
    {
        var bots = new WheelTime(null);
        RacerTeam(output, catalog, "3 bots", new RacerModule(), bots);
        var readerRacer = new ReaderRacer();
        var mixed = new WheelTime(readerRacer);
        RacerTeam(output, catalog, "a reader of the board's screen with 2 bots", readerRacer, mixed);
        output.WriteLine($"  seconds at the wheel per crash: bots in the bots' team {bots.BotsPerCrash:0.0} s ({bots.BotCrashes} crashes); " +
            $"the reader with two bot spotters {mixed.ReaderPerCrash:0.0} s ({mixed.ReaderCrashes} crashes in {mixed.ReaderSeconds:0} s at the wheel) " +
            $"(goal: at least {HumanDriverShare} of the bots') {Figures.Goal(mixed.ReaderPerCrash >= HumanDriverShare * bots.BotsPerCrash)}");
    }

    /// <summary>Racer's score is the team's whole seconds from the scene's start, the countdown included.</summary>
    private static void RacerTeam(TextWriter output, GameCatalog catalog, string team, GameModule module, WheelTime wheel)
    {
        var scores = new List<double>();
        var games = module is RacerModule ? catalog : new GameCatalog(module);
        var racer = BotMatches.Play(games, module, bots: 3, games: 40, seed: 5,
            atEnd: w => { var run = w.FindObjectOfType<CharacterCollision>()!; scores.Add(run.hasCollided ? run.score : 1200); wheel.EndGame(run.hasCollided); },
            limitSeconds: 1200, eachFrame: wheel.Frame);
        double survived = scores.Average();
        var sorted = scores.Order().ToArray();
        output.WriteLine($"racer, {team}, survived: mean {survived:0.0} s, median {sorted[sorted.Length / 2]:0} s, shortest {sorted[0]:0} s, longest {sorted[^1]:0} s " +
            $"over {scores.Count} runs{(racer.Any(g => !g.Finished) ? ", some cut off at 20 minutes" : "")}" +
            (module is RacerModule ? $" (goal: a mean of {RacerGoalLowSeconds} to {RacerGoalHighSeconds} s) {Figures.Goal(survived >= RacerGoalLowSeconds && survived <= RacerGoalHighSeconds)}" : ""));
    }

    /// <summary>Seconds at the wheel and crashes, the reader's apart from the bots'.</summary>
    private sealed class WheelTime(ReaderRacer? module)
    {
        private RacerGameManager? manager;
        public double ReaderSeconds, BotSeconds;
        public int ReaderCrashes, BotCrashes;

        private bool ReaderDrives => module?.Reader?.Seat is { } seat && manager?.currentDriver is { } driver && ReferenceEquals(seat, driver);

        public void Frame(World world, double play, double ms)
        {
            if (manager == null || manager.gameObject.IsDestroyed) manager = world.FindObjectOfType<RacerGameManager>();
            if (manager == null || manager.currentDriver == null || manager.hasLost) return;
            if (ReaderDrives) ReaderSeconds += world.Time.DeltaTime;
            else BotSeconds += world.Time.DeltaTime;
        }

        public void EndGame(bool crashed)
        {
            if (!crashed) return;
            if (ReaderDrives) ReaderCrashes++;
            else BotCrashes++;
        }

        public double ReaderPerCrash => ReaderSeconds / Math.Max(1, ReaderCrashes);
        public double BotsPerCrash => BotSeconds / Math.Max(1, BotCrashes);
    }

    private static void Achtung(TextWriter output, GameCatalog catalog)
    {
        foreach (var (bots, seed, goalSeconds) in new[] { (8, 7, AchtungEightGoalSeconds), (2, 9, AchtungTwoGoalSeconds) })
        {
            var deaths = new DeathCauses();
            var played = BotMatches.Play(catalog, new AchtungModule(), bots, games: Games(50), seed, deaths.Count);
            double median = Figures.Median(played.Select(g => g.PlaySeconds).ToArray());
            output.WriteLine($"achtung, {bots} bots: {BotMatches.Summary(played)} (goal: median above {goalSeconds} s) {Figures.Goal(median > goalSeconds)}");
            output.WriteLine($"  deaths: {deaths}" + (bots == 2 ? $" (goal: under {OwnTrailShare * 100:0} % on the own trail) {Figures.Goal(deaths.OwnShare < OwnTrailShare)}" : ""));
        }

        Frames(output);
    }

    /// <summary>The bots in a real board, its loop thread measured from outside, 2 bots against 8.</summary>
    public static void Frames(TextWriter output)
    {
        var where = Figures.HasDisplay() ? "in a window" : "headless";
        var costs = new Dictionary<int, BoardFrames.Cost>();
        foreach (int bots in new[] { 2, 8 })
        {
            var cost = costs[bots] = BoardFrames.Measure(bots, FramesSeconds);
            output.WriteLine($"achtung board {where}, {bots} bots, loop thread per frame: {cost.Play:0.000} ms over play, first 3 s of play {cost.First:0.000} ms, " +
                $"each round's last second {cost.Last:0.000} ms, {cost.Rounds} rounds (goal: the last second at most {FlatGoal}x the first) {Figures.Goal(cost.Last <= FlatGoal * cost.First)}");
        }
        double ratio = costs[8].Play / costs[2].Play;
        output.WriteLine($"  an 8-bot frame against a 2-bot frame: {ratio:0.00}x (goal: at most {FrameRatioGoal}x) {Figures.Goal(ratio <= FrameRatioGoal)}");
    }

    /// <summary>What the dead heads of each game died on.</summary>
    internal sealed class DeathCauses
    {
        private int own, others, wall, heads;

        public void Count(World world)
        {
            var manager = world.FindObjectOfType<AchtungGameManager>();
            if (manager == null) return;
            foreach (var p in manager.deadPlayers) Count(manager, p.head!);
        }

        /// <summary>Counts one dead head; whether it died on its own trail.</summary>
        public bool Count(AchtungGameManager manager, Head head)
        {
            var by = head.KilledBy;
            if (by == manager.wall?.gameObject) wall++;
            else if (head.Segments.Any(s => s.gameObject == by)) { own++; return true; }
            else if (by?.GetComponent<Head>() != null) heads++;
            else others++;
            return false;
        }

        private int All => own + others + wall + heads;
        public double OwnShare => All == 0 ? 0 : (double)own / All;

        public override string ToString() =>
            $"{own} of {All} on the bot's own trail ({OwnShare * 100:0} %), {others} on another's trail, {wall} on the wall, {heads} head-on";
    }

    /// <summary>
    /// Every paddle through every flight of the ball: how long it stood still while the ball was
    /// coming to a point of its goal outside the paddle that it could still have reached in time;
    /// at a knock-out, the longest such stand of the flight that ended it.
    /// </summary>
    private sealed class PongWatch
    {
        private const float MeetRadius = PaddleDrawer.CircleRadius - PongBoardScene.BallHitRadius - PongBoardScene.PaddleLineWidth / 2;
        private PongGameManager? manager;
        private Vector2 velocity;
        private int lost;
        private readonly Dictionary<PaddleController, (float Rotation, double Still, double Worst)> paddles = new();

        public int KnockOuts { get; private set; }
        public int Parked { get; private set; }
        public double LongestParked { get; private set; }

        public void Frame(World world, double play, double ms)
        {
            if (manager == null || manager.gameObject.IsDestroyed)
            {
                manager = world.FindObjectOfType<PongGameManager>();
                paddles.Clear();
                lost = 0;
                if (manager == null) return;
            }
            for (; lost < manager.playerLoseOrder.Count; lost++)
            {
                var out_ = manager.playerLoseOrder[lost];
                if (manager.paddles.Contains(out_)) continue;
                KnockOuts++;
                double worst = paddles.TryGetValue(out_, out var w) ? w.Worst : 0;
                if (worst > PongStillSeconds) { Parked++; LongestParked = Math.Max(LongestParked, worst); }
            }
            var ball = manager.balls.Count > 0 ? manager.balls[0] : null;
            var v = ball?.rb2D?.velocity ?? Vector2.Zero;
            bool newFlight = v != velocity;
            velocity = v;
            float dt = world.Time.DeltaTime;
            foreach (var paddle in manager.paddles)
            {
                var (rotation, still, worst) = paddles.TryGetValue(paddle, out var s) ? s : (paddle.Rotation, 0, 0);
                if (newFlight) still = worst = 0;
                bool moved = MathF.Abs(paddle.Rotation - rotation) > 1e-4f;
                if (ball != null && ball.Launched && !moved && Needed(paddle, ball.transform.position2, v)) still += dt;
                else still = 0;
                paddles[paddle] = (paddle.Rotation, still, Math.Max(worst, still));
            }
        }

        /// <summary>Whether the ball heads for the paddle's goal outside the paddle, to a point it can still reach.</summary>
        private bool Needed(PaddleController paddle, Vector2 p, Vector2 v)
        {
            float vv = v.LengthSquared();
            if (vv < 1e-6f) return false;
            float pv = Vector2.Dot(p, v), c = p.LengthSquared() - MeetRadius * MeetRadius;
            float disc = pv * pv - vv * c;
            if (disc < 0) return false;
            float t = (-pv + MathF.Sqrt(disc)) / vv;
            var at = p + v * t;
            float angle = MathF.Atan2(at.Y, at.X);
            var zone = manager!.zonesDrawer?.drawers.FirstOrDefault(z => ReferenceEquals(z.zonePaddle, paddle));
            if (zone == null) return false;
            float middle = (zone.StartAngle + zone.EndAngle) / 2, half = (zone.EndAngle - zone.StartAngle) / 2;
            if (MathF.Abs(PongAngles.Shortest(middle, angle)) > half) return false;
            float gap = MathF.Abs(PongAngles.Shortest(paddle.Rotation, angle)) - paddle.Width / 2;
            return gap > 0 && gap / paddle.speed < t;
        }
    }

    /// <summary>Each stay of a painter on a wall, from landing (or placing) to taking off.</summary>
    private sealed class PaintWatch
    {
        private PaintGameManager? manager;
        private readonly Dictionary<PaintPlayerScript, double> onWall = new();
        public List<double> Waits { get; } = new();

        public void Frame(World world, double play, double ms)
        {
            if (manager == null || manager.gameObject.IsDestroyed)
            {
                manager = world.FindObjectOfType<PaintGameManager>();
                onWall.Clear();
                if (manager == null) return;
            }
            if (manager.isPaused) return;
            foreach (var p in manager.players)
            {
                bool waiting = p.hasMovedToStartPosition && !p.IsFlying && !manager.hasEnded;
                if (waiting) onWall[p] = onWall.GetValueOrDefault(p) + world.Time.DeltaTime;
                else if (onWall.Remove(p, out double wait)) Waits.Add(wait);
            }
        }
    }

    /// <summary>Racer with one seat played by <see cref="ScreenReader"/>, the others by bots.</summary>
    private sealed class ReaderRacer : GameModule
    {
        private readonly RacerModule racer = new();
        private int made;
        public override Ktp.Objects.StartGame.Game Code => racer.Code;
        public override string Key => racer.Key;
        public override string Title => racer.Title;
        public override Picture TilePicture => racer.TilePicture;
        public override Key LobbyKey => racer.LobbyKey;
        public override string HowToPlay => racer.HowToPlay;
        public ScreenReader? Reader { get; private set; }
        public override IBotBrain CreateBotBrain() => made++ % 3 == 0 ? Reader = new ScreenReader() : racer.CreateBotBrain();
        public override void BuildBoard(World world) => racer.BuildBoard(world);
        public override void BuildController(World world) => racer.BuildController(world);
    }
}
