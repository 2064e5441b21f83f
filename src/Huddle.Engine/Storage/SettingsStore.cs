using System.Text;
using System.Text.Json;

namespace Huddle.Engine;

/// <summary>
/// Persistent key-value store of strings in one JSON file. Every save writes a temporary file beside
/// the real one, flushes it to disk and renames it over the old file, so a crash leaves either the old
/// or the new file, never a torn one. A file that cannot be read is kept aside as NAME.bad.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public SettingsStore(string? path)
    {
        Path = path;
        if (path != null) LoadFrom(path);
    }

    /// <summary>Where the store lives; null keeps it in memory only.</summary>
    public string? Path { get; }

    /// <summary>The default location: $XDG_CONFIG_HOME/huddle/settings.json, else ~/.config/huddle/.</summary>
    public static string DefaultPath()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
            config = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(config, "huddle", "settings.json");
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string? GetString(string key) => values.TryGetValue(key, out var v) ? v : null;

    public string GetString(string key, string fallback) => values.TryGetValue(key, out var v) ? v : fallback;

    public void SetString(string key, string value) => values[key] = value;

    public void DeleteKey(string key) => values.Remove(key);

    public IReadOnlyDictionary<string, string> All => values;

    /// <summary>Writes the store to its file atomically. Failures are logged and returned as false.</summary>
    public bool Save()
    {
        if (Path == null) return true;
        try
        {
            WriteAtomically(Path, Serialize(values));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save settings to {Path}: {e.Message}");
            return false;
        }
    }

    internal static byte[] Serialize(IReadOnlyDictionary<string, string> map)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in map) w.WriteString(k, v);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    internal static void WriteAtomically(string path, byte[] bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = System.IO.Path.Combine(dir, $".{System.IO.Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Removes temporary files left by writers that were killed mid-save.</summary>
    private static void RemoveStaleTemporaries(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        if (!Directory.Exists(dir)) return;
        var prefix = $".{System.IO.Path.GetFileName(path)}.";
        foreach (var temp in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
        {
            var parts = System.IO.Path.GetFileName(temp)[prefix.Length..].Split('.');
            // A live writer (another instance on the same file) still owns its temporary file.
            if (parts.Length != 3 || !int.TryParse(parts[0], out int pid) || pid == Environment.ProcessId || IsAlive(pid)) continue;
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Debug($"Could not remove {temp}: {e.Message}"); }
        }
    }

    private static bool IsAlive(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private void LoadFrom(string path)
    {
        RemoveStaleTemporaries(path);
        if (!File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new JsonException($"'{p.Name}' is not a string");
                values[p.Name] = p.Value.GetString()!;
            }
        }
        catch (UnauthorizedAccessException e)
        {
            // Not ours to read: start on defaults and leave the file where it is.
            values.Clear();
            Log.Warning($"Settings file {path} cannot be read ({e.Message}); started on defaults");
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or IOException)
        {
            values.Clear();
            var bad = path + ".bad";
            try { File.Move(path, bad, overwrite: true); }
            catch (IOException moveError) { Log.Error($"Could not keep the unreadable settings aside: {moveError.Message}"); }
            Log.Warning($"Settings file {path} could not be read ({e.Message}); kept it as {bad} and started on defaults");
        }
    }
}
