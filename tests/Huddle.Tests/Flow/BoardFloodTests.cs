/*
 * Starts a board under a small descriptor limit, opens far more connections than it can hold, then
 * closes them and checks that a new peer is still greeted and answered. The process is started
 * directly rather than through AppProcess, because prlimit has to launch it, so the test collects
 * the log, reports error lines and shuts the board down itself.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Huddle.Tests.Link;

namespace Huddle.Tests.Flow;

/// <summary>A real board process at a low descriptor limit against a flood of links.</summary>
[Collection("Ports")]
public sealed class BoardFloodTests
{
    /// <summary>
    /// The board starts at 90 descriptors and may raise that to 160; the flood of 3 * 160 = 480
    /// links exceeds both.
    /// </summary>
    private const int Soft = 90, Hard = 160;

    [Fact]
    public void A_board_out_of_descriptors_raises_its_limit_survives_the_flood_and_takes_the_next_phone()
    {
        var home = Directory.CreateTempSubdirectory("huddle-flood-").FullName;
        // The prlimit tool sets the limits and then becomes the command it is given, so board.Id
        // is the board's own process id and can be used under /proc below.
        var start = new ProcessStartInfo("prlimit") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in new[] { $"--nofile={Soft}:{Hard}", "dotnet", Path.Combine(AppContext.BaseDirectory, "Huddle.dll"),
                     "board", "--headless", "--console", "--settings", Path.Combine(home, "settings.json"),
                     "--beacon-address", AppProcess.LoopbackBeacon, "--web-address", "127.0.0.1", "--web-port", "0", "--quit-after", "60" })
            start.ArgumentList.Add(a);
        start.Environment["XDG_CONFIG_HOME"] = home;
        start.Environment.Remove("DISPLAY");
        using var board = Process.Start(start)!;
        // Output arrives on another thread, so the lobby scene is passed to the test through an
        // event it can wait on.
        var lobby = new ManualResetEventSlim();
        board.OutputDataReceived += (_, e) => { if (e.Data?.Contains("\"Board - Lobby\"") == true) lobby.Set(); };
        var log = new List<string>();
        board.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.Add(e.Data); };
        board.BeginOutputReadLine();
        board.BeginErrorReadLine();
        var flood = new List<Socket>();
        try
        {
            Assert.True(lobby.Wait(TimeSpan.FromSeconds(20)), "the board's lobby never opened");
            var limits = File.ReadAllLines($"/proc/{board.Id}/limits").Single(l => l.StartsWith("Max open files"));
            // Split on spaces, the line reads Max, open, files, soft, hard, unit, so [3..5] takes
            // the soft and hard values. Both being 160 shows that the board raised its soft limit
            // from 90.
            Assert.Equal([$"{Hard}", $"{Hard}"], limits.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3..5]);

            // Far more links than descriptors, held open: the board runs out and must not stop accepting.
            for (int i = 0; i < 3 * Hard; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Listed before connecting, so a socket whose connect fails is disposed too. Such
                // failures are expected in a flood and do not end the loop.
                flood.Add(s);
                try { s.Connect(IPAddress.Loopback, Ktp.KtpConnection.PORT); }
                catch (SocketException) { }
            }
            // The links stay open during this pause, so the board has to live with its descriptors
            // used up and not just meet a short burst.
            Thread.Sleep(1500);
            Assert.False(board.HasExited, "the board died in the flood: " + string.Join("\n", log.TakeLast(5)));
            foreach (var s in flood) s.Dispose();
            flood.Clear();
            Thread.Sleep(500);

            using var phone = RawPeer.ConnectTo(Ktp.KtpConnection.PORT);
            // One deadline of 10 s covers both the greeting and the answer, so a slow greeting
            // leaves less time for the second wait.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (phone.Count < 2 && DateTime.UtcNow < deadline) Thread.Sleep(20);
            Assert.True(phone.Count >= 2, "the board never greeted a phone after the flood");
            phone.SendFrame(1, """{"name":"After"}""");
            while (!phone.Frames.Any(f => f.Type == 3) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            // The loop above also ends at the deadline, so this check tells an answer from a
            // timeout.
            Assert.Contains(phone.Frames, f => f.Type == 3);
            Assert.False(board.HasExited);
            lock (log) Assert.DoesNotContain(log, l => l.Contains("Out of memory"));
        }
        finally
        {
            // The handler only stores lines, because ErrorLines keeps them per thread and the
            // handler runs on another one. Adding them here, on the test's thread, makes them
            // count against this test.
            lock (log)
                foreach (var line in log.Where(l => l.StartsWith("[error]"))) ErrorLines.Add($"board: {line}");
            foreach (var s in flood) s.Dispose();
            if (!board.HasExited)
            {
                // The pipe may already be broken if the board exits between the check and the
                // write, hence the ignored IOException.
                try { board.StandardInput.WriteLine("quit"); board.StandardInput.Flush(); } catch (IOException) { }
                if (!board.WaitForExit(3000)) board.Kill(entireProcessTree: true);
            }
            board.WaitForExit(5000);
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }
}
