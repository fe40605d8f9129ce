using Engine;
using Engine.Net.Transport;
using StreetPanic.Tests.Net.Support;

namespace StreetPanic.Tests.Net;

/// <summary>A server that floods a game client with avatars it says the client owns: the client leaves at once.</summary>
public sealed class HostileServerTests
{
    [Fact]
    public void A_flood_of_avatars_of_the_clients_own_makes_it_leave_and_none_of_them_stays()
    {
        using var net = new GameNet();
        var server = net.StartServer();
        var client = net.ConnectClient("client");
        var toServer = client.Run(() => client.Network.Client!.Connection!);

        server.Run(() =>
        {
            var connection = server.Network.Server!.Connections[0];
            // Spread out, so that the server's own physics does not have to untangle them.
            for (int i = 0; i < 300; i++)
                server.Network.Server.Spawn(server.World.Instantiate(server.Network.PlayerTemplate!, new System.Numerics.Vector3(i % 20 * 4 - 40, 0, i / 20 * 4 - 30), System.Numerics.Quaternion.Identity), connection);
        });
        Assert.True(net.StepUntil(() => !client.Run(() => client.Network.isClientConnected)));
        net.Step(5);

        Assert.Equal(NetDisconnectReason.TooManyObjects, client.Run(() => toServer.EndInfo?.Reason));
        Assert.Single(client.Log.LinesAt(LogLevel.Error), l => l.StartsWith("Disconnecting from the server: it gave this client more than 1 player objects", StringComparison.Ordinal));
        Assert.Empty(client.Run(() => client.World.AllScenes().SelectMany(s => s.GetRootObjects()).Where(o => o.GetComponent<Player>() is not null).ToList()));
        // The one avatar it took set itself up once; none of the flood did.
        Assert.Equal(1, client.Log.Lines.Count(l => l.StartsWith("OnBecameLocalPlayer:", StringComparison.Ordinal)));
    }
}
