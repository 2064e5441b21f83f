using System.Net;
using System.Net.Sockets;
using Huddle.Engine;

namespace Huddle;

/// <summary>
/// Where the link reaches beyond what discovery finds: the address the board's beacon goes to and a
/// board address the controller also tries. Handed to the scenes that use them.
/// </summary>
/// <param name="BeaconAddress">where the lobby's beacon goes (127.255.255.255 keeps it on this machine).</param>
/// <param name="DirectBoardAddress">a board address the browser connects to at once (--board), or null.</param>
/// <param name="BeaconPort">where the beacon goes on that address: the discovery port but in tests that must not meet a listener.</param>
public sealed record LinkAddresses(IPAddress BeaconAddress, string? DirectBoardAddress = null, int BeaconPort = Ktp.KtpWire.BeaconPort)
{
    /// <summary>Name of the environment variable that sets the beacon address when the command line does not.</summary>
    public const string BeaconAddressVariable = "HUDDLE_BEACON_ADDRESS";

    /// <summary>The demo keeps its beacon on this machine unless told otherwise.</summary>
    public static readonly IPAddress DemoBeaconAddress = IPAddress.Parse("127.255.255.255");

    /// <summary>
    /// The command line's addresses; the beacon goes to the limited broadcast address unless the
    /// command line or <see cref="BeaconAddressVariable"/> says otherwise (the demo: this machine).
    /// </summary>
    public static LinkAddresses From(AppOptions options) => From(options, Environment.GetEnvironmentVariable(BeaconAddressVariable));

    /// <summary>The same, with <paramref name="environment"/> standing for the variable's value (null when unset).</summary>
    public static LinkAddresses From(AppOptions options, string? environment)
    {
        var beacon = options.BeaconAddress != null ? IPAddress.Parse(options.BeaconAddress)
            : FromEnvironment(environment) ?? (options.Command == "demo" ? DemoBeaconAddress : IPAddress.Broadcast);
        return new LinkAddresses(beacon, options.BoardAddress);
    }

    private static IPAddress? FromEnvironment(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (IPAddress.TryParse(text, out var address) && address.AddressFamily == AddressFamily.InterNetwork) return address;
        Log.Warning($"{BeaconAddressVariable}='{text}' is not an IPv4 address; the beacon goes to {IPAddress.Broadcast}");
        return IPAddress.Broadcast;
    }
}
