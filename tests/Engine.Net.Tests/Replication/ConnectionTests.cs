/*
 * Follows connections through their whole life between in-process peers: joining, receiving
 * existing objects, changing scene, leaving and being refused. Each test starts a server, clients
 * or both through NetFixture, acts through a session, server or client object, and steps the
 * network until the effect shows on the other side. Results are read from three places: the Notes
 * a session records, the Events a test component records, and the object and connection lists of
 * the peers. References to copies, event lists and connections are taken before the action that
 * removes them, since they cannot be looked up afterwards.
 */
using System.Numerics;
using Engine;
using Engine.Net.Replication;
using Engine.Net.Serialization;
using Engine.Net.Tests.Support;
using Engine.Net.Transport;

namespace Engine.Net.Tests.Replication;

public class ConnectionTests
{
    private readonly NetFixture _net = new();

    [Fact]
    public void A_connecting_client_becomes_ready_and_gets_its_player_object()
    {
        var server = _net.StartServer();
        var client = _net.StartClient();

        // The lists are compared whole, so they fix the order of the notifications as well: the
        // client is ready before its player is asked for.
        Assert.Equal(["server-started", "client-joined", "client-ready", "add-player"], server.Session.Notes);
        Assert.Equal(["client-started", "connected"], client.Session.Notes);

        var connection = Assert.Single(server.Server.Connections);
        var serverAvatar = Assert.Single(connection.PlayerObjects);
        Assert.True(serverAvatar.IsServer);
        Assert.Same(connection, serverAvatar.Owner);
        Assert.Equal(["spawned-on-server"], server.Find<TestAvatar>(serverAvatar).Events);

        var local = Assert.Single(client.Client.LocalPlayers);
        Assert.Equal(serverAvatar.NetId, local.NetId);
        Assert.True(local.IsLocalPlayer && local.HasAuthority && local.IsClient && !local.IsServer);
        // The spawn event already carries the avatar's state, here an empty name and weapon 0, and
        // it comes before the notice that this is the local player.
        Assert.Equal(["spawned-on-client::0", "local-player"], client.Find<TestAvatar>(local).Events);
    }

    [Fact]
    public void A_newcomer_receives_every_existing_object_with_its_state()
    {
        var server = _net.StartServer();
        var first = _net.StartClient();
        var npc = server.SpawnNpc(server.CivilianTemplate, new Vector3(3, 0, 4), n => { n.Network_characterIndex = 2; n.Network_colorIndex = 1; });
        // Calls the command's method directly on the server's avatar, which sets its variables
        // there without a message from the client.
        server.Find<TestAvatar>(server.Server.Connections[0].PlayerObjects[0]).CmdAddPlayer("alice", 1);
        _net.Step(3);

        var second = _net.StartClient();
        _net.Step(3);

        var civilian = Assert.Single(second.ClientObjects<TestCivilian>());
        Assert.Equal(npc.NetId, civilian.NetId);
        // The indices 2 and 1 are part of the spawn event, so the state is in place when the
        // copy's spawn notification runs, not filled in later.
        Assert.Equal(["spawned-on-client:2:1"], second.Find<TestCivilian>(civilian).Events);
        Assert.Equal(new Vector3(3, 0, 4), civilian.Object.Position);

        var avatars = second.ClientObjects<TestAvatar>().ToList();
        Assert.Equal(2, avatars.Count);
        // The copies are listed with the older avatar first, so index 0 is alice's and index 1 the
        // newcomer's own. With the civilian that makes 3 objects on both clients.
        var alice = second.Find<TestAvatar>(avatars[0]);
        Assert.Equal(("alice", 1), (alice.PlayerName, alice.WeaponId));
        Assert.False(avatars[0].IsLocalPlayer);
        Assert.True(avatars[1].IsLocalPlayer);
        Assert.Equal(3, second.Client.ObjectCount);
        Assert.Equal(3, first.Client.ObjectCount);
    }

