/*
 * Checks what happens around a spawn: the order of callbacks on the client's copy, calls made too
 * early, ids, refused templates and copies destroyed locally. Tests spawn on the server, step
 * until the client knows the id, and then read the Order or Events lists of the test component.
 * The client's own avatar is there from the start and counts among its objects.
 */
using System.Numerics;
using Engine.Net.Replication;
using Engine.Net.Tests.Support;

namespace Engine.Net.Tests.Replication;

public class SpawnOrderTests
{
    private readonly NetFixture _net = new();

    [Fact]
    public void On_a_client_the_copy_is_enabled_then_gets_its_state_then_its_client_start_then_its_engine_start()
    {
        var server = _net.StartServer();
        var client = _net.StartClient();
        var npc = server.SpawnNpc(server.CivilianTemplate, Vector3.Zero);
        Assert.True(_net.StepUntil(() => client.Client.TryGetObject(npc.NetId, out _)));
        // StepUntil stops as soon as the copy is known; one more frame gives its engine start, the
        // last entry, time to run.
        _net.Step();
        client.Client.TryGetObject(npc.NetId, out var copy);
        Assert.Equal(["enabled:4294967295", "initial-state", "spawned-on-client:True", "started"], client.Find<TestCivilian>(copy).Order);
    }

    [Fact]
    public void A_client_call_made_in_the_server_start_reaches_no_client()
    {
        var server = _net.StartServer();
        var client = _net.StartClient();
        // The callback makes the call while the server is still starting the object.
        var npc = server.SpawnNpc(server.CivilianTemplate, Vector3.Zero, n => n.OnServerStart = self => ((TestCivilian)self).CallRpcDamage(new(1)));
        Assert.True(_net.StepUntil(() => client.Client.TryGetObject(npc.NetId, out _)));
        _net.Step(5);
        client.Client.TryGetObject(npc.NetId, out var copy);
        Assert.DoesNotContain(client.Find<TestCivilian>(copy).Events, e => e.Contains("RpcDamage"));
        // The same call made later does arrive, which shows that the first one was missing because
        // of its timing and not because such calls never get through.
        server.Find<TestCivilian>(npc).CallRpcDamage(new(1));
        _net.Step(5);
        Assert.Contains(client.Find<TestCivilian>(copy).Events, e => e.Contains("RpcDamage"));
    }

    [Fact]
    public void Network_ids_rise_and_the_client_counts_what_it_knows()
    {
        var server = _net.StartServer();
        var client = _net.StartClient();
        var ids = Enumerable.Range(0, 5).Select(i => server.SpawnNpc(server.CivilianTemplate, new Vector3(i, 0, 0)).NetId.Value).ToList();
        Assert.Equal(ids.OrderBy(x => x), ids);
        // Five NPCs and the client's own avatar.
        Assert.True(_net.StepUntil(() => client.Client.ObjectCount == 6));
    }

    [Fact]
    public void Spawning_an_object_of_an_unregistered_template_is_refused()
    {
        var server = _net.StartServer();
        var stray = server.World.CreateObject("Stray");
        // No template was registered under this asset id, so clients would have nothing to build a
        // copy from.
        stray.AddComponent<NetIdentity>().AssetId = 12345;
        Assert.False(server.Server.Spawn(stray));
        Assert.False(stray.GetComponent<NetIdentity>()!.IsSpawned);
    }

    [Fact]
    public void A_client_that_destroys_its_own_copy_forgets_it()
    {
        var server = _net.StartServer();
        var client = _net.StartClient();
        var avatar = client.Client.LocalPlayers[0];
        client.World.Destroy(avatar.Object);
        // The client's bookkeeping is read after two steps rather than straight after Destroy.
        _net.Step(2);
        Assert.Empty(client.Client.LocalPlayers);
        Assert.False(client.Client.TryGetObject(avatar.NetId, out _));
        Assert.Single(server.Server.Connections[0].PlayerObjects); // the server's copy is untouched
    }
}
