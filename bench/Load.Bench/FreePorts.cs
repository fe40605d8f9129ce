using System.Net;
using System.Net.Sockets;

namespace LoadBench;

/// <summary>A loopback game port whose next port (the server's account service) is free as well.</summary>
internal static class FreePorts
{
    /// <summary>Whether the game's UDP port and the service's TCP port after it are both free now.</summary>
    public static bool PairIsFree(int port)
    {
        if (port is < 1 or > 65534) return false;
        try
        {
            using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            udp.Bind(new IPEndPoint(IPAddress.Any, port));
        }
        catch (SocketException) { return false; }
        return TcpIsFree(port + 1);
    }

    public static int GamePort()
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            int port;
            using (var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            {
                udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                port = ((IPEndPoint)udp.LocalEndPoint!).Port;
            }
            if (port < 65535 && TcpIsFree(port + 1)) return port;
        }
        throw new InvalidOperationException("No free pair of ports found.");
    }

    private static bool TcpIsFree(int port)
    {
        try
        {
            var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            listener.Stop();
            return true;
        }
        catch (SocketException) { return false; }
    }
}