    [Fact]
    public void The_server_sends_a_client_one_packet_a_snapshot_tick_however_many_frames_queued_messages()
    {
        var server = _net.StartServer();
        var client = _net.StartClient();
        var serverAvatar = server.Find<TestAvatar>(server.Server.Connections[0].PlayerObjects[0]);
        var clientAvatar = client.Find<TestAvatar>(client.Client.LocalPlayers[0]);
        int reliablePackets = 0;
        // Counts reliable packets sent by the server alone; the client's traffic and the other
        // channels would blur the comparison with the tick count.
        _net.Network.Sent = (from, _, _, channel) => { if (from.IsServer && channel == NetChannel.Reliable) reliablePackets++; };
        uint firstTick = server.Server.SnapshotTick;

        for (int frame = 0; frame < 60; frame++)
        {
            serverAvatar.CallRpcAttack();
            _net.Step();
        }
        // A few frames more let the calls queued last leave with the next tick and arrive. The
        // total is 66 frames, or 1.1 seconds, and the accepted range of 20 to 24 ticks fits about
        // 20 ticks a second.
        _net.Step(6);

        // A call every frame for a second: the calls all arrive, in as many packets as there were ticks.
        Assert.Equal(60, clientAvatar.Events.Count(e => e.StartsWith("RpcAttack", StringComparison.Ordinal)));
        uint ticks = server.Server.SnapshotTick - firstTick;
        Assert.InRange(ticks, 20u, 24u);
        Assert.InRange(reliablePackets, 1, (int)ticks);
    }

