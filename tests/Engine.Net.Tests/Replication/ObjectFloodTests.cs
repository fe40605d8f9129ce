/*
 * Drives a client past its limits on objects and on avatars of its own, and checks that it
 * disconnects and cleans up. The flood is spawned on the server and reaches the client through
 * stepping. Both ends' connection objects are fetched beforehand, because the client's
 * Session.Client is null once it has left. A last test fills the client exactly to its cap and
 * expects it to stay.
 */
using System.Numerics;
using Engine.Net.Replication;
using Engine.Net.Tests.Support;
using Engine.Net.Transport;

namespace Engine.Net.Tests.Replication;

/// <summary>A server that floods its client with objects or with avatars of the client's own: the client leaves.</summary>
public sealed class ObjectFloodTests
{
    public static TheoryData<string, int, int, string> Floods => new()
    {
        // name, extra objects, extra avatars owned by the client, the reason logged
        { "more objects than the client takes", 40, 0, "more than 30 objects" },
        { "a second avatar of the client's own", 0, 1, "more than 1 player objects of its own" },
        { "a flood of avatars of the client's own", 0, 500, "more than 1 player objects of its own" },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public void The_client_leaves_with_the_reason_and_keeps_none_of_the_flood(string name, int objects, int avatars, string reason)
    {
        var net = new NetFixture();
        var server = net.StartServer();
        using var log = new LogCapture(LogScope.Flow);
        var client = net.StartClient(s => s.MaxClientObjects = 30);
        var toServer = client.Client.Connection!;
        var ofClient = server.Server.Connections[0];

        for (int i = 0; i < objects; i++) server.SpawnNpc(server.CivilianTemplate, new Vector3(i, 0, 0));
        for (int i = 0; i < avatars; i++) Assert.True(server.Server.Spawn(server.World.Instantiate(server.PlayerTemplate), ofClient));
        Assert.True(net.StepUntil(() => !ofClient.IsConnected), name);

        Assert.Equal(NetDisconnectReason.TooManyObjects, toServer.EndInfo?.Reason);
        Assert.Equal(NetDisconnectReason.TooManyObjects, ofClient.EndInfo?.Reason);
        Assert.Null(client.Session.Client);
        Assert.Empty(client.ClientObjects<TestAvatar>());
        // One error line for the whole flood, however many objects follow the one that broke the
        // limit.
        Assert.Single(log.LinesAt(LogLevel.Error), l => l.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void Up_to_the_cap_every_object_is_taken()
    {
        var net = new NetFixture();
        var server = net.StartServer();
        var client = net.StartClient(s => s.MaxClientObjects = 30);
        // 29 NPCs and the client's own avatar make exactly 30.
        for (int i = 0; i < 29; i++) server.SpawnNpc(server.CivilianTemplate, new Vector3(i, 0, 0));
        Assert.True(net.StepUntil(() => client.Client.ObjectCount == 30));
        net.Step(10);
        Assert.True(client.Client.IsConnected);
    }
}
