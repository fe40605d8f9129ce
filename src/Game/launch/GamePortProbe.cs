using System.Net;
using System.Net.Sockets;

namespace Game;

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
}
