using System.Net;
using System.Net.Sockets;

namespace StreetPanic;

/// <summary>
/// Tells whether the game's UDP port on this machine is free, that is whether no server listens there. The server
/// binds the port on every IPv4 address without sharing it, so a short-lived bind of the same port succeeds only
/// when nothing holds it.
/// </summary>
public static class GamePortProbe
{
    /// <summary>True when nothing holds the port; false when something does or it cannot be bound here at all.</summary>
    public static bool IsFree(int port)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(IPAddress.Any, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Whether the game's UDP port and the account service's TCP port after it are both free now.</summary>
    public static bool IsPairFree(int port) => port is >= 1 and < 65535 && IsFree(port) && TcpIsFree(port + 1);

    /// <summary>
    /// A game port the system hands out whose account service port after it is free too, for tests and load runs
    /// that start servers of their own. Another process may still take it first; the odds are small.
    /// </summary>
    /// <exception cref="InvalidOperationException">No such pair turned up in 50 tries.</exception>
    public static int FindFreePair()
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
        catch (SocketException)
        {
            return false;
        }
    }
}
