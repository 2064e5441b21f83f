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
