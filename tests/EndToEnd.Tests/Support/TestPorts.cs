using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Tests.Support;

/// <summary>Ports on loopback for a test's own servers.</summary>
public static class TestPorts
{
    /// <summary>
    /// A UDP port for the game whose next port (the account service's, on TCP) is free too. Another process may
    /// still take it before the test's server does; the odds are small with ports the system hands out.
    /// </summary>
    public static int FreeGamePort()
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            int port;
            using (var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            {
                udp.Bind(new IPEndPoint(IPAddress.Any, 0));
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
