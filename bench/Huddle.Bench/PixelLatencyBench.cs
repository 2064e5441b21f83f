using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Ktp.Objects;
using static Raylib_cs.Raylib;

namespace Huddle.Bench;

/// <summary>
/// Input latency from outside: a raw phone's datagram over loopback to the first pixels on the X
/// server that show it. A real board window plays Paint with two wire phones; the first one's aim
/// swings between two angles, which turns its painter's arrow, and the bench polls the few pixels
/// around the arrow until they change. The baseline is a bare raylib window at 60 Hz that flips a
/// square whenever a datagram comes, measured the same way in the same run.
/// </summary>
internal static class PixelLatencyBench
{
    public const double P99Goal = 17;
    public const string Child = "__pixel-echo";
    private const int Runs = 3, Samples = 300, EchoPort = 17750;
    private static Action<string>? Log;
    private static readonly TimeSpan Patience = TimeSpan.FromMilliseconds(250);

    public static void Run(TextWriter output)
    {
        if (!Figures.HasDisplay()) { output.WriteLine("needs a display: run the bench under xvfb-run"); return; }
        output.WriteLine($"game: {Figures.GameAssembly()}");
        using var screen = ScreenPixels.Open();
        Log = line => output.WriteLine("  " + line);
        var subjects = new (string Name, Func<List<double>> Measure)[]
        {
            ("bare raylib window (baseline)", () => BareWindow(screen)),
            ("board playing Paint, \"high\"", () => Board(screen, "high")),
            ("board playing Paint, \"low\"", () => Board(screen, "low")),
        };
        var p50 = subjects.ToDictionary(s => s.Name, _ => new List<double>());
        var p99 = subjects.ToDictionary(s => s.Name, _ => new List<double>());
        for (int run = 0; run < Runs; run++)
            foreach (var (name, measure) in subjects)
            {
                var samples = measure();
                p50[name].Add(Figures.Median(samples));
                p99[name].Add(Figures.Percentile(samples, 0.99));
            }
        output.WriteLine($"datagram over loopback -> first changed pixels on the X server, {Samples} samples a run:");
        foreach (var (name, _) in subjects)
        {
            bool isBoard = name != subjects[0].Name;
            output.WriteLine($"  {name,-32} p50 {Figures.Runs(p50[name], "0.00", "ms")}, p99 {Figures.Runs(p99[name], "0.00", "ms")}" +
                (isBoard ? $" (goal p99 <= {P99Goal} ms) {Figures.Goal(Figures.Median(p99[name]) <= P99Goal)}" : ""));
        }
    }

    private static List<double> BareWindow(ScreenPixels screen)
    {
        var child = Figures.Start(typeof(PixelLatencyBench).Assembly.Location, [Child, $"{EchoPort}"]);
        try
        {
            WaitForLine(child.StandardError, ChildModes.FirstFrameLine, TimeSpan.FromSeconds(20));
            using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            udp.Connect(new IPEndPoint(IPAddress.Loopback, EchoPort));
            return Sample(screen, _ => udp.Send(new byte[] { 1 }));
        }
        finally { Figures.Stop(child); }
    }

