/*
 * Runs the app as child processes on a settings file in a temporary directory made for each test.
 * One test takes file permissions away and compares the file's text before and after a run; the
 * others check that a board and a phone sharing the file merge their changes, and that a stored
 * sound choice survives a direct start into a role. RunOnce serves the first, waiting for the app
 * to quit by itself, while the others drive a live AppProcess through commands and marks.
 */
using System.Diagnostics;

namespace Huddle.Tests.Flow;

/// <summary>
/// The application started on a settings file it may not read or replace: it runs on defaults and
/// leaves the file exactly as it was, whatever it tries to save (the first-launch flag, --name).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SettingsFlowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("huddle-settings-flow-").FullName;
    private string SettingsPath => Path.Combine(dir, "settings.json");

    /// <summary>
    /// Write permission on the directory comes back first, since a test that failed halfway may
    /// have left it read-only and its entries could not be deleted then.
    /// </summary>
    public void Dispose()
    {
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData("unreadable file", "{\"Name\": \"Ada\", \"soundOn\": \"false\"}")]
    [InlineData("broken file in a read-only directory", "{\"Name\": \"Ad")]
    [ExpectsError("Could not save settings")]
    public void AStartThatMayNotTouchTheFileLeavesItAsItWas(string kind, string content)
    {
        File.WriteAllText(SettingsPath, content);
        // Mode None stops the file from being read, while the directory still allows a replacement
        // to be put in its place. The other case is the reverse: the file can be read but is cut
        // off mid-JSON, and the directory takes no new or renamed entries.
        if (kind == "unreadable file") File.SetUnixFileMode(SettingsPath, UnixFileMode.None);
        else File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        var (code, log) = RunOnce("menu", "--name", "Bob");

        Assert.True(code == 0, $"{kind}: the app ended with {code}\n{log}");
        // Permissions return before the comparison, because the test itself has to read the file.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.SetUnixFileMode(SettingsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(content, File.ReadAllText(SettingsPath));
        // Exactly one warning must name the file: silence would hide the problem, and a repeat for
        // each attempted save would also fail.
        var warnings = log.Split('\n').Where(l => l.StartsWith("[warn]") && l.Contains(SettingsPath)).ToList();
        Assert.True(warnings.Count == 1, $"{kind}: said so {warnings.Count} times\n{log}");
    }

    [Fact]
    public void A_board_and_a_controller_on_one_file_keep_each_others_settings()
    {
        File.WriteAllText(SettingsPath, "{\"firstTime\": \"false\"}");
        using var network = new PrivateNetwork();
        using var board = new AppProcess(network, "board", "board", "--settings", SettingsPath, "--name", "Den");
        board.WaitForScene("Board - Lobby");
        // Saves run on a worker: the file is read until it shows what was saved, for a bounded time.
        void OnDisk(Dictionary<string, string> expected)
        {
            var clock = Stopwatch.StartNew();
            // Each pass builds a new store so the file is read afresh. Pairs are sorted by key
            // because dictionary order carries no meaning, and after 10 s the assertion below
            // reports whatever still differs.
            while (!new SettingsStore(SettingsPath).All.OrderBy(p => p.Key).SequenceEqual(expected.OrderBy(p => p.Key)) && clock.Elapsed < TimeSpan.FromSeconds(10))
                Thread.Sleep(20);
            Assert.Equal(expected, new SettingsStore(SettingsPath).All);
        }
        OnDisk(new() { ["firstTime"] = "false", ["Name"] = "Den" });
        // The phone stores its name after the board has read the file.
        using var phone = new AppProcess(network, "phone", "controller", "--settings", SettingsPath, "--name", "Cleo");
        phone.WaitForScene("Controller - Join Lobby");

        int m = board.Mark();
        board.Send("sound off");
        board.Send("status");
        Assert.False(board.WaitFor("status", from: m).GetProperty("sound").GetBoolean());
        // The board started as Den, yet its save must leave the phone's newer name Cleo in place:
        // only the sound key may change. Writing back everything it had read at its start would
        // fail here.
        OnDisk(new() { ["firstTime"] = "false", ["Name"] = "Cleo", ["soundOn"] = "false" });

        m = phone.Mark();
        phone.Send("sound on");
        phone.Send("status");
        Assert.True(phone.WaitFor("status", from: m).GetProperty("sound").GetBoolean());
        // The same rule the other way round: the phone overwrites the board's "false" for the
        // sound and leaves the remaining keys alone.
        OnDisk(new() { ["firstTime"] = "false", ["Name"] = "Cleo", ["soundOn"] = "true" });
    }

    [Theory]
    [InlineData("controller", "Controller - Join Lobby")]
    [InlineData("board", "Board - Lobby")]
    public void A_role_started_straight_from_the_command_line_keeps_the_stored_sound_choice(string role, string scene)
    {
        File.WriteAllText(SettingsPath, "{\"firstTime\": \"false\", \"soundOn\": \"false\"}");
        using var network = new PrivateNetwork();
        using var app = new AppProcess(network, role, role, "--settings", SettingsPath);
        app.WaitForScene(scene);
        // Nothing on the command line mentions sound, so the "false" expected in the status has to
        // come from the file.
        int m = app.Mark();
        app.Send("status");
        Assert.False(app.WaitFor("status", from: m).GetProperty("sound").GetBoolean());
    }

    /// <summary>
    /// Runs the app headless until it quits by itself. Root reads any file whatever its mode, so as
    /// root the child runs without the capabilities that override file permissions.
    /// </summary>
    private (int Code, string Log) RunOnce(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.IsPrivilegedProcess ? "setpriv" : "dotnet")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        // The arguments after "--" are the command setpriv runs, so dotnet and its arguments
        // follow in both cases. Dropping the two capabilities from the bounding set keeps the
        // child from regaining them when it is executed as root.
        if (Environment.IsPrivilegedProcess)
            foreach (var a in new[] { "--bounding-set", "-dac_override,-dac_read_search", "--", "dotnet" }) start.ArgumentList.Add(a);
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Huddle.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // Port 0 lets the system pick a free one, and loopback addresses keep the run off the real
        // network, as this child has no PrivateNetwork.
        foreach (var a in new[] { "--headless", "--quit-after", "1", "--settings", SettingsPath, "--beacon-address", AppProcess.LoopbackBeacon, "--web-address", "127.0.0.1", "--web-port", "0" })
            start.ArgumentList.Add(a);
        start.Environment["XDG_CONFIG_HOME"] = dir;
        start.Environment.Remove("DISPLAY");
        using var child = Process.Start(start)!;
        // Both streams are drained while the child runs; a full pipe would block it and it would
        // never reach its exit.
        var log = child.StandardError.ReadToEndAsync();
        _ = child.StandardOutput.ReadToEndAsync();
        if (!child.WaitForExit(30_000)) { child.Kill(); Assert.Fail("the app did not quit by itself"); }
        // The child's error lines are passed on to ErrorLines, where the test's ExpectsError
        // attribute names the one about saving.
        foreach (var line in log.Result.Split('\n').Where(l => l.StartsWith("[error]"))) ErrorLines.Add($"app: {line}");
        return (child.ExitCode, log.Result);
    }
}
