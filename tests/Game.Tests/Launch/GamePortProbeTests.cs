/*
 * Asks GamePortProbe.IsFree about UDP ports that the tests hold with sockets of their own. Each
 * socket binds to port 0, so that the system picks an unused number, which is then read back from
 * LocalEndPoint.
 */
using System.Net;
using System.Net.Sockets;

namespace StreetPanic.Tests.Launch;

public sealed class GamePortProbeTests
{
    [Fact]
    public void A_port_held_by_a_server_socket_is_not_free_and_is_free_again_once_released()
    {
        int port;
        using (var held = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            held.Bind(new IPEndPoint(IPAddress.Any, 0));
            port = ((IPEndPoint)held.LocalEndPoint!).Port;
            Assert.False(GamePortProbe.IsFree(port));
        }
        // The using block has closed the socket by now, so the port is released.
        Assert.True(GamePortProbe.IsFree(port));
    }

    [Fact]
    public void A_port_held_on_loopback_only_is_not_free_either()
    {
        using var held = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        held.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Assert.False(GamePortProbe.IsFree(((IPEndPoint)held.LocalEndPoint!).Port));
    }

    /// <summary>
    /// Both rows lie one step outside the range 1 to 65535.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(65536)]
    public void Numbers_outside_the_port_range_are_refused(int port)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GamePortProbe.IsFree(port));
    }
}
