using Huddle;

namespace Huddle.Tests.App;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = CommandLine.Parse(new[]
        {
            "controller", "--name", "Zoë", "--settings", "/tmp/x.json", "--beacon-address", "127.255.255.255", "--board", "127.0.0.1",
            "--headless", "--console", "--screenshot", "/tmp/shots", "--quit-after", "2.5", "--bots", "3",
        });
        Assert.Equal("controller", o.Command);
        Assert.Equal("Zoë", o.Name);
        Assert.Equal("/tmp/x.json", o.SettingsPath);
        Assert.Equal("127.255.255.255", o.BeaconAddress);
        Assert.Equal("127.0.0.1", o.BoardAddress);
        Assert.True(o.Headless);
        Assert.True(o.Console);
        Assert.Equal("/tmp/shots", o.ScreenshotDir);
        Assert.Equal(2.5, o.QuitAfter);
        Assert.Equal(3, o.Bots);
        // No arguments at all is a valid call, not a usage error: the command falls back to menu.
        Assert.Equal("menu", CommandLine.Parse(Array.Empty<string>()).Command);
        // The board address reads as the field reads it: leading zeros are decimal.
        Assert.Equal("10.0.0.1", CommandLine.Parse(new[] { "controller", "--board", "010.0.0.1" }).BoardAddress);
    }

    // Only the resolved addresses are compared: nothing here opens a socket or sends a beacon. Even so
    // the LAN's broadcast address is only ever resolved inside a network of the test's own, with
    // nothing but loopback in it.
    [Theory]
    [InlineData("board --beacon-address 127.0.0.9", null, "127.0.0.9", null)]
    [InlineData("demo --beacon-address 10.1.2.3", "127.0.0.5", "10.1.2.3", null)]
    [InlineData("controller --board 010.0.0.1 --beacon-address 127.255.255.255", null, "127.255.255.255", "10.0.0.1")]
    // Without an address of the command line's: the environment's, else a board's goes to the LAN and the demo's stays here.
    [InlineData("board", "127.0.0.5", "127.0.0.5", null)]
    [InlineData("board", "not-an-address", "255.255.255.255", null)]
    [InlineData("board", null, "255.255.255.255", null)]
    [InlineData("demo", null, "127.255.255.255", null)]
    public void The_command_line_says_where_the_beacon_goes_and_which_board_is_tried(string args, string? environment, string beacon, string? board)
    {
        // The LAN's broadcast default is worked out only in a network of the test's own, never on this machine's.
        Assert.True(Huddle.Tests.Flow.PrivateNetwork.Available, "this test needs a network namespace of its own");
        using var network = new Huddle.Tests.Flow.PrivateNetwork();
        var addresses = network.Inside(() => LinkAddresses.From(CommandLine.Parse(args.Split(' ')), environment));
        Assert.Equal(beacon, addresses.BeaconAddress.ToString());
        Assert.Equal(board, addresses.DirectBoardAddress);
    }

    /// <summary>
    /// Refused here are unknown options and commands, a second command, a missing value, an option
    /// name where a value belongs, addresses that are not dotted decimal IPv4, a time of zero, and
    /// bot counts out of range.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("play")]
    [InlineData("board", "menu")]
    [InlineData("--name")]
    [InlineData("--name", "--headless")]
    [InlineData("--beacon-address", "not-an-address")]
    [InlineData("--beacon-address", "::1")]
    [InlineData("--board", "example")]
    [InlineData("--board", "0x7f.0.0.1")]
    [InlineData("--board", "::1")]
    [InlineData("--quit-after", "0")]
    [InlineData("--quit-after", "soon")]
    [InlineData("--bots", "9")]
    [InlineData("--bots", "-1")]
    public void Bad_arguments_are_refused(params string[] args)
    {
        Assert.Throws<UsageException>(() => CommandLine.Parse(args));
    }

    [Fact]
    public void The_process_prints_usage_and_exits_with_2()
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Huddle.dll"));
        start.ArgumentList.Add("--bots");
        start.ArgumentList.Add("many");
        using var p = System.Diagnostics.Process.Start(start)!;
        // Standard error is read to its end before the wait, so a child that fills that pipe
        // cannot hang on a write while the test waits for its exit.
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(20000));
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("--bots: 'many'", err);
        Assert.Contains("usage: huddle", err);
    }
}
