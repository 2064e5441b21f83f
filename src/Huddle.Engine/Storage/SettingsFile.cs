using System.Diagnostics;
using System.Text.Json;

namespace Huddle.Engine;

/// <summary>What a look at the settings file found.</summary>
internal enum SettingsFileState
{
    /// <summary>No file yet: a save creates it.</summary>
    Missing,
    /// <summary>Read; <see cref="SettingsFileContent.Values"/> holds its entries.</summary>
    Read,
    /// <summary>There, but not ours to read (permissions, not a regular file): never touched.</summary>
    Unreadable,
    /// <summary>Read, but not a settings file: kept aside before anything replaces it.</summary>
    Corrupt,
}

internal sealed record SettingsFileContent(SettingsFileState State, Dictionary<string, string> Values, List<string> Dropped, string Reason);

/// <summary>
/// The file operations behind <see cref="SettingsStore"/>: reading safely, keeping a bad file aside,
/// the advisory lock beside the file and the atomic write.
/// </summary>
internal static class SettingsFile
{
    /// <summary>More than this is not a settings file.</summary>
    public const int MaxBytes = 1 << 20;

    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(3);

    /// <summary>The file a path stands for: a symbolic link's final target, so saves keep the link.</summary>
    public static string Resolve(string path)
    {
        var info = new FileInfo(Path.GetFullPath(path));
        return info.LinkTarget == null ? info.FullName : info.ResolveLinkTarget(returnFinalTarget: true)!.FullName;
    }

    public static SettingsFileContent Read(string file)
    {
        var empty = new Dictionary<string, string>(StringComparer.Ordinal);
        byte[]? bytes;
        try { bytes = SafeRead.Bytes(file, MaxBytes); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return new(SettingsFileState.Missing, empty, new(), ""); }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException) { return new(SettingsFileState.Unreadable, empty, new(), e.Message); }
        if (bytes == null) return new(SettingsFileState.Corrupt, empty, new(), $"larger than {MaxBytes / 1024} KB");
        try
        {
            var dropped = new List<string>();
            return new(SettingsFileState.Read, SettingsJson.Parse(bytes, dropped), dropped, "");
        }
        catch (JsonException e) { return new(SettingsFileState.Corrupt, empty, new(), e.Message); }
    }

    /// <summary>Moves a bad file to the first free NAME.bad, NAME.bad.2, ...; returns where it went.</summary>
    public static string KeepAside(string file)
    {
        for (int n = 1; n <= 999; n++)
        {
            var bad = n == 1 ? file + ".bad" : $"{file}.bad.{n}";
            if (Path.Exists(bad)) continue;
            try
            {
                File.Move(file, bad, overwrite: false);
                return bad;
            }
            catch (IOException) when (Path.Exists(bad)) { } // taken meanwhile: try the next
        }
        throw new IOException("every NAME.bad up to 999 is taken");
    }

    /// <summary>
    /// Takes the advisory lock beside the file, waiting while another instance holds it; disposing the
    /// stream lets it go. The lock file stays: removing it would let two writers lock different files.
    /// </summary>
    public static FileStream Lock(string file)
    {
        var lockPath = file + ".lock";
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try { return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException e) when (e is not (DirectoryNotFoundException or FileNotFoundException) && watch.Elapsed < LockWait) { Thread.Sleep(5); }
        }
    }

    /// <summary>Temporary file beside the real one, flushed to disk, then renamed over it.</summary>
    public static void WriteAtomically(string file, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(file)!;
        var temp = Path.Combine(dir, $".{Path.GetFileName(file)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, file, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Removes temporary files left by writers that were killed mid-save.</summary>
    public static void RemoveStaleTemporaries(string file)
    {
        var dir = Path.GetDirectoryName(file)!;
        if (!Directory.Exists(dir)) return;
        var prefix = $".{Path.GetFileName(file)}.";
        IEnumerable<string> temps;
        try { temps = Directory.EnumerateFiles(dir, prefix + "*.tmp").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var temp in temps)
        {
            var parts = Path.GetFileName(temp)[prefix.Length..].Split('.');
            // A live writer (another instance on the same file) still owns its temporary file.
            if (parts.Length != 3 || !int.TryParse(parts[0], out int pid) || pid == Environment.ProcessId || IsAlive(pid)) continue;
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Debug($"Could not remove {temp}: {e.Message}"); }
        }
    }

    private static bool IsAlive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
