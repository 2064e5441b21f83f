using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Huddle.Engine;
using Huddle.Games.Racer;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Bench;

/// <summary>
/// A controller against a hostile network, each for a bounded time. Beacons: a real board and a real
/// controller in two network namespaces that the bench makes and removes (joined by a veth pair), and
/// beacons forged inside the controller's from 127.x.y.z addresses; the figure is the share of the
/// flood's time the honest board stays listed, and the controller's CPU under one fast source.
/// Warnings: the spotter's screen, headless, after warnings that name lanes thousands of times; the
/// figure is its frame time (update and draw list), against one ordinary warning.
/// HUDDLE_ATTACK_GAME names another Huddle.dll to run as board and controller (an older build, say).
/// </summary>
public static class ControllerAttackBench
{
    private static readonly TimeSpan FloodTime = TimeSpan.FromSeconds(15);

    public static void Run(TextWriter output)
    {
        Warnings(output);
        Beacons(output);
    }

    private static void Warnings(TextWriter output)
    {
        output.WriteLine("warning bomb: the spotter's screen, headless, frame time (update and draw list) after warnings of 10,900 lanes");
        foreach (int bombs in new[] { 0, 5, 20 })
        {
            var (median, max, markers) = SpotterFrames(bombs);
            output.WriteLine($"  {(bombs == 0 ? "one warning of 2 lanes (baseline)" : $"{bombs} warnings of 10,900 lanes"),-36} median {median,7:0.000} ms, max {max,8:0.000} ms ({1000 / median,6:0} frames/s possible), {markers} markers");
        }
    }

