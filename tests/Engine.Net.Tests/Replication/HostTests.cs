/*
 * Tests a session that is server and client in one process, alone or with a remote client on the
 * same in-memory network. StartHost comes first in each test and returns only once the host has
 * its own player, which the tests then read by index. Calls on the host's own avatar are checked
 * at once, while whatever must reach a remote client or a message handler gets some steps of the
 * shared fixture before it is checked.
 */
using System.Numerics;
using Engine.Net.Tests.Support;
using Engine.Net.Transport;

namespace Engine.Net.Tests.Replication;

/// <summary>A process that is server and client at once, with one remote client beside it.</summary>
public class HostTests
{
    private readonly NetFixture _net = new();

    private Peer StartHost()
    {
        var host = _net.CreatePeer("host");
        Assert.True(host.Session.StartHost());
        Assert.True(_net.StepUntil(() => host.Client.LocalPlayers.Count == 1));
        return host;
    }

    [Fact]
    public void The_host_gets_its_own_player_through_the_same_steps()
    {
        var host = StartHost();
        Assert.Equal(["host-started", "server-started", "client-started", "client-joined", "connected", "client-ready", "add-player"], host.Session.Notes);
        Assert.True(host.Session.IsHost);
        var avatar = host.Client.LocalPlayers[0];
        Assert.True(avatar.IsServer && avatar.IsClient && avatar.IsLocalPlayer);
        // Assert.Single returns the one element, so this shows both that the host has a single
        // connection and that it is the local one.
        Assert.Same(host.Server.LocalConnection, Assert.Single(host.Server.Connections));
        Assert.Equal(["spawned-on-server", "spawned-on-client::0", "local-player"], host.Find<TestAvatar>(avatar).Events);
    }

    [Fact]
    public void A_command_on_the_host_runs_at_once_and_gives_one_client_call_to_every_client()
    {
        var host = StartHost();
        var remote = _net.StartClient();
        _net.Step(5);
        var frames = new List<string>();
        // Hooked only after the remote client has joined, so the traffic of joining is not
        // counted.
        _net.Network.Sent = (_, _, data, channel) =>
        {
            // A packet opens with two bytes of length and two of type, so this notes the type of
            // its first message; under four bytes there is no whole header to read.
            if (channel == NetChannel.Reliable && data.Length >= 4) frames.Add(BitConverter.ToUInt16(data, 2).ToString());
        };
        var hostAvatar = host.Find<TestAvatar>(host.Client.LocalPlayers[0]);

        hostAvatar.CallCmdAttack();
        // No step lies between the call and this check: the command and the host's own client call
        // both ran inside CallCmdAttack.
        Assert.Equal(["spawned-on-server", "spawned-on-client::0", "local-player", "CmdAttack", "RpcAttack:host"], hostAvatar.Events);
        _net.Step(5);

        Assert.True(remote.Client.TryGetObject(hostAvatar.NetId, out var copy));
        Assert.Equal(1, remote.Find<TestAvatar>(copy).Events.Count(e => e == "RpcAttack:client"));
        // Still one after five steps, so the host does not get its own call a second time over the
        // network.
        Assert.Equal(1, hostAvatar.Events.Count(e => e.StartsWith("RpcAttack")));
        Assert.DoesNotContain("5", frames); // no command message went anywhere
        Assert.Equal(1, frames.Count(f => f == "2"));
    }

    [Fact]
    public void The_name_hook_runs_on_the_host_each_time_the_name_is_set()
    {
        var host = StartHost();
        var avatar = host.Find<TestAvatar>(host.Client.LocalPlayers[0]);
        avatar.Network_playerName = "hostname";
        avatar.Network_playerName = "other";
        Assert.Equal(["hook:hostname", "hook:other"], avatar.Events.Where(e => e.StartsWith("hook")));
    }

    [Fact]
    public void The_host_client_sees_npcs_and_the_remote_client_too()
    {
        var host = StartHost();
        var remote = _net.StartClient();
        var npc = host.SpawnNpc(host.CivilianTemplate, new Vector3(1, 0, 1), n => n.Network_colorIndex = 2);
        _net.Step(5);
        Assert.True(host.Client.TryGetObject(npc.NetId, out var same));
        Assert.Same(npc, same);
        Assert.True(remote.Client.TryGetObject(npc.NetId, out _));
        // Two avatars and the npc make three.
        Assert.Equal(3, host.Client.ObjectCount);
        Assert.Equal(2, host.Server.Connections.Count);
    }

    [Fact]
    public void Custom_messages_from_the_host_client_reach_the_server_handler()
    {
        var host = StartHost();
        var got = new List<string>();
        host.Server.RegisterHandler(48, (from, reader) => got.Add($"{from.IsLocal}:{reader.ReadNetId()}"));
        host.Client.Send(48, new DamageMessage { netId = new(9), attackPlayerId = new(1) });
        _net.Step(2);
        // The entry pairs the sender's IsLocal with the id read first from the message, here 9.
        Assert.Equal(["True:9"], got);
    }

    [Fact]
    public void Stopping_the_host_stops_both_roles_and_the_remote_client_notices()
    {
        var host = StartHost();
        var remote = _net.StartClient();
        host.Session.StopHost();
        Assert.False(host.Session.IsServerActive || host.Session.IsClientActive);
        Assert.Equal(["client-stopped", "server-stopped", "host-stopped"], host.Session.Notes[^3..]);
        // The remote client learns of the stop only as the network is stepped.
        Assert.True(_net.StepUntil(() => remote.Session.Client == null));
    }
}
