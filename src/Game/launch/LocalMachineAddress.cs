using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace StreetPanic;

/// <summary>
/// Whether a server address names this machine: a loopback address, "localhost", the machine's own host name, or
/// an address of one of its network interfaces. No name is looked up elsewhere.
/// </summary>
public static class LocalMachineAddress
{
    public static bool IsThisMachine(string? address) => IsThisMachine(address, Dns.GetHostName, InterfaceAddresses);

    /// <param name="hostName">The machine's host name.</param>
    /// <param name="interfaceAddresses">The addresses of the machine's network interfaces.</param>
    public static bool IsThisMachine(string? address, Func<string> hostName, Func<IEnumerable<IPAddress>> interfaceAddresses)
    {
        var text = address?.Trim();
        if (string.IsNullOrEmpty(text)) return false;
        if (text.StartsWith('[') && text.EndsWith(']')) text = text[1..^1];
        if (string.Equals(text, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        if (IPAddress.TryParse(text, out var ip))
        {
            if (IPAddress.IsLoopback(ip) || ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any)) return true;
            if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
            foreach (var own in interfaceAddresses())
                if (own.Equals(ip)) return true;
            return false;
        }
        return string.Equals(text, SafeHostName(hostName), StringComparison.OrdinalIgnoreCase);
    }

    private static string? SafeHostName(Func<string> hostName)
    {
        try { return hostName(); }
        catch (SocketException) { return null; }
    }

    private static IEnumerable<IPAddress> InterfaceAddresses()
    {
        NetworkInterface[] interfaces;
        try { interfaces = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { yield break; }
        foreach (var nic in interfaces)
        {
            IPInterfaceProperties properties;
            try { properties = nic.GetIPProperties(); }
            catch (NetworkInformationException) { continue; }
            foreach (var unicast in properties.UnicastAddresses) yield return unicast.Address;
        }
    }
}
