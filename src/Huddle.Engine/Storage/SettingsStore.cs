namespace Huddle.Engine;

/// <summary>
/// Persistent key-value store of strings in one JSON file, which other running instances may share.
/// A save takes the advisory lock beside the file, reads what is on disk now, applies only the keys
/// this store changed and writes the result atomically (temporary file, flush, rename), so a crash
/// leaves the old or the new file and no instance erases another's keys. A corrupt file is kept aside
/// as NAME.bad (numbered, never overwritten); a file that may not be read is never replaced.
/// </summary>
public sealed class SettingsStore
{
    private Dictionary<string, string> values = new(StringComparer.Ordinal);
    // Keys changed since the last save, with their new value; null for a deleted key.
    private readonly Dictionary<string, string?> changed = new(StringComparer.Ordinal);
    private bool toldUnreadable;

    public SettingsStore(string? path)
    {
        Path = path;
        if (path != null) Load(path);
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

    public void SetString(string key, string value)
    {
        values[key] = value;
        changed[key] = value;
    }

    public void DeleteKey(string key)
    {
        values.Remove(key);
        changed[key] = null;
    }

    public IReadOnlyDictionary<string, string> All => values;

    /// <summary>
    /// Writes this store's changes into its file, on top of what other instances saved meanwhile; the
    /// store then holds the merged values. Failures are logged and returned as false; the changes
    /// stay pending for the next save.
    /// </summary>
    public bool Save()
    {
        if (Path == null || changed.Count == 0) return true;
        try
        {
            var file = SettingsFile.Resolve(Path);
            // Leave what we may not read alone: no lock file beside a device, no write over it.
            var look = SettingsFile.Read(file);
            if (look.State == SettingsFileState.Unreadable)
            {
                TellUnreadable(look.Reason);
                return false;
            }
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            using var held = SettingsFile.Lock(file);
            var disk = ReadKeepingAside(file);
            if (disk == null) return false;
            foreach (var (key, value) in changed)
            {
                if (value == null) disk.Remove(key);
                else disk[key] = value;
            }
            SettingsFile.WriteAtomically(file, SettingsJson.Serialize(disk));
            values = disk;
            changed.Clear();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save settings to {Path}: {e.Message}");
            return false;
        }
    }

    private void Load(string path)
    {
        try
        {
            var file = SettingsFile.Resolve(path);
            SettingsFile.RemoveStaleTemporaries(file);
            var content = SettingsFile.Read(file);
            if (content.State == SettingsFileState.Corrupt)
            {
                // Keep it aside under the lock, so a writer's good file is never the one moved.
                using var held = TryLock(file);
                values = ReadKeepingAside(file) ?? values;
            }
            else values = Take(content) ?? values;
        }
        catch (IOException e)
        {
            TellUnreadable(e.Message);
        }
    }

    private static FileStream? TryLock(string file)
    {
        try { return SettingsFile.Lock(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The file's entries now, a corrupt file kept aside first; null when it must not be replaced.</summary>
    private Dictionary<string, string>? ReadKeepingAside(string file)
    {
        var content = SettingsFile.Read(file);
        if (content.State != SettingsFileState.Corrupt) return Take(content);
        try
        {
            var bad = SettingsFile.KeepAside(file);
            Log.Warning($"Settings file {Path} could not be read ({content.Reason}); kept it as {bad} and started on defaults");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings file {Path} could not be read ({content.Reason}) nor kept aside ({e.Message}); running on defaults and leaving it as it is");
            return null;
        }
    }

    private Dictionary<string, string>? Take(SettingsFileContent content)
    {
        switch (content.State)
        {
            case SettingsFileState.Unreadable:
                TellUnreadable(content.Reason);
                return null;
            case SettingsFileState.Read:
                toldUnreadable = false;
                foreach (var key in content.Dropped) Log.Warning($"Settings file {Path}: \"{key}\" does not hold a text; dropped it");
                return content.Values;
            default:
                return content.Values;
        }
    }

    private void TellUnreadable(string reason)
    {
        if (toldUnreadable) return;
        toldUnreadable = true;
        Log.Warning($"Settings file {Path} cannot be read ({reason}); running on defaults, and changes are not saved until it can be read");
    }
}
