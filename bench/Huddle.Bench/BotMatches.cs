using System.Diagnostics;
using Huddle.Board;
using Huddle.Board.Bots;
using Huddle.Engine;
using Huddle.Games;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Bench;

/// <summary>
/// Bot games for the benchmarks: a headless board of its own (a server on a free loopback port), real
/// bots joined over loopback, and one game after another of the same kind, replayed as the panel's
/// replay does. Frames cover 1/60 s each and take a millisecond, so a minute of play takes about
/// four seconds.
/// </summary>
internal static class BotMatches
{
    /// <summary>One finished (or cut off) game.</summary>
    /// <param name="PlaySeconds">game time with play under way: countdowns and the panel excluded.</param>
    /// <param name="Finished">false when the game ran past the time limit.</param>
    public readonly record struct Game(double PlaySeconds, bool Finished);

    /// <summary>
    /// Plays <paramref name="games"/> games of <paramref name="module"/> between <paramref name="bots"/>
    /// bots, spawns drawn from <paramref name="seed"/>; each game is cut off after
    /// <paramref name="limitSeconds"/> of play. <paramref name="atEnd"/> sees each game's world when it
    /// ends, before the next one loads. <paramref name="eachFrame"/> sees the world after every frame of
    /// play with the seconds played so far and the frame's own time in milliseconds (the bots' looks in it).
    /// </summary>
    public static List<Game> Play(GameCatalog catalog, GameModule module, int bots, int games, int seed,
        Action<World>? atEnd = null, double limitSeconds = 300, Action<World, double, double>? eachFrame = null)
    {
        var previous = SynchronizationContext.Current;
        var loop = new MainLoop(new World(), new HeadlessBackend());
        loop.Install();
        var world = loop.World;
        world.Random.Reseed(seed);
        var server = KtpServer.Start("Bot matches", 0, GlobalColors.Colors);
        var results = new List<Game>();
        try
        {
            server.AcceptClients();
            SceneCatalog.RegisterAll(world, catalog, new LinkAddresses(System.Net.IPAddress.Loopback));
            var roster = BotRoster.Of(world);
            roster.Catalog = catalog;
            roster.BoardPort = server.Port;
            for (int i = 0; i < bots; i++) roster.Add();
            if (!Run(loop, () => server.Controllers.Count == bots, 20))
                throw new InvalidOperationException($"only {server.Controllers.Count} of {bots} bots joined");
            // Straight to the game: the bots take their brains from StartGame as after the ready screen.
            server.Broadcast(new StartGame(module.Code));
            Run(loop, () => false, 0.3);

            for (int g = 0; g < games; g++)
            {
                world.Scenes.LoadNow(module.BoardScene);
                var board = world.FindObjectOfType<BoardGame>() ?? throw new InvalidOperationException($"{module.BoardScene} has no board-game scaffold");
                double play = 0;
                while (!board.IsOver && play < limitSeconds)
                {
                    double spent = Frame(loop);
                    if (!board.Countdown.IsTriggered) continue;
                    play += world.Time.DeltaTime;
                    eachFrame?.Invoke(world, play, spent);
                }
                results.Add(new Game(play, board.IsOver));
                atEnd?.Invoke(world);
            }
        }
        finally
        {
            server.Stop();
            loop.Context.Drain();
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        return results;
    }

    /// <summary>Wall time each frame is given: loopback delivers a bot's input well within it.</summary>
    private static readonly TimeSpan FrameBudget = TimeSpan.FromMilliseconds(1);

    /// <summary>One frame and the input it brings; the frame's own time in milliseconds.</summary>
    private static double Frame(MainLoop loop)
    {
        long start = Stopwatch.GetTimestamp();
        loop.RunFrame(1f / 60f);
        double frame = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // Input the bots sent this frame is on its way over loopback: it lands before the next frame,
        // as it would between frames a sixtieth of a second apart.
        while (Stopwatch.GetElapsedTime(start) is var spent && spent < FrameBudget)
            if (loop.Context.WaitForWork(FrameBudget - spent)) loop.Context.Drain();
        return frame;
    }

    private static bool Run(MainLoop loop, Func<bool> condition, double wallSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < wallSeconds)
        {
            if (condition()) return true;
            Frame(loop);
        }
        return condition();
    }

    /// <summary>"median 21.3 s (quartiles 17.0 to 26.2), mean 22.0 s over 40 games".</summary>
    public static string Summary(IReadOnlyList<Game> games)
    {
        if (games.Count == 0) return "no games";
        var sorted = games.Select(g => g.PlaySeconds).Order().ToArray();
        static double At(double[] s, double q) { double i = q * (s.Length - 1); int lo = (int)i; return s[lo] + (s[Math.Min(lo + 1, s.Length - 1)] - s[lo]) * (i - lo); }
        int cut = games.Count(g => !g.Finished);
        return $"median {At(sorted, 0.5):0.0} s (quartiles {At(sorted, 0.25):0.0} to {At(sorted, 0.75):0.0}), mean {sorted.Average():0.0} s over {games.Count} games" +
            (cut > 0 ? $", {cut} cut off unfinished" : "");
    }
}
