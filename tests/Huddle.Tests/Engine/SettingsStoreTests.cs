/*
 * Drives SettingsStore against real files in a temporary folder, mostly checking the outcome by
 * opening a second store on the same path, since that one can only know what reached the disk. The
 * simpler tests plant a file, a link or a special path, then open, change and save. The
 * concurrency tests either hold the file's lock in this process or start real writer processes
 * through StartWriter, poll with WaitUntil and kill them with End. HasWholeSet and the final kill
 * test judge the file by whether it matches one complete set of the values in SettingsStressChild.
 * Open is used where the warnings logged during loading matter too.
 */
using System.Diagnostics;

namespace Huddle.Tests.Engine;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets its own folder and
    /// no file is carried over from another case.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "huddle-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Nothing creates "nested" up front. Tests that plant a file create it themselves; in the
    /// others the store has to make the folder for its save to succeed.
    /// </summary>
    private string SettingsPath => Path.Combine(dir, "nested", "settings.json");

    /// <summary>
    /// Runs after each test case. Deleting recursively removes symbolic links themselves and does
    /// not follow them, so the link to /dev/zero goes without touching its target.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void SavedValuesReadBackInAFreshStore()
    {
        var store = new SettingsStore(SettingsPath);
        store.SetString("Name", "Zoë \"the\" 🦊");
        store.SetString("Sound", "0");
        store.SetString("Gone", "x");
        store.DeleteKey("Gone");
        Assert.True(store.Save());

        var again = new SettingsStore(SettingsPath);
        Assert.Equal("Zoë \"the\" 🦊", again.GetString("Name"));
        Assert.True(again.HasKey("Sound"));
        Assert.False(again.HasKey("Gone"));
        Assert.Contains("Zoë", File.ReadAllText(SettingsPath)); // plain UTF-8, not escaped
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(SettingsPath)!, "*.tmp")); // no temporary file left
    }

    [Fact]
    public void ASaveInTheBackgroundWaitsOutAnotherInstancesLockWithoutHoldingTheCallerAndKeepsWhatChangedMeanwhile()
    {
        // The saved "true" gives the later "false" something to replace, so an old value left on
        // disk would show.
        var store = new SettingsStore(SettingsPath);
        store.SetString("soundOn", "true");
        Assert.True(store.Save());
        // Another instance in the middle of its save.
        var held = SettingsFile.Lock(SettingsFile.Resolve(SettingsPath));
        Task first, second;
        try
        {
            // Each change is followed by its own background save, and "Name" is set when the first
            // save has already been requested. Neither save may lose the other's key, on disk or
            // in memory.
            store.SetString("soundOn", "false");
            first = store.SaveInBackground();
            store.SetString("Name", "Ada");
            second = store.SaveInBackground();
            // The caller is back while the lock is still held: nothing could have been written yet.
            Assert.False(first.IsCompleted);
            Assert.Equal("false", store.GetString("soundOn"));
            // Gives the background work time to run into the held lock, so the saves really have
            // to wait for it and don't merely start after its release.
            Thread.Sleep(100);
        }
        finally { held.Dispose(); }
        // Has to follow the release in the finally block: while the lock is held the saves cannot
        // finish and this would run out its 10 seconds.
        Assert.True(store.WaitForSaves(TimeSpan.FromSeconds(10)));
        Assert.True(first.IsCompletedSuccessfully && second.IsCompletedSuccessfully);
        // Disk and memory are compared separately: a save that merges with the file could write
        // the right values and still put stale ones back into the live store.
        var disk = new SettingsStore(SettingsPath);
        Assert.Equal(("false", "Ada"), (disk.GetString("soundOn"), disk.GetString("Name")));
        Assert.Equal(("false", "Ada"), (store.GetString("soundOn"), store.GetString("Name")));
    }

    /// <summary>
    /// The rows are text that isn't JSON, an object cut off inside a string, an empty file, a root
    /// that is an array, and a complete object followed by a second one. The last shows that a
    /// valid beginning is not enough.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"Name\": \"Ad")]
    [InlineData("")]
    [InlineData("[\"Name\"]")]
    [InlineData("{\"Name\": \"Ada\"} {}")]
    public void AnUnreadableFileIsKeptAsideAndTheStoreStartsOnDefaults(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllText(SettingsPath, content);
        var (store, warnings) = Open(SettingsPath);

        Assert.Empty(store.All);
        Assert.False(File.Exists(SettingsPath));
        Assert.Equal(content, File.ReadAllText(SettingsPath + ".bad"));
        Assert.Single(warnings);

        // The next save writes a good file beside the kept one.
        store.SetString("Name", "Ada");
        Assert.True(store.Save());
        Assert.Equal("Ada", new SettingsStore(SettingsPath).GetString("Name"));

        // A second bad file is kept under the next free name: the first stays as it was.
        File.WriteAllText(SettingsPath, "{second");
        Assert.Empty(new SettingsStore(SettingsPath).All);
        Assert.Equal(content, File.ReadAllText(SettingsPath + ".bad"));
        Assert.Equal("{second", File.ReadAllText(SettingsPath + ".bad.2"));
    }

    [Fact]
    public void AFileLargerThanASettingsFileIsKeptAsideUnread()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        // The text is valid JSON of 1,100,012 bytes (10 before the value, 1,100,000 letters, 2
        // after), so only its size can be the reason for setting it aside.
        File.WriteAllText(SettingsPath, "{\"Name\": \"" + new string('a', 1_100_000) + "\"}");
        var (store, warnings) = Open(SettingsPath);
        Assert.Empty(store.All);
        Assert.True(File.Exists(SettingsPath + ".bad"));
        Assert.Single(warnings);
    }

    /// <summary>
    /// In the first row soundOn, x, o and n are a boolean, a null, an object and a number, which
    /// makes the 4 dropped keys. In the third, the high surrogate before \n is alone and is
    /// replaced, while the next two escapes form one fox. In the last, the halves come in the wrong
    /// order, so each counts as lone and gives its own U+FFFD.
    /// </summary>
    [Theory]
    // Wrongly typed values go one by one, with a warning each; the rest of the file stays.
    [InlineData("{\"Name\": \"Ada\", \"soundOn\": false, \"x\": null, \"o\": {\"a\": [1]}, \"n\": 3}", "Ada", 4)]
    // A lone surrogate escape reads as U+FFFD; paired ones and other escapes as they stand.
    [InlineData("{\"Name\": \"x\\ud83cy\"}", "x\uFFFDy", 0)]
    [InlineData("{\"Name\": \"\\\"\\ud83c\\n\\ud83e\\udd8a\\u00EB\\\\\"}", "\"\uFFFD\n🦊ë\\", 0)]
    [InlineData("{\"Name\": \"\\udd8a\\ud83e\"}", "\uFFFD\uFFFD", 0)]
    public void WellFormedEntriesAreKept(string content, string name, int droppedKeys)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllText(SettingsPath, content);
        var (store, warnings) = Open(SettingsPath);
        Assert.Equal(name, store.GetString("Name"));
        // In every row only "Name" may remain, so a dropped entry must not linger under an empty
        // or converted value.
        Assert.Single(store.All);
        Assert.Equal(droppedKeys, warnings.Count);
        Assert.False(File.Exists(SettingsPath + ".bad"));
    }

    /// <summary>
    /// The pipe case starts the mkfifo program and another links to /dev/zero, so these rows need a
    /// Unix-like system.
    /// </summary>
    public static TheoryData<string> HostilePaths => new() { "named pipe", "link to /dev/zero", "directory", "link loop" };

    [Theory]
    [MemberData(nameof(HostilePaths))]
    [ExpectsError("Could not save settings")]
    public void APathThatIsNoRegularFileIsLeftAloneAndNeverBlocks(string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        // The path beside which a ".bad" or ".lock" file would appear. The /dev/zero case changes
        // it to the link's target, so the last two checks look for /dev/zero.bad and
        // /dev/zero.lock.
        var real = SettingsPath;
        switch (kind)
        {
            case "named pipe":
                using (var mkfifo = Process.Start("mkfifo", SettingsPath)!)
                {
                    Assert.True(mkfifo.WaitForExit(10_000));
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(SettingsPath, real = "/dev/zero"); break;
            case "directory": Directory.CreateDirectory(SettingsPath); break;
            // The link points to itself, so following it never arrives at a file.
            case "link loop": File.CreateSymbolicLink(SettingsPath, SettingsPath); break;
        }
        // FileInfo keeps the state it first reads, so the values are copied out here and a new
        // FileInfo is made after the save.
        var before = new FileInfo(SettingsPath);
        var (wasLink, wasAttributes) = (before.LinkTarget, before.Attributes);

        // Opening a pipe that has no writer can block for good, and /dev/zero never ends. On
        // another thread, either one fails the test after 10 seconds and doesn't hang the whole
        // run.
        var opening = Task.Run(() => Open(SettingsPath));
        Assert.True(opening.Wait(TimeSpan.FromSeconds(10)), "opening the settings blocked");
        var (store, warnings) = opening.Result;
        Assert.Empty(store.All);
        Assert.Single(warnings);

        store.SetString("Name", "Ada");
        Assert.False(store.Save());
        var after = new FileInfo(SettingsPath);
        Assert.Equal(wasLink, after.LinkTarget);
        Assert.Equal(wasAttributes, after.Attributes);
        Assert.False(Path.Exists(real + ".bad"));
        Assert.False(Path.Exists(real + ".lock"));
    }

    [Fact]
    public void SavingThroughALinkWritesItsTarget()
    {
        var targetDir = Path.Combine(dir, "real");
        Directory.CreateDirectory(targetDir);
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        var target = Path.Combine(targetDir, "mine.json");
        File.WriteAllText(target, "{\"Name\": \"Ada\"}");
        // A relative target counts from the link's own folder: nested/../real/mine.json is the
        // file in "real", whatever the current directory is.
        File.CreateSymbolicLink(SettingsPath, "../real/mine.json");

        var store = new SettingsStore(SettingsPath);
        Assert.Equal("Ada", store.GetString("Name"));
        store.SetString("soundOn", "false");
        Assert.True(store.Save());

        // Replacing the file at the link's path would leave a regular file there and LinkTarget
        // would be null; the unchanged text shows the link survived.
        Assert.Equal("../real/mine.json", new FileInfo(SettingsPath).LinkTarget);
        var saved = new SettingsStore(target);
        Assert.Equal("Ada", saved.GetString("Name"));
        Assert.Equal("false", saved.GetString("soundOn"));
    }

    [Fact]
    public void EachStoreSavesOnlyItsOwnChangesOnTopOfTheFile()
    {
        var seed = new SettingsStore(SettingsPath);
        seed.SetString("Name", "Ada");
        seed.SetString("firstTime", "false");
        Assert.True(seed.Save());

        // Both stores load before either saves, so each holds a copy that lacks the other's later
        // changes. Writing a whole copy back would undo them.
        var board = new SettingsStore(SettingsPath);
        var phone = new SettingsStore(SettingsPath);
        board.SetString("soundOn", "false");
        Assert.True(board.Save());
        phone.SetString("Name", "Bob");
        phone.DeleteKey("firstTime");
        Assert.True(phone.Save());
        // The board's next save leaves the phone's name and deletion alone.
        board.SetString("soundOn", "true");
        Assert.True(board.Save());

        // Before its second save the board still has "Ada" and "firstTime" in memory. Finding
        // "Bob" and no "firstTime" on disk shows that it wrote only its own soundOn.
        var disk = new SettingsStore(SettingsPath).All;
        Assert.Equal(new Dictionary<string, string> { ["Name"] = "Bob", ["soundOn"] = "true" }, disk);
        Assert.Equal(disk, board.All); // a save also brings in what the others stored
    }

    [Fact]
    public void TwoWritersOnOneFileKeepEachOthersKeys()
    {
        // The fixed seed repeats the lengths of the sleeps, 20 to 200 ms, but not how the
        // processes interleave.
        var random = new Random(11);
        for (int round = 0; round < 3; round++)
        {
            if (File.Exists(SettingsPath)) File.Delete(SettingsPath);
            // The first writer starts on an empty file, so it only knows its own keys.
            using var first = StartWriter(SettingsPath, "a.");
            Process? second = null;
            try
            {
                WaitUntil(first, () => HasWholeSet("a."), "the first writer never saved");
                second = StartWriter(SettingsPath, "b.");
                WaitUntil(second, () => HasWholeSet("b."), "the second writer never saved");
                Thread.Sleep(random.Next(20, 201));
                // Kills the second writer wherever it is, possibly in the middle of a save. The
                // time stamp is read only after this, so a changed stamp must come from the first
                // writer.
                End(second);
                // The first writer saves on alone: the second's keys must survive it.
                var stamp = File.GetLastWriteTimeUtc(SettingsPath);
                WaitUntil(first, () => File.GetLastWriteTimeUtc(SettingsPath) != stamp, "the first writer stopped saving");
                Thread.Sleep(random.Next(20, 201));
            }
            finally
            {
                End(first);
                if (second != null) { End(second); second.Dispose(); }
            }

            Assert.True(HasWholeSet("a."), $"round {round}: the first writer's keys are torn or gone");
            Assert.True(HasWholeSet("b."), $"round {round}: the second writer's keys were erased");
        }
    }

    /// <summary>
    /// Loads the file afresh and asks whether the keys under this prefix all have their first
    /// values or all their second ones. A missing key or a mix of the two makes both checks fail.
    /// Keys under other prefixes are ignored, so one writer can be judged while the other is
    /// saving.
    /// </summary>
    private bool HasWholeSet(string prefix)
    {
        var seen = new SettingsStore(SettingsPath).All;
        bool Whole(Func<(string Key, string First, string Second), string> value) =>
            SettingsStressChild.Values.All(v => seen.GetValueOrDefault(prefix + v.Key) == value(v));
        return Whole(v => v.First) || Whole(v => v.Second);
    }

    /// <summary>
    /// Runs the app's own assembly as a separate process that saves in a loop until it is killed.
    /// Without a prefix its keys are the plain ones from SettingsStressChild. The caller must End
    /// and dispose the process.
    /// </summary>
    private static Process StartWriter(string path, string? prefix = null)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Huddle.dll");
        Assert.True(File.Exists(app), $"{app} should be copied next to the tests");
        // Reuses the running dotnet host if the tests run under it; otherwise, as under a test
        // runner with its own executable, "dotnet" is looked up on the PATH.
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(app);
        start.ArgumentList.Add("__settings-stress");
        start.ArgumentList.Add(path);
        if (prefix != null) start.ArgumentList.Add(prefix);
        var child = Process.Start(start)!;
        // The empty handlers and the two Begin calls drain the redirected streams; a child whose
        // output nobody reads would block once the pipe is full.
        child.ErrorDataReceived += (_, _) => { };
        child.OutputDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        child.BeginOutputReadLine();
        return child;
    }

    /// <summary>
    /// Polls every 2 ms for up to 20 seconds. The writer's exit is checked too, so a crashed child
    /// fails at once with its exit code and not as a timeout.
    /// </summary>
    private static void WaitUntil(Process writer, Func<bool> condition, string failure)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            // The message is built on each pass, even when the assertion holds, and ExitCode
            // throws on a running process; hence the second HasExited check inside it.
            Assert.False(writer.HasExited, $"a writer ended early with code {(writer.HasExited ? writer.ExitCode : 0)}");
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), failure);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Kill only requests the end, so the wait is needed before the file can be taken as no longer
    /// changing. Calling it again on an ended process does no harm, which the finally blocks rely
    /// on.
    /// </summary>
    private static void End(Process child)
    {
        if (!child.HasExited) child.Kill();
        child.WaitForExit(5000);
    }

    /// <summary>
    /// Returns the store with the warnings logged while it was being constructed; the sink is
    /// removed before returning, so later saves add nothing.
    /// </summary>
    private static (SettingsStore Store, List<string> Warnings) Open(string path)
    {
        var warnings = new List<string>();
        void Sink(LogLevel level, string message)
        {
            // The log is shared by the process, so only messages naming this test's unique path
            // count, and the lock covers sinks called from several threads.
            if (level == LogLevel.Warning && message.Contains(path)) lock (warnings) warnings.Add(message);
        }
        Log.AddSink(Sink);
        try { return (new SettingsStore(path), warnings); }
        finally { Log.RemoveSink(Sink); }
    }

    [Fact]
    public void AWriterKilledMidSaveLeavesOneWholeVersion()
    {
        var first = SettingsStressChild.Values.ToDictionary(v => v.Key, v => v.First);
        var second = SettingsStressChild.Values.ToDictionary(v => v.Key, v => v.Second);
        var random = new Random(7);
        int sawFirst = 0, sawSecond = 0;

        for (int round = 0; round < 15; round++)
        {
            // The file stays from round to round, so a new save is recognised by a changed time.
            // In the first round there is no file yet and MinValue differs from any real stamp.
            var before = File.Exists(SettingsPath) ? File.GetLastWriteTimeUtc(SettingsPath) : DateTime.MinValue;
            using var child = StartWriter(SettingsPath);
            try
            {
                // Kill only once the child is saving, at a random point of its loop.
                var watch = Stopwatch.StartNew();
                while (!(File.Exists(SettingsPath) && File.GetLastWriteTimeUtc(SettingsPath) != before))
                {
                    Assert.False(child.HasExited, $"the writer ended early with code {(child.HasExited ? child.ExitCode : 0)}");
                    Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the writer never saved");
                    Thread.Sleep(2);
                }
                Thread.Sleep(random.Next(20, 201));
                // If the child had already ended by itself, the kill would interrupt nothing and
                // the round would prove nothing.
                Assert.False(child.HasExited);
            }
            finally { End(child); }

            Assert.True(File.Exists(SettingsPath), $"round {round}: the file vanished");
            // Must come before the ".bad" check, because it is loading that moves an unreadable
            // file aside.
            var store = new SettingsStore(SettingsPath);
            Assert.False(File.Exists(SettingsPath + ".bad"), $"round {round}: the file was torn");
            var seen = store.All.ToDictionary(kv => kv.Key, kv => kv.Value);
            // Equal counts plus matching pairs mean exactly one version. The count catches missing
            // keys, which comparing only the pairs that were read would let through.
            if (seen.Count == first.Count && seen.All(kv => first.GetValueOrDefault(kv.Key) == kv.Value)) sawFirst++;
            else if (seen.Count == second.Count && seen.All(kv => second.GetValueOrDefault(kv.Key) == kv.Value)) sawSecond++;
            else Assert.Fail($"round {round}: a mix of versions: {string.Join(", ", seen)}");
        }

        Assert.Equal(15, sawFirst + sawSecond);
        // Loading cleared the temporary files of the killed writers.
        Assert.Equal(new[] { "settings.json", "settings.json.lock" }, Directory.GetFiles(Path.GetDirectoryName(SettingsPath)!).Select(Path.GetFileName).Order());
    }
}
