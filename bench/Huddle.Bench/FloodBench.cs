using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Huddle.Bench;

/// <summary>
/// A real board process against floods from raw phones, each for a bounded time: its memory (RSS)
/// and CPU (share of one core, from /proc) before, during and after, and how long a phone's join takes
/// meanwhile. The board listens on the fixed ports: run it in a network namespace of its own,
/// <c>unshare -n sh -c 'ip link set lo up &amp;&amp; dotnet run --project bench/Huddle.Bench -c Release -- flood'</c>.
/// HUDDLE_FLOOD_BOARD names another Huddle.dll to measure (an older build, say).
/// </summary>
public static class FloodBench
{
    /// <summary>
    /// Fixed, so two boards cannot share a network namespace: Scenario disposes of one before the
    /// next starts.
    /// </summary>
    private const int Port = 17708;
    /// <summary>
    /// Lifetime of the stop token. Scenario samples for this time less 4 s, so it has to stay above
    /// 4.
    /// </summary>
    private static readonly TimeSpan Flood = TimeSpan.FromSeconds(12);

    public static void Run(TextWriter output)
    {
        output.WriteLine($"flood: a board process against raw phones, {Flood.TotalSeconds:0} s each; RSS MB / CPU % of a core (before, during, after); join = a phone's Join to its Joined");
        Scenario(output, "starving (ReadyToStart without pause)", Starve);
        Scenario(output, "ReconnectUdp (50,000 as fast as they go)", Reconnects);
        Scenario(output, "non-reader beside 500 joins and leaves", NonReader);
        Scenario(output, "300 partial frames (a byte a second)", Partial);
        Scenario(output, "1,000 idle unjoined links", Idle);
        // Both floods end on the same token; Idle runs on a task so that Partial can run beside
        // it, and Result waits for its note.
        Scenario(output, "1,000 idle links and 300 partial frames", (b, stop) =>
        {
            var idle = Task.Run(() => Idle(b, stop));
            return Partial(b, stop) + "; " + idle.Result;
        });
    }

    private static void Scenario(TextWriter output, string name, Func<Board, CancellationToken, string> flood)
    {
        using var board = Board.Start();
        if (board == null) { output.WriteLine($"  {name}: the board did not start"); return; }
        Thread.Sleep(3000); // past start-up, to its idle cost
        var before = board.Sample(TimeSpan.FromSeconds(2));
        // The 12 s start here: 3 s to settle and 8 s of sampling leave about 1 s of flood for the
        // timed join.
        using var stop = new CancellationTokenSource(Flood);
        string note = "";
        // The note is written by the task and read after the Wait below. If that wait times out
        // the note is still empty, and an exception in the flood surfaces there.
        var attack = Task.Run(() => note = flood(board, stop.Token));
        // The flood's set-up (connects, accepts) settles first: the figure is its steady cost.
        Thread.Sleep(3000);
        var during = board.Sample(Flood - TimeSpan.FromSeconds(4));
        // Timed before the cancel, so that the phone joins while the flood is on.
        double join = board.JoinMilliseconds();
        stop.Cancel();
        attack.Wait(TimeSpan.FromSeconds(20));
        // Gives the board a moment to deal with the flood's closed links before the last sample.
        Thread.Sleep(1000);
        var after = board.Sample(TimeSpan.FromSeconds(3));
        output.WriteLine($"  {name,-42} {before} | {during} | {after}   join {(join < 0 ? "failed" : $"{join:0} ms")}  {note}   {(board.Exited ? "BOARD DIED" : "")}");
    }

    private static string Starve(Board board, CancellationToken stop)
    {
        using var phone = BenchPhone.Joined("Flood");
        var burst = Enumerable.Range(0, 2000).SelectMany(_ => BenchPhone.Frame(7, "{}")).ToArray();
        var clock = Stopwatch.StartNew();
        long sent = 0;
        try { while (!stop.IsCancellationRequested) { phone.Socket.Send(burst); sent += 2000; } }
        catch (SocketException) { return $"flooder closed after {sent} records, {clock.ElapsedMilliseconds} ms"; }
        return $"flooder still open after {sent} records";
    }

    private static string Reconnects(Board board, CancellationToken stop)
    {
        using var phone = BenchPhone.Joined("Asker");
        var burst = Enumerable.Range(0, 1000).SelectMany(_ => BenchPhone.Frame(6, "{}")).ToArray();
        int sent = 0;
        try { for (; sent < 50_000 && !stop.IsCancellationRequested; sent += 1000) phone.Socket.Send(burst); }
        catch (SocketException) { return $"asker closed after {sent}"; }
        stop.WaitHandle.WaitOne();
        return $"{sent} sent; asker {(IsClosed(phone.Socket) ? "closed" : "still open")}";
    }

    private static string NonReader(Board board, CancellationToken stop)
    {
        using var stuck = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        stuck.Connect(IPAddress.Loopback, Port);
        stuck.Send(BenchPhone.Frame(1, """{"name":"Stuck"}"""));
        int churn = 0;
        while (churn < 500 && !stop.IsCancellationRequested)
        {
            using var p = BenchPhone.Joined($"Churn{churn}");
            churn++;
        }
        bool closed = IsClosed(stuck);
        return $"{churn} joins and leaves; non-reader {(closed ? "closed" : "still open")}";
    }