    private static (double Median, double Max, int Markers) SpotterFrames(int bombs)
    {
        var loop = new MainLoop(new World(), new HeadlessBackend(new System.Numerics.Vector2(540, 960)));
        loop.Install();
        var world = loop.World;
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var phoneSide = new TcpClient(AddressFamily.InterNetwork);
        phoneSide.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        var board = new KtpConnection(listener.AcceptTcpClient());
        var phone = new KtpConnection(phoneSide);
        try
        {
            KtpClient.SetKtpConnection(phone, () => { });
            world.Scenes.Register("Controller - Racer", RacerControllerScene.Build);
            world.Scenes.LoadNow("Controller - Racer");
            loop.RunFrames(5);
            var manager = world.FindObjectOfType<ObstacleManager>()!;
            var bomb = Enumerable.Range(0, 10_900).Select(i => i % 6).ToArray();
            if (bombs == 0) manager.GetObstacles(phone, new RacerObstacleWarning([4, 0]));
            for (int i = 0; i < bombs; i++) manager.GetObstacles(phone, new RacerObstacleWarning(bomb));
            int markers = manager.Placed.Count;
            var list = new DrawList();
            var samples = new List<double>();
            // A second of frames while the markers run down their lanes.
            for (int f = 0; f < 60; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                loop.RunFrame(1f / 60f);
                world.BuildDrawList(list);
                samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            return (Figures.Median(samples), samples.Max(), markers);
        }
        finally
        {
            KtpClient.Instance().Close();
            board.Close();
        }
    }

    private const string BoardIp = "10.79.0.1", PhoneIp = "10.79.0.2";

    private const string Forger = """
import socket, sys, time
rate, sources, seconds = float(sys.argv[1]), int(sys.argv[2]), float(sys.argv[3])
one = socket.socket(socket.AF_INET, socket.SOCK_DGRAM)
if sources == 1: one.bind(('127.9.9.9', 0))
sent, start = 0, time.monotonic()
while time.monotonic() - start < seconds:
    due = start + sent / rate
    now = time.monotonic()
    if due > now: time.sleep(due - now)
    if sources == 1: one.sendto(b'krel', ('127.0.0.1', 17707))
    else:
        i = sent % sources
        s = socket.socket(socket.AF_INET, socket.SOCK_DGRAM)
        s.bind(('127.%d.%d.%d' % (10 + i // 62500, 1 + i // 250 % 250, 1 + i % 250), 0))
        s.sendto(b'krel', ('127.0.0.1', 17707)); s.close()
    sent += 1
print(sent)
""";

    private static void Beacons(TextWriter output)
    {
        if (Environment.UserName != "root" || Run("which", "ip", "python3").Code != 0)
        {
            output.WriteLine("beacon flood: skipped (needs root, the ip tool and python3)");
            return;
        }
        output.WriteLine($"beacon flood: an honest board and a controller in namespaces of their own; forged beacons from 127.x.y.z for {FloodTime.TotalSeconds:0} s");
        string id = (Environment.ProcessId % 100000).ToString();
        string boardNs = $"hab{id}", phoneNs = $"hap{id}";
        var script = Path.Combine(Path.GetTempPath(), $"huddle-forger-{id}.py");
        File.WriteAllText(script, Forger);
        try
        {
            Ip("netns", "add", boardNs);
            Ip("netns", "add", phoneNs);
            Ip("link", "add", $"hab{id}v", "netns", boardNs, "type", "veth", "peer", "name", $"hap{id}v", "netns", phoneNs);
            foreach (var (ns, ip, dev) in new[] { (boardNs, BoardIp, $"hab{id}v"), (phoneNs, PhoneIp, $"hap{id}v") })
            {
                Ip("-n", ns, "addr", "add", ip + "/24", "dev", dev);
                Ip("-n", ns, "link", "set", dev, "up");
                Ip("-n", ns, "link", "set", "lo", "up");
            }
            foreach (var (rate, sources) in new[] { (0, 0), (100, 5000), (300, 5000), (2000, 1) })
                Scenario(output, boardNs, phoneNs, script, rate, sources);
        }
        finally
        {
            Run("ip", "netns", "del", boardNs);
            Run("ip", "netns", "del", phoneNs);
            File.Delete(script);
        }
    }

    private static void Scenario(TextWriter output, string boardNs, string phoneNs, string script, int rate, int sources)
    {
        string what = rate == 0 ? "no flood (baseline)" : $"{rate}/s from {(sources == 1 ? "one source" : $"{sources} sources")}";
        var dll = Environment.GetEnvironmentVariable("HUDDLE_ATTACK_GAME") ?? Figures.GameAssembly();
        using var board = Child.Start(boardNs, dll, "board", "--headless", "--name", "Honest", "--settings", Figures.SettingsFile(),
            "--beacon-address", PhoneIp, "--quit-after", "60");
        using var phone = Child.Start(phoneNs, dll, "controller", "--headless", "--console", "--settings", Figures.SettingsFile(),
            "--beacon-address", "127.255.255.255", "--quit-after", "60");
        if (!phone.WaitListed(TimeSpan.FromSeconds(20)))
        {
            output.WriteLine($"  {what,-28} the honest board was never listed");
            return;
        }
        Thread.Sleep(2000);
        using var forger = rate == 0 ? null : Process.Start(new ProcessStartInfo("ip", ["netns", "exec", phoneNs, "python3", script,
            rate.ToString(), sources.ToString(), FloodTime.TotalSeconds.ToString()]) { RedirectStandardOutput = true });
        var from = Stopwatch.GetTimestamp();
        long ticks = phone.CpuTicks();
        Thread.Sleep(FloodTime);
        double seconds = Stopwatch.GetElapsedTime(from).TotalSeconds;
        double cpu = (phone.CpuTicks() - ticks) / 100.0 / seconds * 100;
        double share = phone.ListedShare(from, Stopwatch.GetTimestamp());
        string sent = forger == null ? "" : forger.WaitForExit(10_000) ? $", {forger.StandardOutput.ReadToEnd().Trim()} forged beacons sent" : ", forger did not end";
        if (forger is { HasExited: false }) forger.Kill();
        output.WriteLine($"  {what,-28} honest board listed {share * 100,5:0.0} % of the time; controller CPU {cpu,5:0.0} % of a core{sent}");
    }

    private static void Ip(params string[] args)
    {
        var (code, text) = Run("ip", args);
        if (code != 0) throw new InvalidOperationException($"ip {string.Join(" ", args)}: {text}");
    }

    private static (int Code, string Out) Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) p.Kill();
        return (p.ExitCode, text);
    }

    /// <summary>A game process inside a namespace; a controller's list of boards is followed over time.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process process;
        private readonly object gate = new();
        // When the honest board's presence in the list changed, and to what.
        private readonly List<(long At, bool Listed)> changes = new();
        private bool listed;

        private Child(Process process) { this.process = process; }

        public static Child Start(string ns, string dll, params string[] args)
        {
            var start = new ProcessStartInfo("ip") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
            foreach (var a in new[] { "netns", "exec", ns, "dotnet", dll }.Concat(args)) start.ArgumentList.Add(a);
            start.Environment["HUDDLE_BEACON_ADDRESS"] = "127.255.255.255";
            start.Environment.Remove("DISPLAY");
            var child = new Child(Process.Start(start)!);
            child.process.ErrorDataReceived += (_, _) => { };
            child.process.OutputDataReceived += (_, e) => child.Read(e.Data);
            child.process.BeginErrorReadLine();
            child.process.BeginOutputReadLine();
            return child;
        }

        private void Read(string? line)
        {
            if (line == null || !line.Contains("\"boards\"")) return;
            try
            {
                using var doc = JsonDocument.Parse(line);
                bool now = doc.RootElement.GetProperty("names").EnumerateArray().Any(n => n.GetString() == "Honest");
                lock (gate)
                {
                    if (now == listed) return;
                    listed = now;
                    changes.Add((Stopwatch.GetTimestamp(), now));
                }
            }
            catch (JsonException) { }
        }

        public bool WaitListed(TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < limit && !process.HasExited)
            {
                lock (gate) if (listed) return true;
                Thread.Sleep(50);
            }
            return false;
        }

        /// <summary>The share of [from, to) during which the honest board was listed.</summary>
        public double ListedShare(long from, long to)
        {
            lock (gate)
            {
                bool state = changes.LastOrDefault(c => c.At <= from).Listed;
                long at = from, inside = 0;
                foreach (var (when, now) in changes.Where(c => c.At > from && c.At < to))
                {
                    if (state) inside += when - at;
                    (state, at) = (now, when);
                }
                if (state) inside += to - at;
                return (double)inside / (to - from);
            }
        }

        // The game's own process: `ip netns exec` execs it in place, so the pid is the same.
        public long CpuTicks()
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{process.Id}/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                return long.Parse(fields[11]) + long.Parse(fields[12]);
            }
            catch (Exception e) when (e is IOException or FormatException) { return 0; }
        }

        public void Dispose()
        {
            try { process.StandardInput.Close(); } catch (IOException) { }
            if (!process.WaitForExit(3000)) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }
}
