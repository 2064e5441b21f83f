using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Ktp;
using Ktp.Objects;

namespace Huddle.Bench;

/// <summary>
/// What real processes of the game cost at rest and per input datagram, measured from outside:
/// every thread's CPU from /proc, against a sleeping 60 Hz .NET loop started in the same run.
/// HUDDLE_BENCH_GAME names another build's Huddle.dll to measure instead (an older build, for a
/// before-and-after in one sitting).
/// </summary>
internal static class CostsBench
{
    public const double IdleGoalRatio = 3, DatagramGoalMicroseconds = 30, PhonesGoalPercent = 1.5;
    private const int Runs = 3, Phones = 8, Rate = 60;
    // Long enough for the runtime to finish recompiling the hot code, which is not the steady cost.
    private const double SettleSeconds = 6, WindowSeconds = 5;

    private static bool OnlyLoopback() =>
        System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .All(n => n.NetworkInterfaceType == System.Net.NetworkInformation.NetworkInterfaceType.Loopback);

    private static Process Game(params string[] args) =>
        Figures.Start(Figures.GameAssembly(), [.. args, "--headless", "--settings", Figures.SettingsFile(("Name", "Bench"), ("firstTime", "false"))]);

    /// <summary>Each screen at rest, headless, as a ratio of the sleeping loop measured alongside.</summary>
    public static void Idle(TextWriter output)
    {
        output.WriteLine($"game: {Figures.GameAssembly()}");
        var bench = typeof(CostsBench).Assembly.Location;
        var subjects = new (string Name, Func<(Process Measured, Process? Helper)> Start)[]
        {
            ("sleeping 60 Hz .NET loop (baseline)", () => (Figures.Start(bench, [ChildModes.Sleeper, $"{SettleSeconds + WindowSeconds + 5}"]), null)),
            ("first screen", () => (Game("menu"), null)),
            ("board lobby", () => (Game("board"), null)),
            ("controller browser", () => (Game("controller"), null)),
            ("controller browser, a board listed", () => { var board = Game("board"); return (Game("controller"), board); }),
        };
        // A host's board serves the page on every interface; only where every interface is loopback
        // (a private network) may the bench do the same.
        if (OnlyLoopback())
            subjects = [.. subjects, ("board lobby, page on every interface", () => (Game("board", "--web-address", "0.0.0.0"), null))];
        else
            output.WriteLine("  (the board lobby with its page on every interface is measured only in a private network: unshare -n)");
        var results = subjects.ToDictionary(s => s.Name, _ => new List<(double Total, Dictionary<string, double> By)>());
        // Rounds alternate the subjects, so a burst of load from the machine's other users spreads over all.
        for (int round = 0; round < Runs; round++)
            foreach (var (name, start) in subjects)
            {
                var (measured, helper) = start();
                try
                {
                    Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
                    if (measured.HasExited) throw new InvalidOperationException($"{name} ended early: {measured.StandardError.ReadToEnd()}");
                    results[name].Add(ThreadCpu.Share(measured, WindowSeconds));
                }
                finally
                {
                    Figures.Stop(measured);
                    if (helper != null) Figures.Stop(helper);
                }
            }
        double baseline = Figures.Median(results[subjects[0].Name].Select(r => r.Total).ToList());
        output.WriteLine($"idle, headless: share of one core over {WindowSeconds} s after {SettleSeconds} s, all threads (goal <= {IdleGoalRatio}x the sleeping loop):");
        foreach (var (name, _) in subjects)
        {
            var runs = results[name];
            var totals = runs.Select(r => r.Total).ToList();
            var median = runs.OrderBy(r => r.Total).ElementAt(runs.Count / 2);
            bool isGame = name != subjects[0].Name;
            double ratio = Figures.Median(totals) / baseline;
            output.WriteLine($"  {name,-36} {Figures.Runs(totals, "0.00", "%")}" +
                (isGame ? $"  {ratio:0.0}x [{totals.Min() / baseline:0.0}-{totals.Max() / baseline:0.0}] {Figures.Goal(ratio <= IdleGoalRatio)}" : ""));
            output.WriteLine($"      median run by thread: {ThreadCpu.Describe(median.By)}");
        }
    }

