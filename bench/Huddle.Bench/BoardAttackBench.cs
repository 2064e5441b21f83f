using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Huddle.Bench;

/// <summary>
/// A real board process against what a stranger or a runaway script can do to it, each bounded in
/// count and time: idle links from another address while real phones join, floods of its console's
/// standard input, a name past the frame cap, and another instance holding the settings lock. Each
/// figure is measured for this build and for the one HUDDLE_BASELINE_BOARD names (a Huddle.dll built
/// from an older commit), in the same run. The board listens on the fixed ports: run it in a network
/// namespace of its own (<c>unshare -n sh -c 'ip link set lo up &amp;&amp; ...'</c>).
/// </summary>
public static class BoardAttackBench
{
    private const int Port = BenchPhone.Port;
    private static readonly IPAddress Stranger = IPAddress.Parse("127.0.0.2");

    public static void Run(TextWriter output)
    {
        var builds = new List<(string Name, string Dll)>();
        if (Environment.GetEnvironmentVariable("HUDDLE_BASELINE_BOARD") is { Length: > 0 } baseline) builds.Add(("baseline", baseline));
        builds.Add(("this build", Figures.GameAssembly()));
        output.WriteLine("board attacks: each against a fresh board process" + (builds.Count == 1 ? " (set HUDDLE_BASELINE_BOARD for a baseline)" : ""));
        foreach (var (name, dll) in builds)
        {
            output.WriteLine($"  {name}:");
            output.WriteLine($"    idle links from a stranger, 400 a second, each closed after 2 s: {IdleFlood(dll)}");
            output.WriteLine($"    200 MB on standard input without a newline: {NoNewline(dll)}");
            output.WriteLine($"    one 20 MB command line: {LongLine(dll)}");
            output.WriteLine($"    'status' lines as fast as they go for 10 s: {StatusFlood(dll)}");
            output.WriteLine($"    a board named with 70,000 characters: {LongName(dll)}");
            output.WriteLine($"    the settings lock held by another process: {HeldLock(dll)}");
        }
    }

