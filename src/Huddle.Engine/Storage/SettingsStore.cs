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
    // Guards the two dictionaries between the loop and a save on the worker; never held over the disk.
    private readonly object gate = new();
    // One save at a time, on whichever thread: the lock file is taken inside it.
    private readonly object saving = new();
    private Task background = Task.CompletedTask;
    private bool backgroundQueued;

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
        lock (gate)
        {
            values[key] = value;
            changed[key] = value;
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            values.Remove(key);
            changed[key] = null;
        }
    }

    /// <summary>
    /// Saves on a worker and returns at once: another instance may hold the file's lock for seconds,
    /// and the loop must not wait for it. Saves asked for while one waits are folded into it.
    /// </summary>
    public Task SaveInBackground()
    {
        if (Path == null) return Task.CompletedTask;
        lock (gate)
        {
            if (backgroundQueued) return background;
            backgroundQueued = true;
            background = background.ContinueWith(_ =>
            {
                lock (gate) backgroundQueued = false;
                Save();
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            return background;
        }
    }

    /// <summary>Waits up to <paramref name="limit"/> for the saves begun in the background; true when none is left.</summary>
    public bool WaitForSaves(TimeSpan limit)
    {
        Task last;
        lock (gate) last = background;
        return last.Wait(limit);
    }

    public IReadOnlyDictionary<string, string> All => values;

    /// <summary>
    /// Writes this store's changes into its file, on top of what other instances saved meanwhile; the
    /// store then holds the merged values. Failures are logged and returned as false; the changes
    /// stay pending for the next save.
    /// </summary>
    public bool Save()
    {
        lock (saving) return SaveNow();
    }

    private bool SaveNow()
    {
        Dictionary<string, string?> saved;
        lock (gate)
        {
            if (Path == null || changed.Count == 0) return true;
            saved = new Dictionary<string, string?>(changed, StringComparer.Ordinal);
        }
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
            Apply(saved, disk);
            SettingsFile.WriteAtomically(file, SettingsJson.Serialize(disk));
            lock (gate)
            {
                // What changed while the disk was written stays pending, and shows on top of the file.
                foreach (var (key, value) in saved)
                    if (changed.TryGetValue(key, out var now) && now == value) changed.Remove(key);
                Apply(changed, disk);
                values = disk;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save settings to {Path}: {e.Message}");
            return false;
        }
    }

    private static void Apply(Dictionary<string, string?> changes, Dictionary<string, string> to)
    {
        foreach (var (key, value) in changes)
        {
            if (value == null) to.Remove(key);
            else to[key] = value;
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
