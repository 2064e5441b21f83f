/*
 * Turns the argument list into an AppOptions in one pass from left to right, starting from the
 * defaults set on its properties. Parse fetches an option's value through a local function that
 * moves the loop index on, checks it where a check applies, then stores it, so a repeated option
 * keeps its last value. The first argument it refuses ends the pass with a UsageException, and the
 * caller gets no half-filled options. HuddleApp, AppNetwork and LinkAddresses read the result to
 * choose the scene, backend and network set-up.
 */
using System.Globalization;
using System.Net;

namespace Huddle;

/// <summary>What the command line asked for.</summary>
public sealed class AppOptions
{
    public string Command { get; set; } = "menu";
    /// <summary>
    /// Null leaves the stored name alone; HuddleApp writes any other value to the settings and
    /// saves it.
    /// </summary>
    public string? Name { get; set; }
    public string? SettingsPath { get; set; }
    /// <summary>
    /// Null lets LinkAddresses decide: the environment variable first, then the default for the
    /// command.
    /// </summary>
    public string? BeaconAddress { get; set; }
    public string? BoardAddress { get; set; }
    public bool Headless { get; set; }
    public bool Console { get; set; }
    public string? ScreenshotDir { get; set; }
    public double? QuitAfter { get; set; }
    public int Bots { get; set; }
    public int WebPort { get; set; } = Huddle.Web.PhonePage.DefaultPort;
    public IPAddress WebAddress { get; set; } = IPAddress.Any;
    /// <summary>
    /// Parse fills this only after the "__settings-stress" command; for other commands an extra
    /// word is an error.
    /// </summary>
    public List<string> Rest { get; } = new();
}

/// <summary>Parses the command line; a bad argument is a <see cref="UsageException"/>.</summary>
public static class CommandLine
{
    /// <summary>
    /// The limits and defaults in this text are written out by hand, so a change to a check in
    /// Parse or to a default needs the same change here.
    /// </summary>
    public const string Usage =
        """
        usage: huddle [COMMAND] [OPTIONS]

        commands:
          menu (default)        the first screen: choose board or controller
          board                 straight to the board's lobby
          controller            straight to the controller's board browser
          demo                  a board with bots that play the games in turn

        options:
          --name NAME           set the stored player or board name before starting
          --settings PATH       the settings file to use
          --beacon-address ADDR where the board sends its beacon (default 255.255.255.255,
                                demo 127.255.255.255; also HUDDLE_BEACON_ADDRESS)
          --board ADDR          controller: also try this board address directly
          --headless            no window and no audio
          --console             JSON-lines events on stdout, commands on stdin
          --screenshot DIR      a PNG of each scene once it has settled
          --quit-after SECONDS  leave after that long
          --bots N              board: add N bots to the lobby (0 to 8)
          --web-port N          board: the phone page's port (default 17709, 0 turns it off)
          --web-address ADDR    board: the address the phone page listens on (default every interface)
        """;

    /// <summary>
    /// Matched by exact case, so "Board" is refused. "__settings-stress" is accepted though the
    /// usage text does not list it.
    /// </summary>
    private static readonly HashSet<string> Commands = new(StringComparer.Ordinal) { "menu", "board", "controller", "demo", "__settings-stress" };

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        bool commandSeen = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                // A following "--" argument counts as the next option, not a value: "--name
                // --headless" throws. A single dash passes, so "--name -x" gives "-x".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value");
                // Moves the loop's own index, so the value is not read again as a command or
                // option.
                return args[++i];
            }
            switch (a)
            {
                case "--name": o.Name = Value(); break;
                case "--settings": o.SettingsPath = Value(); break;
                case "--beacon-address":
                    o.BeaconAddress = Value();
                    // Checked here because LinkAddresses.From later calls IPAddress.Parse on this
                    // string, which throws on bad text.
                    if (!IPAddress.TryParse(o.BeaconAddress, out var ip) || ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
                        throw new UsageException($"--beacon-address: '{o.BeaconAddress}' is not an IPv4 address");
                    break;
                case "--board":
                    var board = Value();
                    if (!Controllers.BoardAddress.TryParse(board, out var boardAddress))
                        throw new UsageException($"--board: {Controllers.BoardAddress.Refusal(board)}");
                    // Keeps the parsed address's own text form rather than what was typed.
                    o.BoardAddress = boardAddress.ToString();
                    break;
                case "--headless": o.Headless = true; break;
                case "--console": o.Console = true; break;
                case "--screenshot": o.ScreenshotDir = Value(); break;
                case "--quit-after":
                    var q = Value();
                    // The invariant culture makes "1.5" mean one and a half whatever the machine's
                    // locale.
                    if (!double.TryParse(q, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds <= 0 || double.IsInfinity(seconds))
                        throw new UsageException($"--quit-after: '{q}' is not a positive number of seconds");
                    o.QuitAfter = seconds;
                    break;
                case "--bots":
                    var b = Value();
                    // NumberStyles.None allows digits only, so "-1" and "+3" already fail to parse
                    // and just the upper bound needs a test.
                    if (!int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var bots) || bots > 8)
                        throw new UsageException($"--bots: '{b}' is not a number from 0 to 8");
                    o.Bots = bots;
                    break;
                case "--web-port":
                    var w = Value();
                    if (!int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out var webPort) || webPort > 65535)
                        throw new UsageException($"--web-port: '{w}' is not a port from 0 to 65535");
                    o.WebPort = webPort;
                    break;
                case "--web-address":
                    var wa = Value();
                    if (!IPAddress.TryParse(wa, out var webAddress)) throw new UsageException($"--web-address: '{wa}' is not an IP address");
                    o.WebAddress = webAddress;
                    break;
                // Help leaves by the same exception as a bad argument, so nothing after it is
                // parsed.
                case "--help": case "-h": throw new UsageException("");
                default:
                    if (a.StartsWith("-", StringComparison.Ordinal)) throw new UsageException($"unknown option {a}");
                    // The flag is needed because Command already holds "menu" by default. With
                    // "board demo", "board" is taken and "demo" then throws as an unknown command.
                    if (!commandSeen && Commands.Contains(a)) { o.Command = a; commandSeen = true; }
                    else if (commandSeen && o.Command == "__settings-stress") o.Rest.Add(a);
                    else throw new UsageException($"unknown command {a}");
                    break;
            }
        }
        return o;
    }
}

public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
