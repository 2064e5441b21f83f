using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Huddle.Engine;
using Huddle.Games.Racer;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Bench;

/// <summary>
/// Racer's figures: one whole headless frame of the real board scene with 30 blocks on the road and
/// three players linked over loopback (median, p99, max), and the bytes a frame allocates once the
/// run is under way (none, but for the frames that make a wave or change the driver). How long a bot
/// team survives is in <see cref="BotGamesBench"/>.
/// </summary>
public static class RacerBench
{
    public const double FrameGoalMilliseconds = 0.3;
    public const int ObstaclesOnRoad = 30;

    public static void Run(TextWriter output)
    {
        var loop = new MainLoop(new World(), new HeadlessBackend());
        loop.Install();
        var world = loop.World;
        world.Random.Reseed(11);
        var server = KtpServer.Start("Bench", 0, GlobalColors.Colors);
        var phones = new List<TcpClient>();
        try
        {
            for (int i = 0; i < 3; i++)
            {
                var (board, phone) = Link();
                phones.Add(phone);
                server.Controllers.Add(new Controller($"Player {i + 1}", board));
            }
            world.Scenes.Register("Board - Racer", RacerBoardScene.Build);
            world.Scenes.LoadNow("Board - Racer");
            var manager = world.FindObjectOfType<RacerGameManager>()!;
            // The runner stays in the race whatever it meets; its contacts are still tested.
            world.FindObjectOfType<CharacterCollision>()!.enabled = false;
            loop.RunFrames(200);

            var own = new List<ObstacleScript>();
            bool created = false, toppedUp = false;
            manager.WaveCreated += _ => created = true;
            bool changed = false;
            manager.DriverChosen += _ => changed = true;
            var rng = new Random(7);
            // The bench's own blocks keep off the runner's lane: a runner that cannot crash would
            // otherwise sit in a pile of blocks no real run ever has. The waves still aim at it.
            int runnerLane = manager.playerCharacterMovementScript!.currentTargetLane;
            int OtherLane()
            {
                int lane = rng.Next(5);
                return lane >= runnerLane ? lane + 1 : lane;
            }
            void TopUp()
            {
                own.RemoveAll(static o => o.gameObject.IsDestroyed);
                while (own.Count + manager.ObstaclesOnRoad < ObstaclesOnRoad)
                {
                    var block = manager.blockTemplate!.Instantiate(world, new Vector3(-195, manager.GetYForTrack(OtherLane()), 0));
                    block.speed = manager.blockSpeed;
                    own.Add(block);
                    toppedUp = true;
                }
            }
            // A road already full: blocks spread along its whole length.
            for (int i = 0; i < ObstaclesOnRoad; i++)
            {
                var block = manager.blockTemplate!.Instantiate(world, new Vector3(-195 + i * 495f / ObstaclesOnRoad, manager.GetYForTrack(OtherLane()), 0));
                block.speed = manager.blockSpeed;
                own.Add(block);
            }
            // Warm-up by frame count (the run stays within the minutes a real one lasts), then a pause
            // for the JIT's background tier to finish its work.
            for (int i = 0; i < 2000; i++) { TopUp(); loop.RunFrame(1f / 60f); }
            Thread.Sleep(500);
            for (int i = 0; i < 1000; i++) { TopUp(); loop.RunFrame(1f / 60f); }

            const int frames = 4000;
            var samples = new List<double>(frames);
            // Frames by what they did: nothing but play, make a wave, change the driver, or only
            // finish the sends of one of those (link completions).
            var bytesBy = new long[5];
            var framesBy = new int[5];
            int quietAllocating = 0;
            long worstQuiet = 0;
            double onRoad = 0;
            for (int i = 0; i < frames; i++)
            {
                created = changed = toppedUp = false;
                TopUp();
                bool completions = loop.Context.Pending > 0;
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                loop.RunFrame(1f / 60f);
                samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                onRoad += own.Count + manager.ObstaclesOnRoad;
                int kind = created ? 1 : changed ? 2 : toppedUp ? 4 : completions ? 3 : 0;
                bytesBy[kind] += bytes;
                framesBy[kind]++;
                if (kind == 0 && bytes > 0) { quietAllocating++; worstQuiet = Math.Max(worstQuiet, bytes); }
            }
            long Per(int kind) => framesBy[kind] == 0 ? 0 : bytesBy[kind] / framesBy[kind];
            output.WriteLine($"road: {onRoad / frames:0.0} blocks on average, 3 players on loopback links, {world.Physics.Colliders.Count} shapes");
            double p99 = Figures.Percentile(samples, 0.99);
            output.WriteLine($"frame (steps, update, routines, draw list): {Figures.Spread(samples, "0.000", "ms")}; goal p99 <= {FrameGoalMilliseconds} ms: {Figures.Goal(p99 <= FrameGoalMilliseconds)}");
            // The runner here cannot crash, so now and then it sits inside more blocks at once than ever
            // before and the physics' contact table grows, once: a real run ends at the first contact.
            // Counted here all the same.
            output.WriteLine($"allocation: {framesBy[0]} frames of play alone allocated {bytesBy[0]} bytes " +
                $"({quietAllocating} of them, worst {worstQuiet}; goal 0: {Figures.Goal(quietAllocating == 0)}); " +
                $"{framesBy[1]} waves {Per(1)} bytes each (their blocks, lanes and warnings), {framesBy[2]} driver changes {Per(2)} bytes each (the notice), " +
                $"{framesBy[3]} frames finishing their sends {Per(3)} bytes each; {framesBy[4]} frames where the bench put a block on the road to keep 30, {Per(4)} bytes each");
        }
        finally
        {
            server.Stop();
            foreach (var p in phones) p.Dispose();
        }
    }

    /// <summary>
    /// A board-side connection and a phone that only swallows what it is sent, on a thread of its own,
    /// so the frame pays for the board's side of the link and nothing else.
    /// </summary>
    private static (KtpConnection Board, TcpClient Phone) Link()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var phone = new TcpClient(AddressFamily.InterNetwork);
        phone.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        var board = new KtpConnection(listener.AcceptTcpClient());
        var stream = phone.GetStream();
        Task.Run(async () =>
        {
            var sink = new byte[4096];
            try { while (await stream.ReadAsync(sink) > 0) { } }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        });
        return (board, phone);
    }
}
