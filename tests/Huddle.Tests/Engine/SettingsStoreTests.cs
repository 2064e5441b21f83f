using System.Diagnostics;

namespace Huddle.Tests.Engine;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "huddle-settings-" + Guid.NewGuid().ToString("N"));
    private string SettingsPath => Path.Combine(dir, "nested", "settings.json");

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
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SettingsPath)!)); // no temporary file left
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"Name\": \"Ad")]
    [InlineData("")]
    [InlineData("[\"Name\"]")]
    [InlineData("{\"Name\": 3}")]
    public void AnUnreadableFileIsKeptAsideAndTheStoreStartsOnDefaults(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllText(SettingsPath, content);
        var warnings = new List<string>();
        void Sink(LogLevel level, string message)
        {
            if (level == LogLevel.Warning && message.Contains(SettingsPath)) lock (warnings) warnings.Add(message);
        }
        Log.AddSink(Sink);
        SettingsStore store;
        try { store = new SettingsStore(SettingsPath); }
        finally { Log.RemoveSink(Sink); }

        Assert.Empty(store.All);
        Assert.False(File.Exists(SettingsPath));
        Assert.Equal(content, File.ReadAllText(SettingsPath + ".bad"));
        Assert.Single(warnings);

        // The next save writes a good file beside the kept one.
        store.SetString("Name", "Ada");
        Assert.True(store.Save());
        Assert.Equal("Ada", new SettingsStore(SettingsPath).GetString("Name"));
    }

    [Fact]
    public void AWriterKilledMidSaveLeavesOneWholeVersion()
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Huddle.dll");
        Assert.True(File.Exists(app), $"{app} should be copied next to the tests");
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var first = SettingsStressChild.Values.ToDictionary(v => v.Key, v => v.First);
        var second = SettingsStressChild.Values.ToDictionary(v => v.Key, v => v.Second);
        var random = new Random(7);
        int sawFirst = 0, sawSecond = 0;

        for (int round = 0; round < 15; round++)
        {
            var before = File.Exists(SettingsPath) ? File.GetLastWriteTimeUtc(SettingsPath) : DateTime.MinValue;
            var start = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(app);
            start.ArgumentList.Add("__settings-stress");
            start.ArgumentList.Add(SettingsPath);
            using var child = Process.Start(start)!;
            child.ErrorDataReceived += (_, _) => { };
            child.OutputDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            child.BeginOutputReadLine();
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
                Assert.False(child.HasExited);
            }
            finally
            {
                child.Kill();
                child.WaitForExit(5000);
            }

            Assert.True(File.Exists(SettingsPath), $"round {round}: the file vanished");
            var store = new SettingsStore(SettingsPath);
            Assert.False(File.Exists(SettingsPath + ".bad"), $"round {round}: the file was torn");
            var seen = store.All.ToDictionary(kv => kv.Key, kv => kv.Value);
            if (seen.Count == first.Count && seen.All(kv => first.GetValueOrDefault(kv.Key) == kv.Value)) sawFirst++;
            else if (seen.Count == second.Count && seen.All(kv => second.GetValueOrDefault(kv.Key) == kv.Value)) sawSecond++;
            else Assert.Fail($"round {round}: a mix of versions: {string.Join(", ", seen)}");
        }

        Assert.Equal(15, sawFirst + sawSecond);
        // Loading cleared the temporary files of the killed writers.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(Path.GetDirectoryName(SettingsPath)!).Select(Path.GetFileName));
    }
}