    private static string IdleFlood(string dll)
    {
        using var board = BoardProcess.Start(dll);
        if (!board.WaitForLobby()) return "the board did not start";
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(12));
        int opened = 0;
        var flood = Task.Run(() =>
        {
            var open = new Queue<(Socket Socket, long At)>();
            var clock = Stopwatch.StartNew();
            while (!stop.IsCancellationRequested)
            {
                // 400 a second, paced in steps of 10 ms.
                while (opened < clock.Elapsed.TotalSeconds * 400)
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    try { s.Bind(new IPEndPoint(Stranger, 0)); s.Connect(IPAddress.Loopback, Port); open.Enqueue((s, clock.ElapsedMilliseconds)); }
                    catch (SocketException) { s.Dispose(); }
                    opened++;
                }
                while (open.Count > 0 && clock.ElapsedMilliseconds - open.Peek().At > 2000) open.Dequeue().Socket.Dispose();
                Thread.Sleep(10);
            }
            while (open.Count > 0) open.Dequeue().Socket.Dispose();
        });
        Thread.Sleep(2500); // the flood at full strength first
        int joined = 0;
        for (int i = 0; i < 5; i++)
        {
            using var phone = BenchPhone.TryConnect();
            if (phone != null && phone.Wait(0, TimeSpan.FromSeconds(3)))
            {
                Thread.Sleep(200); // a player who picks the board a moment after it is listed
                phone.Send(1, $$"""{"name":"Real{{i}}"}""");
                if (phone.Wait(3, TimeSpan.FromSeconds(3))) joined++;
            }
            Thread.Sleep(500);
        }
        stop.Cancel();
        flood.Wait(TimeSpan.FromSeconds(10));
        return $"{joined} of 5 real phones joined ({opened} idle links opened)";
    }

    private static string NoNewline(string dll)
    {
        using var board = BoardProcess.Start(dll, console: true);
        if (!board.WaitForLobby()) return "the board did not start";
        double before = board.RssMegabytes(), peak = before;
        var chunk = Encoding.ASCII.GetBytes(new string('x', 1 << 20));
        var clock = Stopwatch.StartNew();
        int written = 0;
        var writer = Task.Run(() =>
        {
            try { for (; written < 200; written++) board.Input.Write(chunk); board.Input.Flush(); }
            catch (IOException) { }
        });
        while (!writer.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(100);
            peak = Math.Max(peak, board.RssMegabytes());
        }
        Thread.Sleep(500);
        peak = Math.Max(peak, board.RssMegabytes());
        return $"{written} MB taken in {clock.Elapsed.TotalSeconds:0.0} s; RSS {before:0} MB before, {peak:0} MB at most";
    }

    private static string LongLine(string dll)
    {
        using var board = BoardProcess.Start(dll, console: true);
        if (!board.WaitForLobby()) return "the board did not start";
        int mark = board.Lines.Count;
        board.Input.Write(Encoding.ASCII.GetBytes(new string('y', 20 << 20) + "\nstatus\n"));
        board.Input.Flush();
        if (!board.WaitForLine(l => l.Contains("\"status\""), mark, 30)) return "no answer to the status after it";
        int longest = board.Lines.Skip(mark).Max(l => l.Length);
        return $"longest line written back {longest:N0} characters";
    }

    private static string StatusFlood(string dll)
    {
        using var board = BoardProcess.Start(dll, console: true);
        if (!board.WaitForLobby()) return "the board did not start";
        var line = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("status\n", 10_000)));
        long sent = 0;
        var clock = Stopwatch.StartNew();
        var writer = Task.Run(() =>
        {
            try { while (clock.Elapsed < TimeSpan.FromSeconds(10)) { board.Input.Write(line); sent += 10_000; } board.Input.Flush(); }
            catch (IOException) { }
        });
        writer.Wait(TimeSpan.FromSeconds(15));
        double rss = board.RssMegabytes();
        var join = Stopwatch.StartNew();
        bool joined = false;
        using (var phone = BenchPhone.TryConnect())
        {
            if (phone != null && phone.Wait(0, TimeSpan.FromSeconds(60)))
            {
                phone.Send(1, """{"name":"After"}""");
                joined = phone.Wait(3, TimeSpan.FromSeconds(Math.Max(1, 60 - join.Elapsed.TotalSeconds)));
            }
        }
        return $"{sent:N0} lines written; RSS {rss:0} MB as the flood stopped; a phone's join after it {(joined ? $"{join.Elapsed.TotalSeconds:0.0} s" : "not answered within 60 s")}";
    }

    private static string LongName(string dll)
    {
        using var board = BoardProcess.Start(dll, name: new string('N', 70_000));
        if (!board.WaitForLobby()) return "the board did not start";
        using var phone = BenchPhone.TryConnect();
        if (phone == null) return "no link";
        if (!phone.Wait(0, TimeSpan.FromSeconds(5))) return "never greeted: no phone can join";
        int length = phone.NameIn(0), bytes = phone.PayloadLength(0);
        // A raw phone reads any length; ours closes the link on a frame past the cap.
        string fits = bytes > Ktp.KtpWire.MaxPayloadLength ? $"{bytes:N0} bytes, past the {Ktp.KtpWire.MaxPayloadLength:N0}-byte frame cap: a controller closes the link" : $"{bytes:N0} bytes";
        phone.Send(1, """{"name":"P"}""");
        return $"greeted with a name of {length:N0} characters ({fits}); a raw phone's join {(phone.Wait(3, TimeSpan.FromSeconds(5)) ? "answered" : "not answered")}";
    }

    private static string HeldLock(string dll)
    {
        var home = Directory.CreateTempSubdirectory("huddle-lock-").FullName;
        var settings = Path.Combine(home, "settings.json");
        File.WriteAllText(settings, """{"firstTime":"false"}""");
        // Another process in the middle of its save, for as long as this runs.
        var holder = Process.Start(new ProcessStartInfo("flock", [settings + ".lock", "sleep", "40"]) { RedirectStandardOutput = true })!;
        try
        {
            Thread.Sleep(300);
            var clock = Stopwatch.StartNew();
            using var board = BoardProcess.Start(dll, console: true, settings: settings, name: "Locked");
            if (!board.WaitForLobby()) return "the board did not start";
            double startup = clock.Elapsed.TotalSeconds;
            int mark = board.Lines.Count;
            clock.Restart();
            board.Send("sound off");
            board.Send("status");
            if (!board.WaitForLine(l => l.Contains("\"status\""), mark, 30)) return $"start-up {startup:0.00} s; no status answer";
            return $"start-up to the lobby {startup:0.00} s; 'sound off' then 'status' answered in {clock.Elapsed.TotalSeconds:0.00} s";
        }
        finally
        {
            holder.Kill();
            holder.WaitForExit(3000);
            holder.Dispose();
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A headless board process with its standard output kept line by line and its end bounded.</summary>
    private sealed class BoardProcess : IDisposable
    {
        private readonly Process process;
        private readonly string? home;
        public readonly List<string> Lines = new();
        private readonly ManualResetEventSlim lobby = new();

        private BoardProcess(Process process, string? home)
        {
            this.process = process;
            this.home = home;
        }

        public Stream Input => process.StandardInput.BaseStream;

        public static BoardProcess Start(string dll, bool console = false, string? settings = null, string? name = null)
        {
            string? home = settings == null ? Directory.CreateTempSubdirectory("huddle-attack-").FullName : null;
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
            var args = new List<string> { dll, "board", "--headless", "--console", "--settings", settings ?? Path.Combine(home!, "settings.json"),
                "--beacon-address", "127.255.255.255", "--quit-after", "90" };
            if (name != null) args.AddRange(["--name", name]);
            foreach (var a in args) start.ArgumentList.Add(a);
            start.Environment["HUDDLE_BEACON_ADDRESS"] = "127.255.255.255";
            start.Environment.Remove("DISPLAY");
            var board = new BoardProcess(Process.Start(start)!, home);
            board.process.ErrorDataReceived += (_, _) => { };
            board.process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                if (e.Data.Contains("\"Board - Lobby\"")) board.lobby.Set();
                // A status flood answers millions of times: only the start of it is kept.
                lock (board.Lines) if (board.Lines.Count < 10_000 || e.Data.Length > 1000) board.Lines.Add(e.Data);
            };
            board.process.BeginErrorReadLine();
            board.process.BeginOutputReadLine();
            return board;
        }

        public bool WaitForLobby() => lobby.Wait(TimeSpan.FromSeconds(30));

        public void Send(string line)
        {
            process.StandardInput.WriteLine(line);
            process.StandardInput.Flush();
        }

        public bool WaitForLine(Func<string, bool> match, int from, double seconds)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                lock (Lines) if (Lines.Skip(from).Any(match)) return true;
                Thread.Sleep(10);
            }
            return false;
        }

        public double RssMegabytes()
        {
            try
            {
                var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmRSS:"));
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException) { return double.NaN; }
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
            process.Dispose();
            if (home != null) try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }
}