    // Some spawns leave the aimer's arrow where a swing shows nothing the calibration can hold on to:
    // another board, with other spawns, is tried then.
    private static List<double> Board(ScreenPixels screen, string quality)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return BoardOnce(screen, quality); }
            catch (CalibrationFailed e) when (attempt < 3) { Log?.Invoke($"{e.Message}; another board"); }
        }
    }

    private sealed class CalibrationFailed(string message) : InvalidOperationException(message);

    private static List<double> BoardOnce(ScreenPixels screen, string quality)
    {
        var settings = Figures.SettingsFile(("Name", "Bench"), ("firstTime", "false"), (Huddle.Engine.Raylib.WindowOptions.QualitySetting, quality));
        var process = Figures.Start(Figures.GameAssembly(), ["board", "--console", "--settings", settings]);
        var phones = new List<CostsBench.WirePhone>();
        var log = new List<string>();
        var drain = new Thread(() =>
        {
            string? line;
            while ((line = process.StandardError.ReadLine()) != null) lock (log) log.Add(line);
        }) { IsBackground = true };
        drain.Start();
        try
        {
            var events = process.StandardOutput;
            WaitForLine(events, "\"Board - Lobby\"", TimeSpan.FromSeconds(30), alsoMatch: "\"scene\"");
            phones.Add(CostsBench.WirePhone.Join(Ktp.KtpWire.TcpPort, "Aimer"));
            phones.Add(CostsBench.WirePhone.Join(Ktp.KtpWire.TcpPort, "Still"));
            WaitForLine(events, "Still", TimeSpan.FromSeconds(10), alsoMatch: "\"players\"");
            process.StandardInput.WriteLine("select paint");
            process.StandardInput.WriteLine("start");
            process.StandardInput.Flush();
            WaitForLine(events, "\"Board - Ready\"", TimeSpan.FromSeconds(10));
            foreach (var p in phones) p.SendFrame(new ReadyToStart(), Ktp.KtpObjectType.ReadyToStart);
            WaitForLine(events, "\"Board - Paint\"", TimeSpan.FromSeconds(10));
            // The countdown, then the names beside the painters, which fade a moment after the release.
            Thread.Sleep(TimeSpan.FromSeconds(6));
            var aimer = phones[0];
            return Sample(screen, i => aimer.SendDatagram(new PaintControllerJumpInput(i % 2 == 0 ? 40 : -40, false), PaintControllerJumpInput.Code));
        }
        catch (InvalidOperationException e) when (e is not CalibrationFailed)
        {
            lock (log) foreach (var l in log.TakeLast(20)) Log?.Invoke("board: " + l);
            throw;
        }
        finally
        {
            foreach (var p in phones) p.Dispose();
            Figures.Stop(process);
        }
    }

    /// <summary>
    /// Finds the pixels the input turns (sending it both ways and comparing the whole screen), then
    /// times each send to the first change of those pixels.
    /// </summary>
    private static List<double> Sample(ScreenPixels screen, Action<int> send)
    {
        const int width = 1280, height = 720;
        // What changes by itself (a timer, an animation) is left out; what every send changes is watched.
        var noise = new bool[width * height];
        var signal = Enumerable.Repeat(true, width * height).ToArray();
        int sends = 0;
        var perSend = new List<int>();
        var last = screen.Read(0, 0, width, height);
        for (int i = 0; i < 4; i++)
        {
            Thread.Sleep(150);
            var idle = screen.Read(0, 0, width, height);
            screen.Mark(last, idle, noise, (was, now) => was || now);
            send(sends++);
            Thread.Sleep(150);
            last = screen.Read(0, 0, width, height);
            var each = new bool[width * height];
            screen.Mark(idle, last, each, (_, now) => now);
            perSend.Add(each.Count(p => p));
            screen.Mark(idle, last, signal, (was, now) => was && now);
        }
        int changed = signal.Count(p => p);
        for (int i = 0; i < signal.Length; i++) signal[i] &= !noise[i];
        if (ScreenPixels.Bounds(signal, width) is not var (x, y, w, h))
            throw new CalibrationFailed($"the input changed nothing on the screen ({changed} pixels changed at every send ({string.Join(", ", perSend)} at each), {noise.Count(p => p)} by themselves)");
        Log?.Invoke($"watching {w}x{h} at {x},{y}");
        var latencies = new List<double>(Samples);
        var random = new Random(7);
        while (latencies.Count < Samples)
        {
            var reference = screen.Read(x, y, w, h);
            long sent = Stopwatch.GetTimestamp();
            send(sends++);
            bool seen = false;
            while (Stopwatch.GetElapsedTime(sent) < Patience)
            {
                if (!screen.Read(x, y, w, h).AsSpan().SequenceEqual(reference)) { seen = true; break; }
            }
            double ms = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
            if (!seen) throw new InvalidOperationException($"sample {latencies.Count}: nothing changed within {Patience.TotalMilliseconds} ms");
            latencies.Add(ms);
            // The next send falls at another point of the frame.
            Thread.Sleep(20 + random.Next(25));
        }
        return latencies;
    }

    internal static void WaitForLine(StreamReader reader, string text, TimeSpan limit, string? alsoMatch = null)
    {
        var read = Task.Run(() =>
        {
            string? line;
            while ((line = reader.ReadLine()) != null)
                if (line.Contains(text, StringComparison.Ordinal) && (alsoMatch == null || line.Contains(alsoMatch, StringComparison.Ordinal))) return true;
            return false;
        });
        if (!read.Wait(limit) || !read.Result) throw new InvalidOperationException($"no line with {text} within {limit.TotalSeconds} s");
    }

    /// <summary>The baseline: a bare raylib window at 60 Hz whose square flips at every datagram on the port.</summary>
    public static int RunChild(string[] args)
    {
        using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        udp.Bind(new IPEndPoint(IPAddress.Loopback, int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture)));
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        InitWindow(1280, 720, "echo");
        SetTargetFPS(60);
        var buffer = new byte[64];
        bool on = false, first = true;
        while (!WindowShouldClose())
        {
            while (udp.Available > 0)
            {
                udp.Receive(buffer);
                on = !on;
            }
            BeginDrawing();
            ClearBackground(Raylib_cs.Color.DarkBlue);
            DrawRectangle(600, 320, 80, 80, on ? Raylib_cs.Color.White : Raylib_cs.Color.Black);
            EndDrawing();
            if (first)
            {
                System.Console.Error.WriteLine(ChildModes.FirstFrameLine);
                System.Console.Error.Flush();
                first = false;
            }
        }
        CloseWindow();
        return 0;
    }
}
