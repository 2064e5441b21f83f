using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Huddle.Engine;
using Huddle.Games.Achtung;
using Huddle.Kit;
using Ktp;

namespace Huddle.Bench;

/// <summary>
/// Achtung bots played frame by frame, their brains looking when they say and steering their heads
/// directly: nothing travels over a socket, so a run gives the same games every time and a change to
/// the brain can be told from noise in a minute. Each game draws its spawns from its own seed. The
/// figures are the `bots` benchmark's: how long games last and what the bots die on.
/// HUDDLE_DUELS_SEED=N starts the seeds at N. With HUDDLE_DUELS_SVG=DIR every own-trail death is drawn there: every trail, and the dead head's
/// last 10 s coloured by its steering (white straight, yellow left, green right).
/// </summary>
public static class AchtungDuels
{
    private const float Frame = 1f / 60f;
    private const double LimitSeconds = 150;
    private const double TrackSeconds = 10;

    public static void Run(TextWriter output)
    {
        var drawTo = Environment.GetEnvironmentVariable("HUDDLE_DUELS_SVG");
        if (!string.IsNullOrEmpty(drawTo)) Directory.CreateDirectory(drawTo);
        // HUDDLE_DUELS_SEED=N plays other games, from seed N on, to see whether a change holds beyond the usual ones.
        int first = int.TryParse(Environment.GetEnvironmentVariable("HUDDLE_DUELS_SEED"), out int s) ? s : 1;
        foreach (var (bots, games) in new[] { (2, 120), (8, 40) })
        {
            var lengths = new List<double>();
            var deaths = new BotGamesBench.DeathCauses();
            for (int seed = first; seed < first + games; seed++) lengths.Add(Play(bots, seed, deaths, drawTo));
            var sorted = lengths.Order().ToArray();
            output.WriteLine($"achtung duels, {bots} bots: median {Figures.Median(sorted):0.0} s (quartiles {Figures.Percentile(sorted, 0.25):0.0} to " +
                $"{Figures.Percentile(sorted, 0.75):0.0}), mean {sorted.Average():0.0} s over {games} seeded games");
            output.WriteLine($"  deaths: {deaths}");
        }
    }

    /// <summary>One game of <paramref name="bots"/> from <paramref name="seed"/>'s spawns; its seconds of play.</summary>
    private static double Play(int bots, int seed, BotGamesBench.DeathCauses deaths, string? drawTo)
    {
        var previous = SynchronizationContext.Current;
        var loop = new MainLoop(new World(), new HeadlessBackend());
        loop.Install();
        var world = loop.World;
        world.Random.Reseed(seed);
        var server = KtpServer.Start("Duels", 0, GlobalColors.Colors);
        var links = new List<KtpConnection>();
        try
        {
            for (int i = 0; i < bots; i++)
            {
                var (board, phone) = LinkPair();
                links.Add(board);
                links.Add(phone);
                server.Controllers.Add(new Controller($"Bot {i + 1}", board));
            }
            var module = new AchtungModule();
            world.Scenes.Register(module.BoardScene, module.BuildBoard);
            world.Scenes.LoadNow(module.BoardScene);
            var board0 = world.FindObjectOfType<Huddle.Board.BoardGame>()!;
            while (!board0.Countdown.IsTriggered) loop.RunFrame(Frame);
            var manager = world.FindObjectOfType<AchtungGameManager>()!;
            var players = manager.AllPlayers.ToArray();
            var brains = players.Select(_ => new AchtungBotBrain()).ToArray();
            foreach (var brain in brains) brain.StartGrid(manager);
            var random = new GameRandom(seed * 7 + 1);
            var lookIn = new float[bots];
            var sinceLook = new float[bots];
            var tracks = players.Select(_ => new List<(Vector2 At, float Steer, double T)>()).ToArray();
            double play = 0;
            for (int frame = 0; manager.alivePlayers.Count > 1 && play < LimitSeconds; frame++)
            {
                for (int i = 0; i < bots; i++)
                {
                    var head = players[i].head!;
                    if (head.IsDead) continue;
                    lookIn[i] -= Frame;
                    sinceLook[i] += Frame;
                    if (lookIn[i] > 1e-4f) continue;
                    players[i].input = brains[i].Choose(head, random, frame == 0 ? 0 : sinceLook[i]);
                    lookIn[i] = brains[i].NextLookIn;
                    sinceLook[i] = 0;
                }
                loop.RunFrame(Frame);
                play += Frame;
                for (int i = 0; i < bots; i++)
                    if (!players[i].head!.IsDead) tracks[i].Add((players[i].head!.transform.position2, players[i].input, play));
            }
            for (int i = 0; i < bots; i++)
            {
                var head = players[i].head!;
                if (!head.IsDead) continue;
                bool own = deaths.Count(manager, head);
                if (own && drawTo != null) File.WriteAllText(Path.Combine(drawTo, $"{bots}-bots-seed-{seed}-{i + 1}.svg"), Picture(manager, head, tracks[i], play));
            }
            return play;
        }
        finally
        {
            foreach (var link in links) link.Close();
            server.Stop();
            loop.Context.Drain();
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>A board-side and a phone-side connection on one loopback link: the controllers the board spawns players for.</summary>
    private static (KtpConnection Board, KtpConnection Phone) LinkPair()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var phoneSide = new TcpClient(AddressFamily.InterNetwork);
        phoneSide.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        return (new KtpConnection(listener.AcceptTcpClient()), new KtpConnection(phoneSide));
    }

    private static string Picture(AchtungGameManager manager, Head dead, List<(Vector2 At, float Steer, double T)> track, double end)
    {
        const float scale = 60;
        Vector2 Map(Vector2 p) => new((p.X - manager.minx) * scale, (manager.maxy - p.Y) * scale);
        static string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        var svg = new StringBuilder();
        svg.Append($"<svg xmlns='http://www.w3.org/2000/svg' width='{F((manager.maxx - manager.minx) * scale)}' height='{F((manager.maxy - manager.miny) * scale)}'>");
        svg.Append("<rect width='100%' height='100%' fill='#102030'/>");
        // Lines one by one: some renderers close a long polyline.
        void Line(Vector2 a, Vector2 b, string colour, float width)
        {
            var (p, q) = (Map(a), Map(b));
            svg.Append($"<line x1='{F(p.X)}' y1='{F(p.Y)}' x2='{F(q.X)}' y2='{F(q.Y)}' stroke='{colour}' stroke-width='{F(width)}' stroke-linecap='round'/>");
        }
        foreach (var player in manager.AllPlayers)
            foreach (var segment in player.head!.Segments)
                for (int i = 1; i < segment.points.Count; i++)
                    Line(segment.points[i - 1], segment.points[i], player.head == dead ? "#ff6060" : "#60a0ff", 6);
        for (int i = 1; i < track.Count; i++)
            if (track[i].T >= end - TrackSeconds)
                Line(track[i - 1].At, track[i].At, track[i].Steer < 0 ? "#ffff00" : track[i].Steer > 0 ? "#00ff00" : "#ffffff", 2);
        for (int i = 1; i < track.Count; i++)
            if (track[i].T >= end - TrackSeconds && Math.Floor(track[i].T) != Math.Floor(track[i - 1].T))
            {
                var p = Map(track[i].At);
                svg.Append($"<text x='{F(p.X + 4)}' y='{F(p.Y - 4)}' fill='white' font-size='12'>{Math.Floor(track[i].T):0}</text>");
            }
        svg.Append("</svg>");
        return svg.ToString();
    }
}
