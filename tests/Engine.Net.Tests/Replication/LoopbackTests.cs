/*
 * Runs a server and a client in one process over LiteNetTransport and follows one session from
 * join to shutdown. The server has to start first, because the client takes its port from the
 * transport that the server's factory captured. After that each phase changes something on one
 * side, and Pump steps both peers until the other side shows it.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Net.Tests.Support;
using Engine.Net.Transport;

namespace Engine.Net.Tests.Replication;

/// <summary>The whole layer over real UDP sockets on loopback: frames are stepped by hand, packets take real time.</summary>
public class LoopbackTests
{
    [Fact]
    public void A_client_joins_over_udp_gets_its_player_sees_an_npc_and_runs_a_command()
    {
        var net = new NetFixture();
        LiteNetTransport? listening = null;
        var server = net.CreatePeer("server", s =>
        {
            // Port 0 lets the system pick a free port, so runs don't collide; the number is read
            // back from LocalPort once the server has started.
            s.Port = 0;
            s.TransportFactory = (_, settings) => listening = new LiteNetTransport(settings);
        });
        Assert.True(server.Session.StartServer());
        var client = net.CreatePeer("client", s =>
        {
            s.Port = listening!.LocalPort;
            s.TransportFactory = (_, settings) => new LiteNetTransport(settings);
        });
        Assert.NotNull(client.Session.StartClient());
        var npc = server.SpawnNpc(server.CivilianTemplate, new Vector3(2, 0, 3), n => n.Network_characterIndex = 1);

        // Steps until the condition holds and gives up after ten seconds of wall-clock time, so a
        // lost join fails the assertion instead of hanging the run.
        bool Pump(Func<bool> condition)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                net.Step();
                if (condition()) return true;
                Thread.Sleep(1); // waiting for the socket, not for a frame
            }
            return false;
        }

        try
        {
            Assert.True(Pump(() => client.Client.LocalPlayers.Count == 1 && client.Client.TryGetObject(npc.NetId, out _)));
            client.Client.TryGetObject(npc.NetId, out var copy);
            Assert.Equal("spawned-on-client:1:-1", client.Find<TestCivilian>(copy).Events[0]);

            var avatar = client.Find<TestAvatar>(client.Client.LocalPlayers[0]);
            avatar.CallCmdAddPlayer("udp", 1);
            Assert.True(Pump(() => avatar.WeaponId == 1 && avatar.PlayerName == "udp"));

            npc.Object.Position = new Vector3(5, 0, 5);
            Assert.True(Pump(() => Vector3.Distance(copy.Object.Position, new Vector3(5, 0, 5)) < 0.02f));
        }
        finally
        {
            client.Session.Shutdown();
            server.Session.Shutdown();
        }
    }
}