    private static string Partial(Board board, CancellationToken stop)
    {
        var links = new List<Socket>();
        try
        {
            for (int i = 0; i < 300; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                s.Connect(IPAddress.Loopback, Port);
                // A header announcing 60,000 bytes of payload. At one byte a second the 12 s flood
                // delivers about a dozen, so the frame stays incomplete throughout.
                s.Send(BitConverter.GetBytes(1).Concat(BitConverter.GetBytes(60_000)).ToArray());
                links.Add(s);
            }
            while (!stop.IsCancellationRequested)
            {
                // A failed send is ignored so that one closed link does not stop the rest; the
                // count at the end shows how many survived.
                foreach (var s in links) { try { s.Send("x"u8); } catch (SocketException) { } }
                stop.WaitHandle.WaitOne(1000);
            }
            return $"{links.Count(s => !IsClosed(s))} of 300 still open";
        }
        finally { foreach (var s in links) s.Dispose(); }
    }

    private static string Idle(Board board, CancellationToken stop)
    {
        var links = new List<Socket>();
        try
        {
            for (int i = 0; i < 1000 && !stop.IsCancellationRequested; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // A refused connect is skipped and not retried, so the total in the note is
                // links.Count and can be below 1,000.
                try { s.Connect(IPAddress.Loopback, Port); links.Add(s); }
                catch (SocketException) { s.Dispose(); }
            }
            stop.WaitHandle.WaitOne();
            return $"{links.Count(s => !IsClosed(s))} of {links.Count} still open";
        }
        finally { foreach (var s in links) s.Dispose(); }
    }

    // Whether the board ended the link: what it sent is read away first.
    private static bool IsClosed(Socket s)
    {
        var sink = new byte[4096];
        try
        {
            while (s.Available > 0) s.Receive(sink);
            // A readable socket that yields 0 bytes has been closed by the other side. Poll with 0
            // does not wait, so a quiet open link gives false; a reset link throws and counts as
            // closed.
            return s.Poll(0, SelectMode.SelectRead) && s.Receive(sink) == 0;
        }
        catch (SocketException) { return true; }
    }

    /// <summary>The board process, its /proc figures and its end.</summary>
    private sealed class Board : IDisposable
    {
        private readonly Process process;
        private readonly string home;
        private static readonly double TicksPerSecond = 100; // USER_HZ on Linux

        private Board(Process process, string home) { this.process = process; this.home = home; }

        public bool Exited => process.HasExited;

        public static Board? Start()
        {
            var home = Directory.CreateTempSubdirectory("huddle-flood-").FullName;
            var dll = Environment.GetEnvironmentVariable("HUDDLE_FLOOD_BOARD") ?? Figures.GameAssembly();
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
            foreach (var a in new[] { dll, "board", "--headless", "--settings", Path.Combine(home, "settings.json"), "--beacon-address", "127.255.255.255", "--web-address", "127.0.0.1", "--quit-after", "120" })
                start.ArgumentList.Add(a);
            start.Environment["HUDDLE_BEACON_ADDRESS"] = "127.255.255.255";
            start.Environment.Remove("DISPLAY");
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var board = new Board(process, home);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                try
                {
                    using var probe = BenchPhone.Joined("probe");
                    return board;
                }
                catch (SocketException) { Thread.Sleep(200); }
            }
            board.Dispose();
            return null;
        }

        /// <summary>RSS at the end and CPU over <paramref name="span"/>.</summary>
        public string Sample(TimeSpan span)
        {
            if (process.HasExited) return "  (gone)  ";
            long ticks = CpuTicks();
            var clock = Stopwatch.StartNew();
            Thread.Sleep(span);
            // Looked at again after the sleep, since the /proc entries read next go away with the
            // process.
            if (process.HasExited) return "  (gone)  ";
            // 400 ticks over 8 s are 4 s of CPU time, or 50 %. Several busy threads can take it
            // above 100.
            double cpu = (CpuTicks() - ticks) / TicksPerSecond / clock.Elapsed.TotalSeconds * 100;
            return $"{RssMegabytes(),5:0} MB {cpu,5:0.0} %";
        }

        /// <summary>A fresh phone's join, in milliseconds; negative when it did not complete within 10 s.</summary>
        public double JoinMilliseconds()
        {
            var clock = Stopwatch.StartNew();
            try
            {
                using var phone = BenchPhone.Joined("Timed");
                return phone.Has(3) ? clock.Elapsed.TotalMilliseconds : -1;
            }
            catch (SocketException) { return -1; }
        }

        private long CpuTicks()
        {
            // The process name stands in parentheses and may contain spaces, so fields are counted
            // after the closing one. What follows starts at field 3 of the line, which puts fields
            // 14 and 15 at indexes 11 and 12.
            var fields = File.ReadAllText($"/proc/{process.Id}/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return long.Parse(fields[11]) + long.Parse(fields[12]); // utime, stime
        }

        private double RssMegabytes()
        {
            // The value is in kB, so 204,800 gives 200 MB.
            var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmRSS:"));
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        }

        public void Dispose()
        {
            // The process is ended before its folder is deleted, as it may still be writing there;
            // a delete that fails with an IOException leaves the folder behind.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
            process.Dispose();
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }
}
