/*
 * Checks how component fields set on the server get to the clients, first as bytes and then
 * through a running session. The layout test uses a component without a world and reads its
 * serialized form as hex. The others change fields through their Network_ properties, step the
 * fixture and look at the copies, whose Events lists record hooks and spawn callbacks.
 */
using System.Numerics;
using Engine.Net.Replication;
using Engine.Net.Serialization;
using Engine.Net.Tests.Support;

namespace Engine.Net.Tests.Replication;

public class ReplicatedStateTests
{
    private readonly NetFixture _net = new();

    /// <summary>
    /// Returns the bytes as hex and leaves the dirty bits alone, so a test can serialize the same
    /// change twice and clears the bits itself.
    /// </summary>
    private static string Serialize(NetComponent component, bool initial)
    {
        var writer = new NetWriter();
        component.Serialize(writer, initial);
        return Bytes.ToHex(writer.WrittenSpan);
    }

    /// <summary>
    /// An avatar outside any world or session. The identity is added before the avatar component.
    /// </summary>
    private static TestAvatar Detached()
    {
        var obj = new SceneObject("Avatar");
        obj.AddComponent<NetIdentity>();
        return obj.AddComponent<TestAvatar>();
    }

    [Fact]
    public void Avatar_layouts_are_name_then_weapon_with_the_mask_written_once()
    {
        var avatar = Detached();
        avatar.Network_playerName = "ab";
        avatar.Network_weaponId = 1;
        // "ab" becomes 03 61 62, where the leading 03 is one more than the two bytes of text; the
        // weapon follows as 01.
        Assert.Equal("036162" + "01", Serialize(avatar, initial: true)); // no mask in the initial state
        // Bit 1 stands for the name and bit 2 for the weapon, so both together give 3, the mask
        // that leads the next update.
        Assert.Equal(3u, avatar.DirtyBits);
        Assert.Equal("03" + "036162" + "01", Serialize(avatar, initial: false));

        avatar.ClearAllDirtyBits();
        avatar.Network_weaponId = 2;
        Assert.Equal("02" + "02", Serialize(avatar, initial: false)); // weapon only: mask 2, no name

        avatar.ClearAllDirtyBits();
        avatar.Network_weaponId = 2; // same value: nothing becomes dirty
        Assert.Equal(0u, avatar.DirtyBits);
        var writer = new NetWriter();
        // With nothing dirty the result is false, yet a zero mask is still written.
        Assert.False(avatar.Serialize(writer, initialState: false));
        Assert.Equal("00", Bytes.ToHex(writer.WrittenSpan));
    }

    [Fact]
    public void Changes_on_the_server_reach_every_client_and_the_name_hook_runs_there()
    {
        var server = _net.StartServer();
        var a = _net.StartClient();
        var b = _net.StartClient();
        var serverAvatar = server.Find<TestAvatar>(server.Server.Connections[0].PlayerObjects[0]);
        var id = serverAvatar.NetId;

        serverAvatar.Network_playerName = "alice";
        _net.Step();
        // The step in between puts the two changes into separate updates, so the second must not
        // undo the first.
        serverAvatar.Network_weaponId = 7;
        _net.Step(5);

        foreach (var peer in new[] { a, b })
        {
            Assert.True(peer.Client.TryGetObject(id, out var copy));
            var avatar = peer.Find<TestAvatar>(copy);
            Assert.Equal(("alice", 7), (avatar.PlayerName, avatar.WeaponId));
            Assert.Contains("hook:alice", avatar.Events);
        }
        // Sending clears the bits, otherwise the same values would go out again.
        Assert.Equal(0u, serverAvatar.DirtyBits);
        Assert.DoesNotContain(serverAvatar.Events, e => e.StartsWith("hook"));
    }

    [Fact]
    public void A_client_setting_its_copy_changes_only_that_copy()
    {
        var server = _net.StartServer();
        var client = _net.StartClient();
        var npc = server.SpawnNpc(server.CivilianTemplate, Vector3.Zero, n => n.Network_colorIndex = 1);
        Assert.True(_net.StepUntil(() => client.Client.TryGetObject(npc.NetId, out _)));
        client.Client.TryGetObject(npc.NetId, out var copy);
        client.Find<TestCivilian>(copy).Network_colorIndex = 2;
        _net.Step(5);
        // Both sides are checked: the server keeps 1, and it doesn't overwrite the client's 2
        // because nothing changed on the server.
        Assert.Equal(1, server.Find<TestCivilian>(npc).Network_colorIndex);
        Assert.Equal(2, client.Find<TestCivilian>(copy).Network_colorIndex);
    }

    [Fact]
    public void Values_set_in_the_server_start_arrive_with_the_initial_state()
    {
        var server = _net.StartServer();
        var client = _net.StartClient();
        var obj = server.World.Instantiate(server.CivilianTemplate);
        var civilian = obj.GetComponent<TestCivilian>()!;
        civilian.Network_characterIndex = 4;
        server.Server.Spawn(obj);
        // Set after Spawn, unlike the character index. The spawn event is expected to show the 4,
        // while the 2 is checked only as the value after further steps.
        civilian.Network_colorIndex = 2;
        Assert.True(_net.StepUntil(() => client.Client.TryGetObject(obj.GetComponent<NetIdentity>()!.NetId, out _)));
        _net.Step(3);
        client.Client.TryGetObject(obj.GetComponent<NetIdentity>()!.NetId, out var copy);
        var events = client.Find<TestCivilian>(copy).Events;
        Assert.Equal("spawned-on-client:4:-1", events[0]);
        Assert.Equal(2, client.Find<TestCivilian>(copy).Network_colorIndex);
    }
}
