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
    /// A free game port whose account service port after it is free too, for tests and load runs that start servers
    /// of their own. It is drawn below the range the system hands out for outgoing connections (32768 and up on
    /// most machines): a port from that range can be taken at any moment as the local end of some HTTP call, which
    /// then keeps the server from listening there. Another process may still take it first; the odds are small.
    /// </summary>
    /// <exception cref="InvalidOperationException">No such pair turned up in 200 tries.</exception>
    public static int FindFreePair()
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            int port = Random.Shared.Next(FirstDrawnPort, LastDrawnPort);
            if (IsFree(port) && TcpIsFree(port + 1)) return port;
        }
        throw new InvalidOperationException("No free pair of ports found.");
    }

    // Above the well-known and common service ports, below the usual outgoing range.
    private const int FirstDrawnPort = 20000;
    private const int LastDrawnPort = 32000;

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
