/*
 * Measures the link in two separate parts, run in turn by Run. Codec encodes and decodes sample
 * records in a tight loop on the calling thread. Latency starts a board loop and a phone loop on
 * threads of their own: the Watcher hooks the board's handler once a phone has joined and raises a
 * ReadyFlag, which lets the InputPump start sending. Each input carries its index, under which the
 * pump stores the send time and the handler the arrival time; the calling thread pairs the two
 * arrays when both loops have been told to stop.
 */
using System.Buffers;
using System.Diagnostics;
using Huddle.Engine;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Bench;

/// <summary>
/// Figures of the link: encode plus decode of every record kind (time and bytes allocated), and the
/// time from a phone's <c>WriteUdp</c> to the board's handler over loopback, both loops at 60 fps.
/// </summary>
public static class LinkBench
{
    private const int CodecIterations = 200_000;
    /// <summary>
    /// At 2 inputs a frame these take 500 frames, about 8.3 s at 60 fps, well inside the 40 s that
    /// Latency allows.
    /// </summary>
    private const int Inputs = 1000;
    private const int InputsPerFrame = 2;

    public static void Run(TextWriter output)
    {
        Codec(output);
        Latency(output);
    }

    /// <summary>
    /// The contents set the bytes column: longer names or lists give larger records. The ë also
    /// puts a character outside ASCII through the codec.
    /// </summary>
    private static IKtpObject[] Samples() =>
    [
        new Connected("Living room"), new Join("Zoë"), new JoinFailed(JoinFailed.FailReason.LobbyFull), new Joined(),
        new ControllerList(["Ann", "Bob", "Zoë"]), new ConnectUdp(31337, 40001), new ReconnectUdp(), new ReadyToStart(),
        new StartGame(Huddle.Games.Pong.PongModule.GameCode), new AchtungControllerInput("phone", -1), new PongControllerInput(1),
        new PaintControllerJumpInput(-37.5f, true), new PaintControllerLRInput(0), new Close(),
        new PlayerColor(GlobalColors.Colors[3]), new RacerObstacleWarning([0, 2]), new RacerControllerInput("phone", 1),
        new RacerSwapDriver(true), new ReturnToLobby(), new AskForReadying(Huddle.Games.Paint.PaintModule.GameCode),
    ];

