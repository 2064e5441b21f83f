namespace Huddle.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The application log. Lines go to standard error by default; tests add sinks to watch for errors.
/// Process-wide like standard error itself.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static readonly List<Action<LogLevel, string>> sinks = new();

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines go to standard error (tests may switch it off).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    public static void AddSink(Action<LogLevel, string> sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (gate) sinks.Remove(sink); }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Lines of one kind written per window before the rest are only counted.</summary>
    public const int LimitedLinesPerWindow = 5;

    /// <summary>The window of <see cref="Limited"/>.</summary>
    public static readonly TimeSpan LimitWindow = TimeSpan.FromSeconds(10);

    /// <summary>Longest text a peer chose that goes into a line whole.</summary>
    public const int PeerTextLength = 40;

    private static readonly Dictionary<string, (long WindowStart, int Written, int Dropped)> limits = new();

    /// <summary>
    /// A line that outside input can repeat at will (a failing link, a bad datagram): at most
    /// <see cref="LimitedLinesPerWindow"/> lines of one <paramref name="kind"/> per <see cref="LimitWindow"/>;
    /// the ones dropped are counted, and the count goes with the next line of that kind.
    /// </summary>
    public static void Limited(LogLevel level, string kind, string message)
    {
        int dropped;
        lock (gate)
        {
            long now = Environment.TickCount64;
            limits.TryGetValue(kind, out var state);
            if (state.Written == 0 || now - state.WindowStart >= LimitWindow.TotalMilliseconds)
                state = (now, 0, state.Dropped);
            if (state.Written >= LimitedLinesPerWindow)
            {
                limits[kind] = (state.WindowStart, state.Written, state.Dropped + 1);
                return;
            }
            dropped = state.Dropped;
            limits[kind] = (state.WindowStart, state.Written + 1, 0);
        }
        Write(level, dropped == 0 ? message : $"{message} ({dropped} more like it not shown)");
    }

    /// <summary>
    /// Text a peer chose (a name, a message), made fit for a line: control characters replaced and cut
    /// to <see cref="PeerTextLength"/> characters, with the full length said when it was cut.
    /// </summary>
    public static string Peer(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var shown = text.Length <= PeerTextLength ? text : text[..PeerTextLength];
        // Not inside a surrogate pair.
        if (shown.Length > 0 && char.IsHighSurrogate(shown[^1])) shown = shown[..^1];
        var chars = shown.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        var clean = new string(chars);
        return text.Length <= PeerTextLength ? clean : $"{clean}… ({text.Length} characters)";
    }

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] current;
        lock (gate) current = sinks.ToArray();
        foreach (var sink in current) sink(level, message);
        if (level < MinimumLevel || !WriteToStandardError) return;
        string tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" };
        Console.Error.WriteLine($"[{tag}] {message}");
    }
}
