using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace Huddle.Bench;

/// <summary>
/// What a board's frame costs with bots playing Achtung, measured from outside: a real board process
/// (in a window when there is a display, else headless) with N bots, rounds replayed one after another,
/// and the CPU time of its loop thread (the process's first thread, where the bots look too) read
/// from /proc in short steps and put in bins by the second of the round.
/// </summary>
internal static class BoardFrames
{
    private const double CountdownSeconds = 3;
    private const double Step = 0.1;

    /// <summary>Milliseconds of loop-thread CPU per 60 Hz frame: over all play, the first 3 s of play and each round's last second.</summary>
    public readonly record struct Cost(double Play, double First, double Last, int Rounds);

    public static Cost Measure(int bots, double wallSeconds)
    {
        var args = new List<string> { "board", "--bots", $"{bots}", "--console", "--settings", Figures.SettingsFile(("Name", "Bench"), ("firstTime", "false")) };
        if (!Figures.HasDisplay()) args.Add("--headless");
        var process = Figures.Start(Figures.GameAssembly(), args);
        var events = new BlockingCollection<JsonElement>();
        var reader = new Thread(() =>
        {
            try
            {
                while (process.StandardOutput.ReadLine() is { } line)
                    if (line.StartsWith('{')) events.Add(JsonDocument.Parse(line).RootElement.Clone());
            }
            catch (IOException) { }
            catch (InvalidOperationException) { }
            finally { events.CompleteAdding(); }
        }) { IsBackground = true };
        reader.Start();
        // Drained so that a chatty log never blocks the board.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        try
        {
            var watch = Stopwatch.StartNew();
            bool Wait(Func<JsonElement, bool> what, double seconds)
            {
                var until = watch.Elapsed.TotalSeconds + seconds;
                while (watch.Elapsed.TotalSeconds < until)
                    if (events.TryTake(out var e, 100) && what(e)) return true;
                return false;
            }
            if (!Wait(e => Is(e, "players") && e.GetProperty("names").GetArrayLength() == bots, 30))
                throw new InvalidOperationException($"the board never listed {bots} bots");
            Send(process, "select achtung");
            Send(process, "start");

            double play = 0, playCpu = 0, first = 0, firstCpu = 0, last = 0, lastCpu = 0;
            int rounds = 0;
            while (watch.Elapsed.TotalSeconds < wallSeconds)
            {
                if (!Wait(e => Is(e, "scene") && e.GetProperty("name").GetString() == "Board - Achtung", 20)) break;
                var round = new List<(double At, double Cpu)>();
                var start = watch.Elapsed.TotalSeconds;
                bool over = false;
                while (!over && watch.Elapsed.TotalSeconds - start < 300)
                {
                    round.Add((watch.Elapsed.TotalSeconds - start, LoopCpu(process.Id)));
                    var until = watch.Elapsed.TotalSeconds + Step;
                    while (!over && watch.Elapsed.TotalSeconds < until)
                        if (events.TryTake(out var e, 20) && Is(e, "gameover")) over = true;
                }
                round.Add((watch.Elapsed.TotalSeconds - start, LoopCpu(process.Id)));
                if (!over) break;
                rounds++;
                double end = round[^1].At;
                for (int i = 1; i < round.Count; i++)
                {
                    var (t0, c0) = round[i - 1];
                    var (t1, c1) = round[i];
                    if (t0 < CountdownSeconds) continue;
                    play += t1 - t0; playCpu += c1 - c0;
                    if (t0 < CountdownSeconds + 3) { first += t1 - t0; firstCpu += c1 - c0; }
                    if (t0 >= end - 1) { last += t1 - t0; lastCpu += c1 - c0; }
                }
                // A moment on the panel, then the next round, as a host would.
                Thread.Sleep(500);
                Send(process, "replay");
            }
            static double PerFrame(double cpu, double seconds) => seconds <= 0 ? double.NaN : cpu * 1000 / (seconds * 60);
            return new Cost(PerFrame(playCpu, play), PerFrame(firstCpu, first), PerFrame(lastCpu, last), rounds);
        }
        finally
        {
            Send(process, "quit");
            if (!process.WaitForExit(3000)) Figures.Stop(process);
            else process.Dispose();
        }
    }

    private static bool Is(JsonElement e, string name) => e.TryGetProperty("event", out var v) && v.GetString() == name;

    private static void Send(Process process, string command)
    {
        try { process.StandardInput.WriteLine(command); process.StandardInput.Flush(); }
        catch (IOException) { }
        catch (InvalidOperationException) { }
    }

    /// <summary>Seconds on a CPU of the process's first thread, where its loop runs.</summary>
    private static double LoopCpu(int pid)
    {
        var text = File.ReadAllText($"/proc/{pid}/task/{pid}/schedstat");
        return long.Parse(text.AsSpan(0, text.IndexOf(' '))) / 1e9;
    }
}
