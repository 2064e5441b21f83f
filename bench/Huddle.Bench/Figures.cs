using System.Diagnostics;

namespace Huddle.Bench;

/// <summary>Summaries of repeated measurements and the helpers the benchmarks share.</summary>
internal static class Figures
{
    public static double Percentile(IReadOnlyList<double> samples, double p)
    {
        if (samples.Count == 0) return double.NaN;
        var sorted = samples.OrderBy(x => x).ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    public static double Median(IReadOnlyList<double> samples) => Percentile(samples, 0.5);

    /// <summary>"median [min–max]" of repeated runs.</summary>
    public static string Runs(IReadOnlyList<double> runs, string format, string unit) =>
        runs.Count == 1 ? $"{runs[0].ToString(format)} {unit}"
            : $"{Median(runs).ToString(format)} {unit} [{runs.Min().ToString(format)}–{runs.Max().ToString(format)}, {runs.Count} runs]";

    /// <summary>"median, p99, max" of one run's samples.</summary>
    public static string Spread(IReadOnlyList<double> samples, string format, string unit) =>
        $"median {Median(samples).ToString(format)} {unit}, p99 {Percentile(samples, 0.99).ToString(format)} {unit}, max {samples.Max().ToString(format)} {unit} ({samples.Count} samples)";

    public static string Goal(bool met) => met ? "met" : "MISSED";

    /// <summary>The repository's root, found upwards from the bench's own directory.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Huddle.sln"))) return dir.FullName;
        throw new InvalidOperationException("Huddle.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The game's built entry assembly (Release).</summary>
    public static string GameAssembly()
    {
        // Another build's, to measure it against this one in the same sitting.
        if (Environment.GetEnvironmentVariable("HUDDLE_BENCH_GAME") is { Length: > 0 } other) return other;
        var path = Path.Combine(RepositoryRoot(), "src", "Huddle", "bin", "Release", "net10.0", "Huddle.dll");
        if (!File.Exists(path)) throw new InvalidOperationException($"{path} is missing: build the solution in Release first");
        return path;
    }

    public static bool HasDisplay() => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>A fresh settings file for a child process, with the given stored values.</summary>
    public static string SettingsFile(params (string Key, string Value)[] values)
    {
        var path = Path.Combine(Scratch.Value, $"settings-{Interlocked.Increment(ref settingsFiles)}.json");
        var json = "{" + string.Join(",", values.Select(v => $"\"{v.Key}\":\"{v.Value}\"")) + "}";
        File.WriteAllText(path, json);
        return path;
    }

    private static int settingsFiles;

    // One folder for the run's files, gone when the bench ends.
    private static readonly Lazy<string> Scratch = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("huddle-bench-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return dir;
    });

    /// <summary>Starts `dotnet DLL ARGS`, output redirected; the beacon stays on this machine.</summary>
    public static Process Start(string assembly, IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        info.ArgumentList.Add(assembly);
        foreach (var a in args) info.ArgumentList.Add(a);
        // A board's phone page stays on this machine too, unless the benchmark chose otherwise.
        if (Path.GetFileName(assembly) == "Huddle.dll" && !info.ArgumentList.Contains("--web-address"))
            foreach (var a in new[] { "--web-address", "127.0.0.1" }) info.ArgumentList.Add(a);
        info.Environment["HUDDLE_BEACON_ADDRESS"] = "127.255.255.255";
        if (environment != null) foreach (var (k, v) in environment) info.Environment[k] = v;
        return Process.Start(info) ?? throw new InvalidOperationException("cannot start dotnet");
    }

    /// <summary>Ends a child this benchmark started.</summary>
    public static void Stop(Process process)
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit(5000);
        process.Dispose();
    }

    /// <summary>The share of one core a process used over <paramref name="seconds"/>, in percent.</summary>
    public static double CpuShare(Process process, double seconds)
    {
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        process.Refresh();
        var cpu1 = process.TotalProcessorTime;
        return 100 * (cpu1 - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
    }

    /// <summary>This process's CPU time.</summary>
    public static TimeSpan OwnCpu() => Process.GetCurrentProcess().TotalProcessorTime;
}
