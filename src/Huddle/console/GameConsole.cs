using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Huddle.Engine;

namespace Huddle.Console;

/// <summary>
/// The scripting console: JSON-lines events on standard output and commands, one a line, on standard
/// input. Screens register the commands that their controls answer to while they are shown, so a
/// command does exactly what the matching control does. Lives on the app's persistent object.
/// </summary>
public sealed class GameConsole : Behaviour
{
    private static readonly JsonSerializerOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly Dictionary<string, List<(object Owner, Func<string[], string?> Run)>> commands = new(StringComparer.Ordinal);
    private readonly List<(object Owner, Action<JsonObject> Fill)> statusFillers = new();
    private readonly TextWriter output;
    private readonly object writeGate = new();
    private readonly ConsoleInput received = new();
    // Set while a wake-up for arrived lines waits in the loop's queue: one is enough for any number.
    private int wakeQueued;

    /// <summary>Characters of a player's text that an error repeats: enough to tell the line, never a flood back.</summary>
    public const int EchoLength = 40;

    public GameConsole(TextWriter output) { this.output = output; }

    /// <summary>The console of a world, if the app runs with one.</summary>
    public static GameConsole? Of(World world) => world.FindObjectOfType<GameConsole>();

    /// <summary>Writes one event line.</summary>
    public void Emit(JsonObject e)
    {
        var line = e.ToJsonString(JsonOptions);
        lock (writeGate)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }

    public void Emit(string eventName, params (string Key, JsonNode? Value)[] fields)
    {
        var e = new JsonObject { ["event"] = eventName };
        foreach (var (k, v) in fields) e[k] = v;
        Emit(e);
    }

    /// <summary>
    /// Registers a command for as long as <paramref name="owner"/> wants it; the latest registration of
    /// a name answers. The handler returns null when done, or a reason why it could not.
    /// </summary>
    public void Register(object owner, string name, Func<string[], string?> run)
    {
        if (!commands.TryGetValue(name, out var list)) commands[name] = list = new();
        list.Add((owner, run));
    }

    /// <summary>Adds fields to the answer of "status" while <paramref name="owner"/> is registered.</summary>
    public void RegisterStatus(object owner, Action<JsonObject> fill) => statusFillers.Add((owner, fill));

    /// <summary>Drops every command and status field of an owner.</summary>
    public void Unregister(object owner)
    {
        foreach (var list in commands.Values) list.RemoveAll(x => ReferenceEquals(x.Owner, owner));
        statusFillers.RemoveAll(x => ReferenceEquals(x.Owner, owner));
    }

    /// <summary>Runs one command line on the loop.</summary>
    public void Execute(string line)
    {
        var parts = line.Trim().Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return;
        string name = Echo(parts[0]);
        string[] args = parts.Length > 1 ? parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries) : Array.Empty<string>();
        if (name == "status") { EmitStatus(); return; }
        if (!commands.TryGetValue(name, out var list) || list.Count == 0)
        {
            Emit("error", ("command", name), ("message", $"'{name}' is not available on \"{World.Scenes.ActiveScene}\""));
            return;
        }
        string? failure;
        try { failure = list[^1].Run(args); }
        catch (Exception e) { failure = e.Message; Log.Error($"Console command '{line}' failed: {e}"); }
        if (failure != null) Emit("error", ("command", name), ("message", failure.Length > 4 * EchoLength ? failure[..(4 * EchoLength)] + "…" : failure));
    }

    private static string Echo(string text) => text.Length > EchoLength ? text[..EchoLength] + "…" : text;

    private void EmitStatus()
    {
        var e = new JsonObject { ["event"] = "status", ["scene"] = World.Scenes.ActiveScene };
        foreach (var (_, fill) in statusFillers.ToArray()) fill(e);
        Emit(e);
    }

    /// <summary>
    /// Reads commands from <paramref name="input"/> (standard input) on a background thread. A line
    /// runs on the loop as soon as it arrives, so a key that a script presses reaches the game within
    /// the frame, as a real key would.
    /// </summary>
    public void StartReading(Stream input)
    {
        var loop = SynchronizationContext.Current as LoopSynchronizationContext;
        var thread = new Thread(() => received.ReadAll(input, () =>
        {
            if (loop != null && Interlocked.Exchange(ref wakeQueued, 1) == 0) loop.Post(_ => RunArrived(), null);
        })) { IsBackground = true, Name = "console input" };
        thread.Start();
    }

    // While a screen that was just built has not started, lines wait for the frame step, so a command
    // sent right after a "scene" event finds the new screen's controls in place.
    private void RunArrived()
    {
        Volatile.Write(ref wakeQueued, 0);
        if (gameObject.IsDestroyed || World.HasPendingStarts) return;
        RunReceived();
    }

    protected override void Update() => RunReceived();

    private void RunReceived()
    {
        while (received.TryTake(out var line))
        {
            if (line.TooLong)
                Emit("error", ("command", Echo(line.Text)), ("message", $"a command line longer than {ConsoleInput.MaxLineBytes} bytes was skipped"));
            else Execute(line.Text);
        }
    }
}