    /// <summary>
    /// A headless board with 8 wire-level phones joined: CPU while they are silent, then while each
    /// sends an input datagram 60 times a second; the difference over the datagrams sent. In the lobby
    /// (the goal's figure), where no game takes the input, and in Paint, where the board reads the
    /// datagrams of a game's players as they come: each a repeat of the same aim, and each a new aim.
    /// </summary>
    public static void Datagrams(TextWriter output)
    {
        output.WriteLine($"game: {Figures.GameAssembly()}");
        var cases = new (string Name, bool InGame, Action<WirePhone, long> Send)[]
        {
            ("in the lobby", false, (p, frame) => p.SendInput(frame % 2 == 0 ? 1 : -1)),
            ("in Paint, the same aim each time", true, (p, _) => p.SendDatagram(new PaintControllerJumpInput(20, false), PaintControllerJumpInput.Code)),
            ("in Paint, a new aim each time", true, (p, frame) => p.SendDatagram(new PaintControllerJumpInput(frame % 2 == 0 ? 20 : -20, false), PaintControllerJumpInput.Code)),
        };
        output.WriteLine($"input datagrams: {Phones} wire phones joined to a headless board, each sending {Rate} a second:");
        foreach (var (name, inGame, send) in cases)
        {
            var perDatagram = new List<double>();
            var extra = new List<double>();
            var loopPer = new List<double>();
            string? breakdown = null;
            for (int run = 0; run < Runs; run++)
            {
                var board = inGame ? Game("board", "--console") : Game("board");
                var phones = new List<WirePhone>();
                try
                {
                    Thread.Sleep(TimeSpan.FromSeconds(inGame ? 2 : SettleSeconds));
                    for (int i = 0; i < Phones; i++) phones.Add(WirePhone.Join(KtpWire.TcpPort, $"Phone {i + 1}"));
                    if (inGame) StartPaint(board, phones);
                    Thread.Sleep(TimeSpan.FromSeconds(1));
                    var quiet = ThreadCpu.Share(board, WindowSeconds);
                    using var stop = new CancellationTokenSource();
                    var sent = new int[1];
                    var sender = new Thread(() => SendAt60Hz(phones, send, sent, stop.Token)) { Name = "phones" };
                    sender.Start();
                    // The receive path's code is recompiled once it is hot: that is not its steady cost.
                    Thread.Sleep(TimeSpan.FromSeconds(inGame ? 3 : SettleSeconds));
                    var from = ThreadCpu.Read(board.Id);
                    int sentFrom = Volatile.Read(ref sent[0]);
                    Thread.Sleep(TimeSpan.FromSeconds(WindowSeconds));
                    var to = ThreadCpu.Read(board.Id);
                    int count = Volatile.Read(ref sent[0]) - sentFrom;
                    stop.Cancel();
                    sender.Join();
                    double wall = ThreadCpu.Seconds(from, to);
                    var spent = ThreadCpu.Spent(from, to);
                    double busyPercent = 100 * spent.Values.Sum() / wall;
                    double quietSeconds = quiet.Total / 100 * wall;
                    perDatagram.Add((spent.Values.Sum() - quietSeconds) / count * 1e6);
                    extra.Add(busyPercent - quiet.Total);
                    const string loop = "loop (main thread)";
                    loopPer.Add((spent.GetValueOrDefault(loop) - quiet.ByThread.GetValueOrDefault(loop) / 100 * wall) / count * 1e6);
                    if (run == Runs / 2)
                        breakdown = $"quiet: {ThreadCpu.Describe(quiet.ByThread)}; sending: {ThreadCpu.Describe(spent.ToDictionary(kv => kv.Key, kv => 100 * kv.Value / wall))}";
                }
                finally
                {
                    foreach (var p in phones) p.Dispose();
                    Figures.Stop(board);
                }
            }
            bool goal = !inGame;
            output.WriteLine($"  {name}:");
            output.WriteLine($"    CPU per datagram, all threads: {Figures.Runs(perDatagram, "0.0", "µs")}" +
                (goal ? $" (goal <= {DatagramGoalMicroseconds} µs) {Figures.Goal(Figures.Median(perDatagram) <= DatagramGoalMicroseconds)}" : ""));
            output.WriteLine($"    of which the loop thread:      {Figures.Runs(loopPer, "0.0", "µs")}");
            output.WriteLine($"    8 phones over silent phones:   {Figures.Runs(extra, "0.00", "% of a core")}" +
                (goal ? $" (goal <= {PhonesGoalPercent} %) {Figures.Goal(Figures.Median(extra) <= PhonesGoalPercent)}" : ""));
            output.WriteLine($"    middle run by thread, {breakdown}");
        }
    }

    // Paint, with the phones as its players: the countdown over, a game of 45 s outlasts the measuring.
    private static void StartPaint(Process board, List<WirePhone> phones)
    {
        var events = board.StandardOutput;
        PixelLatencyBench.WaitForLine(events, $"Phone {phones.Count}", TimeSpan.FromSeconds(10), alsoMatch: "\"players\"");
        board.StandardInput.WriteLine("select paint");
        board.StandardInput.WriteLine("start");
        board.StandardInput.Flush();
        PixelLatencyBench.WaitForLine(events, "\"Board - Ready\"", TimeSpan.FromSeconds(10));
        foreach (var p in phones) p.SendFrame(new ReadyToStart(), KtpObjectType.ReadyToStart);
        PixelLatencyBench.WaitForLine(events, "\"Board - Paint\"", TimeSpan.FromSeconds(10));
        Thread.Sleep(TimeSpan.FromSeconds(4));
    }