    private static void Codec(TextWriter output)
    {
        output.WriteLine($"link codec: encode + decode, best of 3 x {CodecIterations} rounds per kind (goal: <= 1000 ns, <= 128 B)");
        output.WriteLine($"  {"record",-26} {"bytes",5} {"ns",8} {"alloc B",8}");
        // Reused for all records: resetting the written count keeps the array, so the buffer adds
        // nothing to the allocation figures once it is large enough.
        var buffer = new ArrayBufferWriter<byte>(256);
        var samples = Samples();
        // Warm every kind first, long enough for the JIT's tiering to settle.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500)
            foreach (var record in samples)
            {
                buffer.ResetWrittenCount();
                KtpCodec.Encode(record, buffer);
                KtpCodec.Decode(record.GetType(), buffer.WrittenSpan);
            }
        foreach (var record in samples)
        {
            var type = record.GetType();
            // The reset has to come first, or WrittenSpan would still begin with the record of the
            // round before.
            void Round()
            {
                buffer.ResetWrittenCount();
                KtpCodec.Encode(record, buffer);
                KtpCodec.Decode(type, buffer.WrittenSpan);
            }
            // Best of three runs: the machine is shared, and the best run is the code's own cost.
            double ns = double.MaxValue, bytes = 0;
            for (int run = 0; run < 3; run++)
            {
                // Counts this thread's allocations alone, so work on other threads does not show
                // up.
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < CodecIterations; i++) Round();
                ns = Math.Min(ns, Stopwatch.GetElapsedTime(start).TotalNanoseconds / CodecIterations);
                // Taken from the last run, while the time is the best of the three. 25,600,000
                // bytes over 200,000 rounds come out as 128 B.
                bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)CodecIterations;
            }
            // WrittenCount still holds the size of one encoded record, left by the last round.
            output.WriteLine($"  {((object)record).GetType().Name,-26} {buffer.WrittenCount,5} {ns,8:0} {bytes,8:0}");
        }
    }

    /// <summary>Sends the inputs from the phone's frame updates, two a frame.</summary>
    private sealed class InputPump : Behaviour
    {
        public KtpConnection? connection;
        public Func<bool> ready = () => false;
        public long[] sent = [];
        public int next;

        /// <summary>
        /// Waits until the connection exists and the board's handler is hooked, then sends up to
        /// two inputs a frame until sent is full. The time is stored before the write, so the cost
        /// of WriteUdp is part of the latency. The index travels as the input value, and whole
        /// numbers this small survive a float exactly.
        /// </summary>
        protected override void Update()
        {
            if (connection == null || !ready()) return;
            for (int k = 0; k < InputsPerFrame && next < sent.Length; k++, next++)
            {
                sent[next] = Stopwatch.GetTimestamp();
                connection.WriteUdp(new AchtungControllerInput("bench", next));
            }
        }
    }

    private static void Latency(TextWriter output)
    {
        var sent = new long[Inputs];
        var received = new long[Inputs];
        int receivedCount = 0;
        ReadyFlag boardReady = new();
        var boardLoop = new MainLoop(new World(), new HeadlessBackend());
        var phoneLoop = new MainLoop(new World(), new HeadlessBackend());
        int port = 0;
        using var portKnown = new ManualResetEventSlim();
        KtpServer? server = null;

        // Queued now and run on the board's thread once its loop starts. The port is stored before
        // portKnown is set, so the waiting thread reads the real one.
        boardLoop.Context.Post(_ =>
        {
            server = KtpServer.Start("Bench", 0, GlobalColors.Colors);
            port = server.Port;
            server.AcceptClients();
            portKnown.Set();
        }, null);
        var watcher = new GameObject(boardLoop.World, "watch");
        // Checks each board frame for the first controller, hooks its handler once and raises the
        // flag last, so no input can leave before there is a handler to time it.
        watcher.Add(new Watcher(() =>
        {
            if (boardReady.Value || server == null || server.Controllers.Count == 0) return;
            server.Controllers[0].Connection.AchtungControllerInputEventHandler += (_, r) =>
            {
                received[(int)r.inputValue] = Stopwatch.GetTimestamp();
                // Counted after the time is stored, so a reader that sees the full count finds the
                // times in place.
                Interlocked.Increment(ref receivedCount);
            };
            boardReady.Value = true;
        }));

        var board = new Thread(boardLoop.Run) { Name = "board loop", IsBackground = true };
        var phone = new Thread(phoneLoop.Run) { Name = "phone loop", IsBackground = true };
        board.Start();
        // The phone needs the port to connect, so it starts after this wait. The board's thread is
        // a background one and does not keep the process alive after the early return.
        if (!portKnown.Wait(TimeSpan.FromSeconds(5))) { output.WriteLine("link latency: the board did not start"); return; }

        var pump = new InputPump { sent = sent, ready = () => boardReady.Value };
        // Opens the connection on the phone's own thread, where the pump will use it; the pump
        // idles while its connection is null.
        phoneLoop.Context.Post(_ =>
        {
            var connection = new KtpConnection("127.0.0.1", port);
            connection.ConnectedEventHandler += (s, _) => s.Write(new Join("bench"));
            pump.connection = connection;
        }, null);
        new GameObject(phoneLoop.World, "pump").Add(pump);
        phone.Start();

        var deadline = Stopwatch.StartNew();
        while (Volatile.Read(ref receivedCount) < Inputs && deadline.Elapsed < TimeSpan.FromSeconds(40)) Thread.Sleep(50);
        Thread.Sleep(100);
        // Each side closes its end and quits on its own loop's thread.
        phoneLoop.Context.Post(_ => { pump.connection?.Close(); phoneLoop.World.Quit(); }, null);
        boardLoop.Context.Post(_ => { server?.Stop(); boardLoop.World.Quit(); }, null);
        phone.Join(TimeSpan.FromSeconds(2));
        board.Join(TimeSpan.FromSeconds(2));

        var latencies = new List<double>();
        // A time of 0 marks an input that never arrived; it is left out here and shows in the
        // received count.
        for (int i = 0; i < Inputs; i++)
            if (received[i] != 0) latencies.Add(Stopwatch.GetElapsedTime(sent[i], received[i]).TotalMilliseconds);
        latencies.Sort();
        output.WriteLine($"link latency: WriteUdp to board handler, loopback, both loops at 60 fps, {InputsPerFrame} inputs a frame (goal: median <= 1 ms, p99 <= 5 ms)");
        if (latencies.Count == 0) { output.WriteLine("  no input arrived"); return; }
        // Nearest rank in the sorted list: of 1000 values the median is index 499 and the p99
        // index 989. The list must not be empty, which the return above ensures.
        double At(double q) => latencies[Math.Min(latencies.Count - 1, (int)Math.Ceiling(q * latencies.Count) - 1)];
        output.WriteLine($"  received {latencies.Count}/{Inputs}  median {At(0.5):0.000} ms  p99 {At(0.99):0.000} ms  max {latencies[^1]:0.000} ms");
    }

    /// <summary>
    /// A local variable cannot be volatile, so the flag is wrapped: the board's thread sets it and
    /// the phone's reads it.
    /// </summary>
    private sealed class ReadyFlag
    {
        private volatile bool value;
        public bool Value { get => value; set => this.value = value; }
    }

    /// <summary>
    /// Runs the given step on each update of its loop, which gives Latency a check on the board's
    /// own thread.
    /// </summary>
    private sealed class Watcher : Behaviour
    {
        private readonly Action step;
        public Watcher(Action step) { this.step = step; }
        protected override void Update() => step();
    }
}
