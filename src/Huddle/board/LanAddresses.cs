using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Huddle.Board;

/// <summary>The addresses a controller can type to reach this board when discovery is blocked.</summary>
public static class LanAddresses
{
    public static IReadOnlyList<IPAddress> Find()
    {
        var found = new List<IPAddress>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a.Address)) found.Add(a.Address);
            }
        }
        catch (NetworkInformationException) { }
        return found;
    }

    /// <summary>"192.168.1.20" (or several, joined), or the loopback address when there is no network.</summary>
    public static string Describe()
    {
        var list = Find();
        return list.Count == 0 ? "127.0.0.1" : string.Join(" or ", list.Take(2));
    }
}