    private static void SendAt60Hz(List<WirePhone> phones, Action<WirePhone, long> send, int[] sent, CancellationToken stop)
    {
        var watch = Stopwatch.StartNew();
        for (long frame = 0; !stop.IsCancellationRequested; frame++)
        {
            foreach (var p in phones)
            {
                send(p, frame);
                Interlocked.Increment(ref sent[0]);
            }
            double next = (frame + 1) / (double)Rate;
            int left = (int)((next - watch.Elapsed.TotalSeconds) * 1000);
            if (left > 0) Thread.Sleep(left);
        }
    }

    /// <summary>A phone that speaks the wire itself: joins over TCP, sends its input as raw datagrams.</summary>
    internal sealed class WirePhone : IDisposable
    {
        private readonly TcpClient tcp;
        private readonly Socket udp;
        private readonly Thread reader;

        private WirePhone(TcpClient tcp, Socket udp)
        {
            this.tcp = tcp;
            this.udp = udp;
            // What the board writes is read and dropped, so its writes never stall.
            reader = new Thread(() =>
            {
                var sink = new byte[4096];
                try { while (tcp.GetStream().Read(sink) > 0) { } }
                catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
            }) { IsBackground = true, Name = "phone reader" };
            reader.Start();
        }

        public static WirePhone Join(int port, string name)
        {
            var tcp = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true };
            tcp.Connect(IPAddress.Loopback, port);
            var stream = tcp.GetStream();
            stream.ReadTimeout = 5000;
            ConnectUdp? ports = null;
            while (ports == null)
            {
                var (type, payload) = ReadFrame(stream);
                if (type == (int)KtpObjectType.ConnectUdp)
                {
                    var json = JsonDocument.Parse(payload).RootElement;
                    ports = new ConnectUdp { serverPort = json.GetProperty("serverPort").GetInt32(), clientPort = json.GetProperty("clientPort").GetInt32() };
                }
            }
            var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            udp.Bind(new IPEndPoint(IPAddress.Loopback, ports.clientPort));
            udp.Connect(new IPEndPoint(IPAddress.Loopback, ports.serverPort));
            WriteFrame(stream, new Join(name), KtpObjectType.Join);
            return new WirePhone(tcp, udp);
        }

        private static void WriteFrame(NetworkStream stream, IKtpObject record, KtpObjectType type)
        {
            var payload = KtpCodec.Encode(record);
            var frame = new byte[KtpWire.FrameHeaderLength + payload.Length];
            BinaryPrimitives.WriteInt32LittleEndian(frame, (int)type);
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), payload.Length);
            payload.CopyTo(frame.AsSpan(KtpWire.FrameHeaderLength));
            stream.Write(frame);
        }

        /// <summary>Writes one record over the phone's link.</summary>
        public void SendFrame(IKtpObject record, KtpObjectType type) => WriteFrame(tcp.GetStream(), record, type);

        private static (int Type, byte[] Payload) ReadFrame(NetworkStream stream)
        {
            var header = new byte[KtpWire.FrameHeaderLength];
            stream.ReadExactly(header);
            var payload = new byte[BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4))];
            stream.ReadExactly(payload);
            return (BinaryPrimitives.ReadInt32LittleEndian(header), payload);
        }

        public void SendInput(float value) => SendDatagram(new AchtungControllerInput("phone", value), AchtungControllerInput.Code);

        /// <summary>Sends one input record as a raw datagram.</summary>
        public void SendDatagram(IKtpObject record, KtpObjectType code)
        {
            var payload = KtpCodec.Encode(record);
            var datagram = new byte[KtpWire.DatagramHeaderLength + payload.Length];
            int type = (int)code;
            BinaryPrimitives.WriteInt32LittleEndian(datagram, KtpChecksum.GetChecksum(type, payload.Length, payload));
            BinaryPrimitives.WriteInt32LittleEndian(datagram.AsSpan(4), type);
            BinaryPrimitives.WriteInt32LittleEndian(datagram.AsSpan(8), payload.Length);
            payload.CopyTo(datagram.AsSpan(KtpWire.DatagramHeaderLength));
            udp.Send(datagram);
        }

        public void Dispose()
        {
            udp.Dispose();
            tcp.Dispose();
            reader.Join(2000);
        }
    }
}
