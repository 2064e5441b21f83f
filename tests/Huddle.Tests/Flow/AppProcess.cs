using System.Diagnostics;
using System.Text.Json;

namespace Huddle.Tests.Flow;

/// <summary>
/// A real process of the application, headless with the console, in the test's private network: its
/// JSON events are collected as they arrive and commands go to its standard input. Disposing ends the
/// process (ours, by its id).
/// </summary>
public sealed class AppProcess : IDisposable
{
    public const string LoopbackBeacon = "127.255.255.255";
    private readonly Process process;
    private readonly List<JsonElement> events = new();
    private readonly List<string> errors = new();
    private readonly object gate = new();
    private readonly string home;

    /// <summary>
    /// A process in the test's own network, for a test of the "Ports" collection whose other peers
    /// (a browser) live there too; the collection keeps such tests from binding the ports at once.
    /// </summary>
    public AppProcess(string label, params string[] args) : this(null, label, args) { }

    public AppProcess(PrivateNetwork? network, string label, params string[] args) : this(network, label, null, null, args) { }

    /// <summary>The app in a real window on the X display <paramref name="display"/> (an Xvfb of the test's own).</summary>
    public static AppProcess Windowed(PrivateNetwork network, string label, string display, params string[] args) => new(network, label, display, null, args);

    /// <summary>As <see cref="Windowed(PrivateNetwork, string, string, string[])"/>, with these variables in its environment.</summary>
    public static AppProcess Windowed(PrivateNetwork network, string label, string display, IDictionary<string, string> environment, params string[] args) =>
        new(network, label, display, environment, args);

    private AppProcess(PrivateNetwork? network, string label, string? display, IDictionary<string, string>? environment, string[] args)
    {
        Label = label;
        home = Directory.CreateTempSubdirectory("huddle-flow-").FullName;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Huddle.dll"));
        // The defaults first: an option the test gives (its own --settings, say) comes later and wins.
        // A board serves no phone page unless its test asks for one: the page's port is fixed too.
        if (display == null) start.ArgumentList.Add("--headless");
        foreach (var a in new[] { "--console", "--settings", Path.Combine(home, "settings.json"), "--beacon-address", LoopbackBeacon, "--web-address", "127.0.0.1", "--web-port", "0" })
            start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HUDDLE_BEACON_ADDRESS"] = LoopbackBeacon;
        start.Environment["XDG_CONFIG_HOME"] = home;
        if (display == null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        if (environment != null) foreach (var (k, v) in environment) start.Environment[k] = v;
        network?.Enter(start);
        process = Process.Start(start) ?? throw new InvalidOperationException("could not start the app");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null || !e.Data.StartsWith('{')) return;
            try
            {
                using var doc = JsonDocument.Parse(e.Data);
                lock (gate) { events.Add(doc.RootElement.Clone()); Monitor.PulseAll(gate); }
            }
            catch (JsonException) { }
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (gate) errors.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Label { get; }
    public int Id => process.Id;
    public bool HasExited => process.HasExited;

    /// <summary>Every line the process logged so far.</summary>
    public string[] LogLines { get { lock (gate) return errors.ToArray(); } }

    /// <summary>Everything the process logged, for failure messages.</summary>
    public string ErrorLog { get { lock (gate) return string.Join("\n", errors.TakeLast(40)); } }

    /// <summary>How many events have arrived: pass it to a wait to look only at later ones.</summary>
    public int Mark() { lock (gate) return events.Count; }

    public void Send(string command)
    {
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
    }

    /// <summary>Waits for an event from <paramref name="from"/> on that matches; fails the test on timeout.</summary>
    public JsonElement WaitFor(string eventName, Func<JsonElement, bool>? match = null, int from = 0, double seconds = 15)
    {
        var found = TryWaitFor(eventName, match, from, seconds);
        if (found is JsonElement e) return e;
        string seen;
        lock (gate) seen = string.Join("\n", events.Skip(from).Select(x => x.GetRawText()));
        throw new Xunit.Sdk.XunitException($"{Label}: no '{eventName}' event within {seconds} s.\nEvents:\n{seen}\nLog:\n{ErrorLog}");
    }

    public JsonElement? TryWaitFor(string eventName, Func<JsonElement, bool>? match = null, int from = 0, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        lock (gate)
        {
            int i = from;
            while (true)
            {
                for (; i < events.Count; i++)
                {
                    var e = events[i];
                    if (e.TryGetProperty("event", out var name) && name.GetString() == eventName && (match == null || match(e))) return e;
                }
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return null;
                Monitor.Wait(gate, left);
            }
        }
    }

    /// <summary>A controller: waits until <paramref name="boardName"/> is listed, joins it and waits for its lobby.</summary>
    public void JoinBoard(string boardName)
    {
        WaitFor("boards", e => Names(e).Contains(boardName), seconds: 20);
        int k = Mark();
        Send("join 0");
        WaitForScene("Controller - Choose Game", k);
    }

    /// <summary>The events of that name that have arrived from <paramref name="from"/> on.</summary>
    public List<JsonElement> EventsSince(string eventName, int from)
    {
        lock (gate)
            return events.Skip(from).Where(e => e.TryGetProperty("event", out var n) && n.GetString() == eventName).ToList();
    }

    /// <summary>Waits for the scene of that name to load.</summary>
    public JsonElement WaitForScene(string scene, int from = 0, double seconds = 15) =>
        WaitFor("scene", e => e.GetProperty("name").GetString() == scene, from, seconds);

    /// <summary>The latest scene loaded.</summary>
    public string? CurrentScene
    {
        get
        {
            lock (gate)
                return events.LastOrDefault(e => e.GetProperty("event").GetString() == "scene") is { ValueKind: JsonValueKind.Object } s
                    ? s.GetProperty("name").GetString() : null;
        }
    }

    public static string[] Names(JsonElement e, string key = "names") =>
        e.GetProperty(key).EnumerateArray().Select(x => x.GetString() ?? "").ToArray();

    /// <summary>Ends the process abruptly, as a crash or power loss would.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(5000);
    }

    public void Dispose()
    {
        // The process's own error lines count against the test, as the test process's do.
        lock (gate)
            foreach (var line in errors.Where(l => l.StartsWith("[error]")))
                ErrorLines.Add($"{Label}: {line}");
        try
        {
            if (!process.HasExited)
            {
                try { Send("quit"); } catch (IOException) { }
                if (!process.WaitForExit(2000)) process.Kill(entireProcessTree: true);
            }
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        try { Directory.Delete(home, recursive: true); } catch (IOException) { }
    }
}