    /// <summary>
    /// The last value says whether the compact placement applies. It needs a rotation about the
    /// vertical axis alone and a position within 500 on X and Z and 50 on Y, limits included, as
    /// the corner row shows. Tilting the object or leaving that box, as X = 600 does, falls back to
    /// full floats.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion, bool> Placements => new()
    {
        { "upright inside the stage", new Vector3(12.345f, 0.5f, -40.021f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.1f), true },
        { "upright, turned the other way", new Vector3(-499.99f, -49.99f, 499.99f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -3.0f), true },
        { "on the stage's corners", new Vector3(500f, -50f, 500f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), true },
        { "tilted", new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.3f, 0.4f, 0f), false },
        { "outside the stage", new Vector3(600, 0, 0), Quaternion.Identity, false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_spawned_copy_stands_where_the_object_does_and_an_upright_one_in_the_stage_takes_at_most_ten_bytes_of_placement(
        string name, Vector3 position, Quaternion rotation, bool compact)
    {
        // An object that does not move by snapshots, so its copy stands where its spawn put it.
        static SceneObject Crate()
        {
            var crate = new SceneObject("Crate");
            crate.AddComponent<NetIdentity>();
            crate.AddComponent<TestCivilian>();
            return crate;
        }
        // Server and client each register a template of their own built by the same function, as
        // two separate programs would.
        var template = Crate();
        var server = _net.StartServer(s => s.Templates.Register(template));
        var client = _net.StartClient(s => s.Templates.Register(Crate()));
        int spawnBytes = 0;
        _net.Network.Sent = (from, _, data, _) =>
        {
            // Walks the frames of a server packet without a reader. Length and type are
            // little-endian 16-bit values, and each step skips the 4 header bytes plus the
            // payload, so a payload of 30 moves on by 34. The size kept for a spawn includes its
            // header. The hook is set after the client joined, so the avatar's spawn is not
            // measured.
            for (int at = 0; from.IsServer && at + 4 <= data.Length; at += 4 + (data[at] | data[at + 1] << 8))
                if ((data[at + 2] | data[at + 3] << 8) == MessageTypes.ObjectSpawn) spawnBytes = 4 + (data[at] | data[at + 1] << 8);
        };
        var obj = server.World.Instantiate(template, position, rotation);
        Assert.True(server.Server.Spawn(obj));
        var npc = obj.GetComponent<NetIdentity>()!;
        Assert.True(_net.StepUntil(() => client.Client.TryGetObject(npc.NetId, out _)), name);

        client.Client.TryGetObject(npc.NetId, out var copy);
        // Compact: the stage's centimetre and a 16-bit turn; otherwise the floats themselves.
        var off = Vector3.Abs(position - copy.Object.Position);
        // Rounding to a centimetre is off by at most 0.005 on an axis; the rest of the 0.0051
        // leaves room for float error. Full floats must match exactly.
        Assert.True(MathF.Max(off.X, MathF.Max(off.Y, off.Z)) <= (compact ? 0.0051f : 0f), $"{name}: at {copy.Object.Position}");
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation. Min keeps a dot product that rounds to just above 1 from making Acos return
        // NaN. A 16-bit turn has steps of about 0.0001 radians, so 0.0002 is a loose bound.
        float angle = 2 * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(rotation), copy.Object.Rotation))));
        Assert.True(angle <= (compact ? 0.0002f : 1e-5f), $"{name}: turned {angle} off");
        // Besides the placement: header 4, id 1, asset 5, flags 1, component count 1, the civilian's state
        // (length 2, two indices of -1 at 5 bytes each).
        int placementBytes = spawnBytes - 24;
        // The full form is seven floats of 4 bytes, three for the position and four for the
        // rotation, which gives 28. The compact size varies with the values, hence a range.
        if (compact) Assert.InRange(placementBytes, 5, 10);
        else Assert.Equal(28, placementBytes);
    }

    [Fact]
    public void A_disconnecting_client_has_its_player_objects_destroyed_everywhere()
    {
        var server = _net.StartServer();
        var leaving = _net.StartClient();
        var staying = _net.StartClient();
        _net.Step(3);
        var avatarId = leaving.Client.LocalPlayers[0].NetId;
        Assert.True(staying.Client.TryGetObject(avatarId, out var copy));
        // The event lists are fetched while the objects still exist; the lists themselves stay
        // readable after both objects are destroyed.
        var copyEvents = staying.Find<TestAvatar>(copy).Events;
        var serverAvatar = server.Server.Connections[0].PlayerObjects[0];
        var serverEvents = server.Find<TestAvatar>(serverAvatar).Events;

        leaving.Session.StopClient();
        Assert.True(_net.StepUntil(() => !staying.Client.TryGetObject(avatarId, out _)));
        // The wait ends when the staying client loses the copy. These extra frames would bring out
        // a second despawn, which the count of 1 below rules out on the server.
        _net.Step(2);

        Assert.Contains("client-left:1", server.Session.Notes);
        Assert.Single(server.Server.Connections);
        Assert.False(server.Server.TryGetObject(avatarId, out _));
        Assert.True(serverAvatar.Object.IsDestroyed);
        Assert.True(copy.Object.IsDestroyed);
        Assert.Equal("despawned", copyEvents[^1]);
        Assert.Equal("despawned", serverEvents[^1]);
        Assert.Equal(1, serverEvents.Count(e => e == "despawned"));
        // A client that stops by its own choice gets no "disconnected" note, unlike one that is
        // refused or whose server stops.
        Assert.Equal(["client-started", "connected", "client-stopped"], leaving.Session.Notes);
        Assert.Empty(leaving.World.FindComponents<NetIdentity>()); // the client's copies went with it
    }

    [Fact]
    public void The_server_destroys_an_object_on_every_client()
    {
        var server = _net.StartServer();
        var client = _net.StartClient();
        var npc = server.SpawnNpc(server.CivilianTemplate, Vector3.Zero);
        Assert.True(_net.StepUntil(() => client.Client.TryGetObject(npc.NetId, out _)));
        client.Client.TryGetObject(npc.NetId, out var copy);
        var events = client.Find<TestCivilian>(copy).Events;

        server.Server.Destroy(npc);
        Assert.True(_net.StepUntil(() => copy.Object.IsDestroyed));
        // The -1 values are the civilian's indices when nobody sets them. The object left in the
        // client afterwards is its own avatar.
        Assert.Equal(["spawned-on-client:-1:-1", "despawned"], events);
        Assert.Equal(1, client.Client.ObjectCount);
    }

    /// <summary>
    /// Here the object is destroyed through the world, not through the server's Destroy, and the
    /// server still has to drop it from its spawned objects and tell the clients.
    /// </summary>
    [Fact]
    public void An_object_destroyed_by_game_code_on_the_server_disappears_on_clients_too()
    {
        var server = _net.StartServer();
        var client = _net.StartClient();
        var npc = server.SpawnNpc(server.CivilianTemplate, Vector3.Zero);
        Assert.True(_net.StepUntil(() => client.Client.TryGetObject(npc.NetId, out _)));
        server.World.Destroy(npc.Object);
        Assert.True(_net.StepUntil(() => !client.Client.TryGetObject(npc.NetId, out _)));
        Assert.Equal(0, server.Server.SpawnedObjects.Count(o => o.Object.GetComponent<TestCivilian>() != null));
    }

    [Fact]
    public void A_client_with_the_wrong_version_key_is_refused_and_stops()
    {
        _net.StartServer(s => s.VersionKey = "build-2");
        // A refused client never gets a player, so the start must not wait for one. The notes hold
        // no "connected": the refusal comes before the connection counts as made.
        var client = _net.StartClient(s => s.VersionKey = "build-1", waitForPlayer: false);
        Assert.True(_net.StepUntil(() => client.Session.Client == null));
        Assert.Equal(["client-started", "client-error", "disconnected", "client-stopped"], client.Session.Notes);
    }

    [Fact]
    public void The_connection_limit_holds()
    {
        var server = _net.StartServer(s => s.MaxConnections = 1);
        _net.StartClient();
        var refused = _net.StartClient(waitForPlayer: false);
        Assert.True(_net.StepUntil(() => refused.Session.Client == null));
        Assert.Single(server.Server.Connections);
    }

    [Fact]
    public void A_client_that_cannot_reach_a_server_stops_with_an_error()
    {
        // No server is running in this test, so the attempt fails, and the session must clear its
        // client by itself.
        var client = _net.StartClient(waitForPlayer: false);
        Assert.True(_net.StepUntil(() => client.Session.Client == null));
        Assert.Contains("client-error", client.Session.Notes);
        Assert.Contains("disconnected", client.Session.Notes);
    }

    [Fact]
    public void Player_requests_with_extra_data_use_the_other_notification()
    {
        var server = _net.StartServer();
        // With AutoAddPlayer on, the session would already have asked for a player, and the
        // request with data would be dropped as a second one. The wait below makes sure that the
        // server sees the connection as ready first.
        var client = _net.StartClient(s => s.AutoAddPlayer = false, waitForPlayer: false);
        Assert.True(_net.StepUntil(() => client.Client.IsConnected && server.Server.Connections.Count == 1 && server.Server.Connections[0].IsReady));
        client.Client.AddPlayer(new DamageMessage { netId = new(1), attackPlayerId = new(2) });
        Assert.True(_net.StepUntil(() => client.Client.LocalPlayers.Count == 1));
        Assert.Contains("add-player-with-data:2", server.Session.Notes);
    }

    /// <summary>
    /// The extra request is ignored with a warning, and the player that exists stays in place on
    /// both sides.
    /// </summary>
    [Fact]
    public void A_second_player_request_is_dropped()
    {
        var server = _net.StartServer();
        var client = _net.StartClient();
        using var log = new LogCapture(LogScope.Flow);
        client.Client.AddPlayer();
        _net.Step(10);
        Assert.Single(server.Server.Connections[0].PlayerObjects);
        Assert.Single(client.Client.LocalPlayers);
        Assert.True(log.Contains(LogLevel.Warning, "NotAllowed"));
    }

    [Fact]
    public void A_client_can_ask_to_remove_its_player()
    {
        var server = _net.StartServer();
        var client = _net.StartClient();
        var player = client.Client.LocalPlayers[0];
        client.Client.RemovePlayer(player);
        Assert.True(_net.StepUntil(() => client.Client.LocalPlayers.Count == 0));
        Assert.Contains("remove-player", server.Session.Notes);
        // The connection outlives its player: it is still in the server's list, just without
        // player objects.
        Assert.Empty(server.Server.Connections[0].PlayerObjects);
    }

    [Fact]
    public void A_scene_change_makes_clients_not_ready_and_they_come_back()
    {
        var server = _net.StartServer();
        var client = _net.StartClient();
        server.Session.ChangeServerScene("Other");
        // No frame has run since the scene change, so this is still the old avatar. The wait must
        // compare against it, because a count of 1 is true from the start; a different object
        // proves that the client came back with a new player.
        var before = client.Client.LocalPlayers[0];
        Assert.True(_net.StepUntil(() => client.Session.Notes.Contains("client-scene") && client.Client.LocalPlayers.Count == 1 && client.Client.LocalPlayers[0] != before));
        _net.Step(5);
        Assert.Contains("server-scene:Other", server.Session.Notes);
        Assert.Contains("not-ready", client.Session.Notes);
        Assert.True(before.Object.IsDestroyed);
        Assert.Single(client.Client.LocalPlayers);
        Assert.Single(server.Server.Connections[0].PlayerObjects);
        Assert.Equal(1, client.Client.ObjectCount);
    }

    [Fact]
    public void Stopping_the_server_disconnects_its_clients_telling_them_it_stops()
    {
        var server = _net.StartServer();
        var client = _net.StartClient();
        // Kept because the session lets go of its client when it stops, while the connection
        // object still holds the reason for its end.
        var connection = client.Client.Connection!;
        server.Session.StopServer();
        Assert.True(_net.StepUntil(() => client.Session.Client == null));
        Assert.Equal("server-stopped", server.Session.Notes[^1]);
        Assert.Contains("disconnected", client.Session.Notes);
        Assert.Equal(new NetDisconnectInfo(DisconnectCause.RemoteClosed, NetDisconnectReason.ServerStopping), connection.EndInfo);
    }

    [Fact]
    public void The_server_sees_why_a_client_left_and_a_refused_client_sees_why_it_was_refused()
    {
        var server = _net.StartServer(s => s.VersionKey = "build-2");
        var leaving = _net.StartClient(s => s.VersionKey = "build-2");
        // The server removes the connection from its list when the client leaves, so this
        // reference is the way to read EndInfo afterwards.
        var serverSide = Assert.Single(server.Server.Connections);
        leaving.Session.StopClient();
        Assert.True(_net.StepUntil(() => server.Server.Connections.Count == 0));
        Assert.Equal(new NetDisconnectInfo(DisconnectCause.RemoteClosed, NetDisconnectReason.ClientLeaving), serverSide.EndInfo);

        var refused = _net.StartClient(s => s.VersionKey = "build-1", waitForPlayer: false);
        var connection = refused.Client.Connection!;
        Assert.True(_net.StepUntil(() => refused.Session.Client == null));
        // A refusal has the cause Rejected, while an accepted connection that the other side
        // closes has RemoteClosed, so the two can be told apart before looking at the reason.
        Assert.Equal(new NetDisconnectInfo(DisconnectCause.Rejected, NetDisconnectReason.WrongVersion), connection.EndInfo);
    }

    [Fact]
    public void A_client_that_stops_tells_every_copy_of_its_despawn_once_with_its_network_id()
    {
        var server = _net.StartServer();
        var client = _net.StartClient();
        var npc = server.SpawnNpc(server.CivilianTemplate, Vector3.Zero);
        Assert.True(_net.StepUntil(() => client.Client.TryGetObject(npc.NetId, out _)));
        client.Client.TryGetObject(npc.NetId, out var civilianCopy);
        var avatar = client.Client.LocalPlayers[0];
        var avatarId = avatar.NetId;
        var civilian = client.Find<TestCivilian>(civilianCopy);
        var own = client.Find<TestAvatar>(avatar);

        client.Session.StopClient();
        _net.Step(2);

        // DespawnedAs holds the network id seen at each despawn. A single entry equal to the id
        // saved before the stop shows that the notice came once and that the id was still set at
        // that moment.
        Assert.Equal([avatarId], own.DespawnedAs);
        Assert.Equal([npc.NetId], civilian.DespawnedAs);
        Assert.True(avatar.Object.IsDestroyed && civilianCopy.Object.IsDestroyed);
    }
}
