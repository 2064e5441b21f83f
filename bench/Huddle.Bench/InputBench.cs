/*
 * Times five input paths inside one process: a board loop and a controller loop run on threads of
 * their own, joined by loopback sockets, while the calling thread sends the inputs. Run makes an
 * InputRig, whose Start must return before Measure is called. Measure resets an event, calls one
 * Send method and waits; Observe, run from the board loop's FrameEnded, stamps the time and sets
 * the event once the watched player's input has changed. Each Send method therefore names its
 * player in watched and flips its own value, so two sends in a row differ. Dispose stops the loops
 * before it closes the links.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Huddle.Board.Seats;
using Huddle.Console;
using Huddle.Engine;
using Huddle.Games.Achtung;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Bench;

/// <summary>
/// Input end to end, over loopback, each loop paced on a thread of its own as in the game: a board
/// running "Board - Achtung" (heads held still so nobody dies) and a controller on "Controller -
/// Achtung". Times each input from the moment it leaves (a wire-level datagram, a console line, a held
/// key, a key of a seat at the board's own keyboard) to the end of the board frame whose physics
/// steps applied it, against the loopback round trip. For the seat also the frames from the one that
/// read the key to the one that applied it: none, as a phone's datagram is applied in the frame it lands.
/// </summary>
internal static class InputBench
{
    /// <summary>
    /// An even count leaves each toggled key released when its measurement ends, so the next sender
    /// of that player starts with the key up. The p99 of 300 samples leaves out about the 3
    /// slowest.
    /// </summary>
    private const int Samples = 300;
    /// <summary>
    /// In milliseconds. A 60 Hz frame lasts 16.7 ms, so an input sent at a random moment waits
    /// about 8 ms on average for the next frame to begin, and nearly 17 ms at worst; the wire goals
    /// leave little beyond that wait.
    /// </summary>
    public const double WireMedianGoal = 10, WireP99Goal = 17, ControllerMedianGoal = 20, ControllerP99Goal = 30;

    /// <summary>
    /// The measurements share one rig, and with it the loops, the players and their last inputs, so
    /// they run strictly one after another. The using disposes the rig even when Start or a
    /// measurement throws.
    /// </summary>
    public static void Run(TextWriter output)
    {
        var rtt = LoopbackRoundTrip(2000);
        output.WriteLine($"loopback UDP round trip: {Figures.Spread(rtt, "0.000", "ms")}");
        using var rig = new InputRig();
        rig.Start();
        Report(output, "wire phone datagram -> applied board frame", rig.Measure(Samples, rig.SendWire), WireMedianGoal, WireP99Goal);
        Report(output, "controller console 'press left' -> applied board frame", rig.Measure(Samples, rig.SendConsoleLine), ControllerMedianGoal, ControllerP99Goal);
        Report(output, "controller key (read at its next frame) -> applied board frame", rig.Measure(Samples, rig.SendKey), null, null);
        // The baseline: the same seat's inputs through its UDP socket, as a phone's would go.
        rig.SeatThroughSocket(true);
        // The seat's figures come from two places: Measure returns the latencies, while Observe
        // fills SeatExtraFrames and SeatReadToApplied on the side.
        var socket = rig.Measure(Samples, rig.SendSeatKey);
        Report(output, "board seat key through the loopback socket (baseline) -> applied board frame", socket, null, null);
        output.WriteLine($"board seat key through the socket: frames from the frame that read it to the one that applied it: " +
            $"max {(rig.SeatExtraFrames.Count == 0 ? 0 : rig.SeatExtraFrames.Max())}, {rig.SeatExtraFrames.Count(f => f > 0)} of {rig.SeatExtraFrames.Count} late");
        // This also empties the seat's lists, so the baseline's figures have to be printed before
        // it.
        rig.SeatThroughSocket(false);
        var seat = rig.Measure(Samples, rig.SendSeatKey);
        Report(output, "board seat key (read at the board's next frame) -> applied board frame", seat, null, null);
        output.WriteLine($"board seat key read -> end of the frame that applied it: {Figures.Spread(rig.SeatReadToApplied, "0.00", "ms")}");
        int late = rig.SeatExtraFrames.Count(f => f > 0);
        // An empty list would give late == 0 as well, so the goal also asks for at least one
        // recorded frame count and for no lost input.
        output.WriteLine($"board seat key: frames from the frame that read it to the one that applied it: max {(rig.SeatExtraFrames.Count == 0 ? 0 : rig.SeatExtraFrames.Max())}, " +
            $"{late} of {rig.SeatExtraFrames.Count} late (goal: none) {Figures.Goal(late == 0 && seat.Item2 == 0 && rig.SeatExtraFrames.Count > 0)}");
    }

    /// <summary>
    /// A null median means the row has no goal, and p99 is then not looked at. With a goal, a
    /// single lost input fails it, however fast the others were.
    /// </summary>
    private static void Report(TextWriter output, string what, (List<double> Latency, int Lost) r, double? median, double? p99)
    {
        string goal = median == null ? "" : $" (goal median <= {median} ms, p99 <= {p99} ms) " +
            Figures.Goal(r.Lost == 0 && Figures.Median(r.Latency) <= median && Figures.Percentile(r.Latency, 0.99) <= p99);
        output.WriteLine($"{what}: {Figures.Spread(r.Latency, "0.00", "ms")}{(r.Lost > 0 ? $", {r.Lost} lost" : "")}{goal}");
    }

    /// <summary>
    /// Gives the cost of the sockets alone, to compare the input figures with. One ping is in
    /// flight at a time: the next leaves after the last has come back, so samples do not queue
    /// behind each other.
    /// </summary>
    private static List<double> LoopbackRoundTrip(int pings)
    {
        using var a = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        using var b = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a port. Both sockets must be bound before either connects,
        // as each connects to the other's chosen port; after that Send and Receive need no
        // address.
        a.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        b.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        a.Connect(b.LocalEndPoint!);
        b.Connect(a.LocalEndPoint!);
        var echo = new Thread(() =>
        {
            var buffer = new byte[64];
            // Sends back as many bytes as came in, and runs for exactly the number of pings, so
            // the Join below returns once the last one is answered.
            for (int i = 0; i < pings; i++) b.Send(buffer.AsSpan(0, b.Receive(buffer)));
        }) { IsBackground = true };
        echo.Start();
        var samples = new List<double>(pings);
        var ping = new byte[32];
        for (int i = 0; i < pings; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            a.Send(ping);
            a.Receive(ping);
            samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        echo.Join();
        return samples;
    }

    /// <summary>A backend without a window whose keys the benchmark holds and lets go from its own thread.</summary>
    private sealed class KeyBackend : IBackend
    {
        private readonly HeadlessBackend inner;
        /// <summary>
        /// Written by the benchmark's thread and read by the loop's in PollInput; volatile makes
        /// the loop see the change at its next poll.
        /// </summary>
        private volatile bool leftHeld;
        private bool leftSeen;
        public KeyBackend(System.Numerics.Vector2 size) { inner = new(size); }
        public void HoldLeft(bool held) => leftHeld = held;

        /// <summary>Polls so far, and the poll (and its moment) that first read the key's last change.</summary>
        public int Polls { get; private set; }
        public int ReadAtPoll { get; private set; }
        public long ReadAt { get; private set; }
        public bool IsHeadless => true;
        public System.Numerics.Vector2 ScreenSize => inner.ScreenSize;
        public bool CloseRequested => false;
        public ITextMeasurer Text => inner.Text;
        public IAudioDevice Audio => inner.Audio;
        /// <summary>
        /// Takes one copy of leftHeld, so the change it records and the key state it reports agree
        /// even if the key flips meanwhile. The poll number and time are stored at a change and not
        /// on later polls, so they keep pointing at the poll that first read it.
        /// </summary>
        public void PollInput(InputState input)
        {
            Polls++;
            bool held = leftHeld;
            if (held != leftSeen)
            {
                leftSeen = held;
                ReadAtPoll = Polls;
                ReadAt = Stopwatch.GetTimestamp();
            }
            if (held) input.KeyDown(Key.Left);
            else input.KeyUp(Key.Left);
        }
        public void Render(DrawList list) { }
        public bool SaveScreenshot(string path) => false;
        public bool KeepScreenAwake() => false;
        public void ToggleFullscreen() { }
        public void RequestWindowSize(System.Numerics.Vector2 size) { }
        public void Dispose() { }
    }

    /// <summary>Lines the benchmark hands to the controller's console, as standard input would.</summary>
    /// <summary>A pipe standing in for standard input: lines written to it reach the console as a script's would.</summary>
    private sealed class LineFeed
    {
        private readonly System.IO.Pipes.AnonymousPipeServerStream writer = new(System.IO.Pipes.PipeDirection.Out);
        public readonly Stream Reader;

        /// <summary>
        /// Both ends live in this process: the reading end is opened from the writer's own handle,
        /// and the console reads from it as from any stream.
        /// </summary>
        public LineFeed() { Reader = new System.IO.Pipes.AnonymousPipeClientStream(System.IO.Pipes.PipeDirection.In, writer.ClientSafePipeHandle); }

        /// <summary>Writes one line; null ends the input.</summary>
        public void Add(string? line)
        {
            if (line == null) { writer.Dispose(); return; }
            // The newline ends the line for the reader; without it the console would go on waiting
            // for the rest.
            writer.Write(System.Text.Encoding.UTF8.GetBytes(line + "\n"));
            writer.Flush();
        }
    }

    /// <summary>
    /// Owns both loops, their threads and the sockets. The calling thread runs Start, Measure and
    /// Dispose; Observe runs on the board's thread, and the fields between them are handed over by
    /// the event, by Volatile or under a lock.
    /// </summary>
    private sealed class InputRig : IDisposable
    {
        private readonly KeyBackend keys = new(new System.Numerics.Vector2(540, 960));
        private readonly KeyBackend boardKeys = new(new System.Numerics.Vector2(1280, 720));
        public readonly List<double> SeatReadToApplied = new();
        public readonly List<int> SeatExtraFrames = new();
        private readonly LineFeed console = new();
        /// <summary>
        /// The fixed seed gives the same series of send delays in each run.
        /// </summary>
        private readonly Random random = new(7);
        private MainLoop? board, controller;
        private Thread? boardThread, controllerThread;
        private Socket? wireUdp;
        private TcpClient? wireTcp;
        private KtpServer? server;
        /// <summary>
        /// Filled from both loop threads during Start, hence the lock around each use.
        /// </summary>
        private readonly List<KtpConnection> links = new();

        // Written by the board's loop at the end of the frame that applied an input.
        private readonly ManualResetEventSlim applied = new();
        /// <summary>
        /// A plain field: it is written before applied is set and read after the wait on it
        /// succeeds, and that order makes the value visible to the measuring thread.
        /// </summary>
        private long appliedAt;
        /// <summary>
        /// Index into the manager's AllPlayers: 0 is the controller, 1 the wire phone, 2 the seat
        /// at the board's keyboard.
        /// </summary>
        private int watched;
        /// <summary>
        /// The last input noticed for each player, by the same index. Observe alone touches it.
        /// </summary>
        private readonly float[] seen = new float[3];
        private float wireValue = 1;
        private bool consolePressed, keyHeld, seatHeld;

        /// <summary>
        /// Builds both ends of two links, starts the loops and returns when the seat is in play and
        /// the controller's scene is loaded. The accepted connections outlive the listener, which
        /// closes on return.
        /// </summary>
        public void Start()
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var phoneTcp = new TcpClient(AddressFamily.InterNetwork);
            phoneTcp.Connect((IPEndPoint)listener.LocalEndpoint);
            // Each connect is followed by its accept, so boardTcpA is the far end of phoneTcp, and
            // boardTcpB that of wireTcp.
            var boardTcpA = listener.AcceptTcpClient();
            wireTcp = new TcpClient(AddressFamily.InterNetwork);
            wireTcp.Connect((IPEndPoint)listener.LocalEndpoint);
            var boardTcpB = listener.AcceptTcpClient();
            wireUdp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            wireUdp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            // Each side passes its own port first and the other's second to StartUdpConnection, so
            // the board's call for link A and the phone's mirror each other. The wire socket is
            // already bound and brings its own port.
            int boardPortA = FreeUdpPort(), phonePortA = FreeUdpPort(), boardPortB = FreeUdpPort();
            int wirePort = ((IPEndPoint)wireUdp.LocalEndPoint!).Port;
            wireUdp.Connect(new IPEndPoint(IPAddress.Loopback, boardPortB));

            // One signal comes from the board, when the seat is in play, and one from the
            // controller, just before its loop runs.
            var ready = new CountdownEvent(2);
            boardThread = new Thread(() =>
            {
                board = new MainLoop(new World(), boardKeys);
                board.Install();
                server = KtpServer.Start("Bench", 0, GlobalColors.Colors);
                var a = new KtpConnection(boardTcpA, boardEnd: true);
                var b = new KtpConnection(boardTcpB, boardEnd: true);
                a.StartUdpConnection(boardPortA, phonePortA);
                b.StartUdpConnection(boardPortB, wirePort);
                lock (links) links.AddRange([a, b]);
                // The order counts: these two are added before the seat joins, which matches the
                // indices 0, 1 and 2 that watched uses.
                server.Controllers.Add(new Controller("Controller", a));
                server.Controllers.Add(new Controller("Wire", b));
                board.World.Scenes.Register("Board - Achtung", AchtungBoardScene.Build);
                // The seat joins through the server like any phone, then is told the game starts.
                server.AcceptClients();
                var seats = LocalSeats.Of(board.World);
                seats.Catalog = Huddle.Games.Lineup.Create();
                var seat = this.seat = seats.Join(seats.Devices[0])!;
                AchtungGameManager? manager = null;
                bool started = false;
                // Works in two stages. Until the seat has its BoardController each frame returns
                // early; the frame that finds it sends StartGame, loads the scene and keeps the
                // manager. Later frames observe, and the first with seat.Play set signals ready.
                // The started flag holds that to one signal, since a CountdownEvent throws when
                // signalled past zero.
                board.FrameEnded += () =>
                {
                    if (manager != null)
                    {
                        if (seat.Play != null) Observe(manager);
                        if (seat.Play != null && !started) { started = true; ready.Signal(); }
                        return;
                    }
                    if (seat.BoardController is not { } joined) return;
                    Routines.Observe(server.Send(joined, new StartGame(Huddle.Games.Achtung.AchtungModule.GameCode)));
                    board.World.Scenes.LoadNow("Board - Achtung");
                    manager = board.World.FindObjectOfType<AchtungGameManager>()!;
                };
                board.Run();
            }) { Name = "board loop" };
            controllerThread = new Thread(() =>
            {
                controller = new MainLoop(new World(), keys);
                controller.Install();
                var phone = new KtpConnection(phoneTcp);
                phone.StartUdpConnection(phonePortA, boardPortA);
                lock (links) links.Add(phone);
                KtpClient.SetKtpConnection(phone, () => { });
                // Made before the scene is loaded, so it has to outlive the load for the console
                // to go on reading.
                var app = new GameObject(controller.World, "App") { DontDestroyOnLoad = true };
                var gameConsole = app.Add(new GameConsole(TextWriter.Null));
                controller.World.Scenes.Register("Controller - Achtung", AchtungControllerScene.Build);
                controller.World.Scenes.LoadNow("Controller - Achtung");
                gameConsole.StartReading(console.Reader);
                ready.Signal();
                controller.Run();
            }) { Name = "controller loop" };
            boardThread.Start();
            controllerThread.Start();
            // An exception here leaves Start early; the caller's using then runs Dispose, which
            // copes with fields still null.
            if (!ready.Wait(TimeSpan.FromSeconds(10))) throw new InvalidOperationException("the loops did not start");
            Thread.Sleep(1000); // both loops at their pace, the JIT past the first frames
        }

        private void Observe(AchtungGameManager manager)
        {
            manager.Pause(); // the heads turn on the spot and never die
            var players = manager.AllPlayers;
            // Read once, so the comparison and the store below use the same player even if the
            // sender changes it in between.
            int i = Volatile.Read(ref watched);
            // Does nothing until all three players exist, or while the watched input equals the
            // last one noticed; so one flip sets the event once, not on every frame it lasts.
            if (players.Count < 3 || players[i].input == seen[i]) return;
            seen[i] = players[i].input;
            appliedAt = Stopwatch.GetTimestamp();
            if (i == 2)
            {
                lock (SeatExtraFrames)
                {
                    // Counts frames by polls: a key first read at poll 100 gives 0 if applied by
                    // the end of that frame, and 1 if it shows at the end of the next.
                    SeatExtraFrames.Add(boardKeys.Polls - boardKeys.ReadAtPoll);
                    SeatReadToApplied.Add((appliedAt - boardKeys.ReadAt) * 1000.0 / Stopwatch.Frequency);
                }
            }
            // Comes last, so the waiting thread finds the time and the seat's figures already
            // written.
            applied.Set();
        }

        /// <summary>
        /// Binds to port 0, reads the number the system chose and lets the port go on return, so
        /// that a link can bind it.
        /// </summary>
        private static int FreeUdpPort()
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return ((IPEndPoint)s.LocalEndPoint!).Port;
        }

        /// <summary>
        /// Builds the datagram by hand, so neither the controller's loop nor its link adds to the
        /// time. The value goes 1, -1, 1 and so on, and each send thus changes the player's input.
        /// </summary>
        public void SendWire()
        {
            // Set before the input leaves, so the frame that applies it already looks at this
            // player.
            Volatile.Write(ref watched, 1);
            wireValue = -wireValue;
            var payload = KtpCodec.Encode(new AchtungControllerInput("wire", wireValue));
            var datagram = new byte[KtpWire.DatagramHeaderLength + payload.Length];
            int type = (int)Ktp.Objects.AchtungControllerInput.Code;
            // The header is three little-endian integers: checksum at 0, type at 4, payload length
            // at 8. The checksum covers type, length and payload, so it has to be computed from
            // the same values that are written.
            BinaryPrimitives.WriteInt32LittleEndian(datagram.AsSpan(0), KtpChecksum.GetChecksum(type, payload.Length, payload));
            BinaryPrimitives.WriteInt32LittleEndian(datagram.AsSpan(4), type);
            BinaryPrimitives.WriteInt32LittleEndian(datagram.AsSpan(8), payload.Length);
            payload.CopyTo(datagram.AsSpan(KtpWire.DatagramHeaderLength));
            wireUdp!.Send(datagram);
        }

        /// <summary>
        /// Alternates press and release, as a second press in a row would leave the input unchanged
        /// and count as lost.
        /// </summary>
        public void SendConsoleLine()
        {
            Volatile.Write(ref watched, 0);
            consolePressed = !consolePressed;
            console.Add(consolePressed ? "press left" : "release left");
        }

        /// <summary>
        /// Changes a flag that the controller reads at its next poll, so the time includes the wait
        /// for that frame as well as for the board's.
        /// </summary>
        public void SendKey()
        {
            Volatile.Write(ref watched, 0);
            keyHeld = !keyHeld;
            keys.HoldLeft(keyHeld);
        }

        private LocalSeat? seat;

        /// <summary>Switches the seat's inputs between its socket and the board's end; the figures start again.</summary>
        public void SeatThroughSocket(bool through)
        {
            var done = new ManualResetEventSlim();
            // The switch is made on the board's own thread, between its other work, and the wait
            // keeps the next measurement from starting before it.
            board!.Context.Post(_ => { seat!.ThroughSocket = through; done.Set(); }, null);
            done.Wait(TimeSpan.FromSeconds(5));
            lock (SeatExtraFrames) { SeatExtraFrames.Clear(); SeatReadToApplied.Clear(); }
        }

        /// <summary>
        /// The same key as SendKey's but on the board's backend, so the path has no controller loop
        /// in it.
        /// </summary>
        public void SendSeatKey()
        {
            Volatile.Write(ref watched, 2);
            seatHeld = !seatHeld;
            boardKeys.HoldLeft(seatHeld);
        }

        /// <summary>Sends one input at a time, at a random moment of the frame, and times it.</summary>
        public (List<double>, int) Measure(int samples, Action send)
        {
            var latency = new List<double>(samples);
            int lost = 0;
            for (int i = 0; i < samples; i++)
            {
                // Sent at a moment spread evenly over the board's frame: a frame and a random part of one on.
                long until = Stopwatch.GetTimestamp() + (long)((1 + random.NextDouble()) * Stopwatch.Frequency / 60);
                // The target lies 16.7 to 33.3 ms ahead; for a random part of 0.25 it is 20.8 ms.
                // Sleeping 10 ms spares the processor, and spinning the rest hits the moment more
                // closely than a sleep would.
                Thread.Sleep(10);
                while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(50);
                // Must come before the send: reset afterwards, it could wipe out the signal of an
                // input already applied.
                applied.Reset();
                long t0 = Stopwatch.GetTimestamp();
                send();
                // An input not seen within a second counts as lost and adds no latency, so the
                // list may be shorter than samples.
                if (applied.Wait(TimeSpan.FromSeconds(1))) latency.Add((appliedAt - t0) * 1000.0 / Stopwatch.Frequency);
                else lost++;
            }
            return (latency, lost);
        }

        /// <summary>
        /// Ends the console's input, asks each loop to quit on its own thread and waits for both
        /// before closing what they use. The loop threads are foreground threads, so the process
        /// cannot exit while one still runs.
        /// </summary>
        public void Dispose()
        {
            console.Add(null);
            board?.Context.Post(_ => board.World.Quit(), null);
            controller?.Context.Post(_ => controller.World.Quit(), null);
            boardThread?.Join(TimeSpan.FromSeconds(5));
            controllerThread?.Join(TimeSpan.FromSeconds(5));
            lock (links) foreach (var l in links) l.Close();
            server?.Stop();
            wireUdp?.Dispose();
            wireTcp?.Dispose();
        }
    }
}
