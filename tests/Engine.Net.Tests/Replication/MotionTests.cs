/*
 * Checks how positions travel: from the server to its clients in snapshots, and from an owning
 * client to the server in OwnerMotion frames. Tests move objects by hand with Walk, advance both
 * sides with NetFixture.Step, and then compare the copies or the traffic. Traffic is observed
 * through the network's Sent callback, and the two packet parsers at hand, FrameTypes and
 * SnapshotIds, turn the raw bytes into something to assert on. Callbacks are set after the joins
 * or a settling time, so that start-up traffic stays out of the counts.
 */
using System.Numerics;
using Engine.Net.Replication;
using Engine.Net.Serialization;
using Engine.Net.Snapshots;
using Engine.Net.Tests.Support;
using Engine.Net.Transport;

namespace Engine.Net.Tests.Replication;

public class MotionTests
{
    /// <summary>
    /// Moves the object by one frame's distance, so it has to be called once before each Step for
    /// the speed to be true. Yaw 0 walks along +Z, and a yaw of a quarter turn along +X. TestSpeed
    /// is set as well, because the speed is replicated separately from the position.
    /// </summary>
    private static void Walk(SceneObject obj, float speed, float yaw)
    {
        obj.Rotation = MotionQuantizer.RotationFromYaw(yaw);
        obj.Position += new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * speed * NetFixture.FrameTime;
        obj.GetComponent<TestSpeed>()!.Speed = speed;
    }

    /// <summary>
    /// The second case drops a quarter of the packets and has to meet the same tolerances.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.25)]
    public void A_client_draws_a_walking_npc_about_a_tenth_of_a_second_behind(double loss)
    {
        var net = new NetFixture(seed: 4, latency: 0.03);
        var server = net.StartServer();
        var client = net.StartClient();
        net.Network.LossRate = loss;
        var npc = server.SpawnNpc(server.CivilianTemplate, new Vector3(10, 0, 10));
        Assert.True(net.StepUntil(() => client.Client.TryGetObject(npc.NetId, out _)));
        client.Client.TryGetObject(npc.NetId, out var copy);

        // The history is needed because the client shows a past position, which can't be compared
        // with where the object stands now.
        var trail = new List<(double Time, Vector3 Position)>();
        for (int frame = 0; frame < 240; frame++)
        {
            Walk(npc.Object, 1.5f, 0.3f);
            net.Step();
            trail.Add((server.World.Time.RealtimeSinceStartup, npc.Object.Position));
        }

        var seen = copy.Object.Position;
        // Where the server's object was, as the client should show it: behind by the delay plus the link.
        double shownAt = trail[^1].Time - 0.1 - 0.03;
        // Picks the recorded frame nearest to the wanted time, since that time rarely falls
        // exactly on a frame.
        var expected = trail.MinBy(t => Math.Abs(t.Time - shownAt)).Position;
        Assert.True(Vector3.Distance(seen, expected) < 0.2f, $"client at {seen}, server was at {expected}");
        // At 1.5 units a second, 0.13 seconds of lag is about 0.195 units. A bound of 0.05 leaves
        // room for jitter but still fails if the copy is drawn at the current position.
        Assert.True(Vector3.Distance(seen, npc.Object.Position) > 0.05f, "the copy runs a little behind, not on top");
        Assert.Equal(1.5f, client.Find<TestSpeed>(copy).Speed, 1);
        float yaw = MotionQuantizer.YawFromRotation(copy.Object.Rotation);
        Assert.Equal(0.3f, yaw, 1);
    }

    [Fact]
    public void The_owners_avatar_moves_on_the_server_and_the_other_client_but_is_not_sent_back()
    {
        var net = new NetFixture(seed: 2);
        var server = net.StartServer();
        var owner = net.StartClient();
        var watcher = net.StartClient();
        var avatar = owner.Client.LocalPlayers[0];
        var ownerSnapshots = new List<byte[]>();
        // Connections[0] is the owner because it joined first. The filter keeps just what the
        // server sends to that client unreliably, which is where snapshots travel.
        net.Network.Sent = (from, connection, data, channel) =>
        {
            if (from.IsServer && channel == NetChannel.Unreliable && connection == server.Server.Connections[0].Id) ownerSnapshots.Add(data);
        };

        for (int frame = 0; frame < 120; frame++)
        {
            Walk(avatar.Object, 4f, 1.0f);
            net.Step();
        }
        // The avatar now stands still, so the last placement can reach the server and the watcher
        // and both copies can settle within 0.02.
        net.Step(30);

        server.Server.TryGetObject(avatar.NetId, out var serverCopy);
        watcher.Client.TryGetObject(avatar.NetId, out var watcherCopy);
        Assert.True(Vector3.Distance(serverCopy.Object.Position, avatar.Object.Position) < 0.02f);
        Assert.True(Vector3.Distance(watcherCopy.Object.Position, avatar.Object.Position) < 0.02f);
        Assert.Equal(4f, watcher.Find<TestSpeed>(watcherCopy).Speed, 1);
        // The owner's snapshots carry the other avatar but never its own.
        Assert.NotEmpty(ownerSnapshots);
        // The check that the watcher's avatar is present shows that the parser does find ids, so
        // the absence of the owner's id means something.
        var ids = ownerSnapshots.SelectMany(SnapshotIds).ToHashSet();
        Assert.DoesNotContain(avatar.NetId.Value, ids);
        Assert.Contains(watcher.Client.LocalPlayers[0].NetId.Value, ids);
    }

    [Fact]
    public void A_walking_owner_sends_its_placement_with_its_acknowledgements_one_packet_a_tick()
    {
        var net = new NetFixture(seed: 6);
        var server = net.StartServer();
        var owner = net.StartClient();
        var npc = server.SpawnNpc(server.CivilianTemplate, new Vector3(10, 0, 10));
        Assert.True(net.StepUntil(() => owner.Client.TryGetObject(npc.NetId, out _)));
        var avatar = owner.Client.LocalPlayers[0];
        // One inner list per packet, holding its frame types, so that packets and the frames
        // sharing them can be counted separately.
        var packets = new List<List<ushort>>();
        net.Network.Sent = (from, connection, data, channel) =>
        {
            if (!from.IsServer && channel == NetChannel.Unreliable) packets.Add(FrameTypes(data));
        };

        const int seconds = 3;
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            Walk(avatar.Object, 4f, 1.0f);
            // The NPC keeps walking so that the server has something to send in its snapshots, and
            // the owner something to acknowledge.
            Walk(npc.Object, 1.5f, 0.3f);
            net.Step();
        }

        // Twenty snapshots a second, each acknowledged; the placement (twenty a second as well) rides along.
        int placements = packets.Sum(p => p.Count(t => t == MessageTypes.OwnerMotion));
        // Three seconds at twenty a second give 60, and the range 57 to 63 allows for one more or
        // less per second.
        Assert.InRange(placements, 19 * seconds, 21 * seconds);
        Assert.InRange(packets.Count, 19 * seconds, 21 * seconds);
        // Two placements may travel without an acknowledgement, which covers the edges of the
        // measured time.
        Assert.True(packets.Count(p => p.Contains(MessageTypes.OwnerMotion) && p.Contains(MessageTypes.SnapshotAck)) >= placements - 2);
        server.Server.TryGetObject(avatar.NetId, out var serverCopy);
        Assert.True(Vector3.Distance(serverCopy.Object.Position, avatar.Object.Position) < 0.5f);
    }

    /// <summary>
    /// Lists the type of each frame in a packet. A header is four bytes, payload length and then
    /// type, both low byte first. For 02 00 30 00 06 00 the length is 2 and the type 48, and the
    /// next frame would start at offset 4 + 2 = 6. A rest shorter than a header ends the loop.
    /// </summary>
    private static List<ushort> FrameTypes(byte[] packet)
    {
        var types = new List<ushort>();
        for (int at = 0; at + 4 <= packet.Length; at += 4 + (packet[at] | packet[at + 1] << 8)) types.Add((ushort)(packet[at + 2] | packet[at + 3] << 8));
        return types;
    }

    /// <summary>
    /// Collects the object ids from the snapshot frames of one packet and skips its other frames.
    /// </summary>
    private static IEnumerable<uint> SnapshotIds(byte[] packet)
    {
        var reader = new Engine.Net.Serialization.NetReader(packet);
        var payload = new Engine.Net.Serialization.NetReader();
        var ids = new List<uint>();
        while (!reader.AtEnd)
        {
            int length = reader.ReadUInt16();
            ushort type = reader.ReadUInt16();
            // Has to come before the type check: it moves the outer reader past the payload, so
            // that continue lands on the next header.
            reader.ReadSubReader(length, payload);
            if (type != Engine.Net.Serialization.MessageTypes.Snapshot) continue;
            payload.ReadPackedUInt32(); // tick
            payload.ReadPackedUInt32(); // baseline age
            payload.ReadByte(); // part
            // Each entry is read with the id of the one before it, and the chain starts again from
            // 0 in every frame.
            uint previous = 0;
            while (!payload.AtEnd)
            {
                previous = SnapshotEntryCodec.Read(payload, previous).NetId;
                ids.Add(previous);
            }
        }
        return ids;
    }

    [Fact]
    public void A_client_that_joins_after_another_left_gets_the_leavers_snapshot_state_started_over_and_sees_every_object_where_it_is()
    {
        var net = new NetFixture(seed: 5, latency: 0.03);
        var server = net.StartServer();
        var leaving = net.StartClient();
        // A grid of 20 by 10 with a spacing of 3: number 0 stands at (-30, -15) and number 199 at
        // (27, 12).
        var npcs = Enumerable.Range(0, 200).Select(i => server.SpawnNpc(server.CivilianTemplate, new Vector3(i % 20 * 3 - 30, 0, i / 20 * 3 - 15))).ToList();
        for (int frame = 0; frame < 120; frame++)
        {
            // The yaw depends on the id, so the objects spread in different directions and no two
            // neighbours share a movement.
            foreach (var npc in npcs) Walk(npc.Object, 1.5f, npc.NetId.Value * 0.1f);
            net.Step();
        }
        leaving.Session.StopClient();
        // The server learns of the departure only after some steps, and the spare count is
        // meaningful only once the connection is gone.
        Assert.True(net.StepUntil(() => server.Server.Connections.Count == 0));
        Assert.Equal(1, server.Server.SpareSnapshotPeerCount);

        // Everyone stands elsewhere now: deltas against what the one who left acknowledged would put them wrong.
        foreach (var npc in npcs) npc.Object.Position += new Vector3(0, 0, 40);
        var joining = net.StartClient();
        // The spare count falls from 1 to 0, which shows that the new client took over the
        // leaver's snapshot state rather than a fresh one.
        Assert.Equal(0, server.Server.SpareSnapshotPeerCount);
        net.StepSeconds(2);
        foreach (var npc in npcs)
        {
            Assert.True(joining.Client.TryGetObject(npc.NetId, out var copy), $"{npc.NetId} missing");
            Assert.True(Vector3.Distance(copy.Object.Position, npc.Object.Position) < 0.05f, $"{npc.NetId} at {copy.Object.Position}, on the server at {npc.Object.Position}");
        }
    }

    [Fact]
    public void A_standing_world_sends_almost_nothing()
    {
        var net = new NetFixture();
        var server = net.StartServer();
        var client = net.StartClient();
        for (int i = 0; i < 100; i++) server.SpawnNpc(server.CivilianTemplate, new Vector3(i, 0, 0));
        // Spawning a hundred objects costs traffic of its own; two seconds let it pass before
        // counting starts.
        net.StepSeconds(2);
        long bytes = 0;
        // Counts both channels, so reliable chatter would also break the limit.
        net.Network.Sent = (from, _, data, channel) => { if (from.IsServer) bytes += data.Length; };
        net.StepSeconds(10);
        Assert.True(bytes / 10.0 < 1000, $"{bytes / 10.0:F0} bytes per second");
    }

    [Fact]
    public void One_hundred_walking_npcs_stay_within_twelve_kilobytes_per_second_per_client()
    {
        var net = new NetFixture(latency: 0.05);
        var server = net.StartServer();
        net.StartClient();
        var npcs = Enumerable.Range(0, 100).Select(i => server.SpawnNpc(server.CivilianTemplate, new Vector3(i * 2 - 100, 0, 0))).ToList();
        net.StepSeconds(2);
        long bytes = 0;
        // Only unreliable traffic counts here, which leaves the reliable messages out of the
        // movement budget.
        net.Network.Sent = (from, _, data, channel) => { if (from.IsServer && channel == NetChannel.Unreliable) bytes += data.Length; };
        int frames = (int)(10 / NetFixture.FrameTime);
        for (int f = 0; f < frames; f++)
        {
            foreach (var npc in npcs) Walk(npc.Object, 1.5f, npc.NetId.Value * 0.1f);
            net.Step();
        }
        double perSecond = bytes / 10.0;
        Assert.True(perSecond <= 12000, $"{perSecond:F0} bytes per second");
        // Twenty updates a second for 100 NPCs turn the 12000 above into 12000 / 20 / 100 = 6
        // bytes, so this is the same limit per object. Frame and packet overhead is included in
        // it.
        Assert.True(perSecond / 20 / 100 <= 6, $"{perSecond / 20 / 100:F2} bytes per NPC per update");
    }

    [Fact]
    public void Movement_for_an_avatar_the_sender_does_not_own_is_dropped()
    {
        var net = new NetFixture();
        var server = net.StartServer();
        var owner = net.StartClient();
        var other = net.StartClient();
        var avatarId = owner.Client.LocalPlayers[0].NetId;
        server.Server.TryGetObject(avatarId, out var serverCopy);
        var before = serverCopy.Object.Position;

        var writer = new Engine.Net.Serialization.NetWriter();
        OwnerMotionCodec.Write(writer, avatarId, 1000, server.Session.Quantizer.Quantize(new Vector3(100, 0, 100), 0f, 9f));
        // The frame is well formed and names a real avatar, but goes out over the other client's
        // connection. Ownership is therefore what the server has to judge it by.
        other.Client.Connection!.SendFrame(writer.WrittenSpan, NetChannel.Unreliable);
        net.Step(5);
        // Exact equality works because nothing may have touched the position; the target 100 units
        // away would show at once.
        Assert.Equal(before, serverCopy.Object.Position);
    }

    [Fact]
    public void Owner_movement_overtaken_by_a_newer_message_is_not_applied()
    {
        var net = new NetFixture();
        var server = net.StartServer();
        var owner = net.StartClient();
        var avatarId = owner.Client.LocalPlayers[0].NetId;
        server.Server.TryGetObject(avatarId, out var serverCopy);
        var quantizer = server.Session.Quantizer;
        var writer = new Engine.Net.Serialization.NetWriter();
        // Numbered far above what the client itself sent; the older of the two arrives last.
        OwnerMotionCodec.Write(writer, avatarId, 5000, quantizer.Quantize(new Vector3(20, 0, 20), 0f, 0f));
        // Both frames share one packet, so their order of arrival is certain: 5000 is applied
        // first, and 4999 then has to be ignored.
        OwnerMotionCodec.Write(writer, avatarId, 4999, quantizer.Quantize(new Vector3(-20, 0, -20), 0f, 0f));
        owner.Client.Connection!.SendFrame(writer.WrittenSpan, NetChannel.Unreliable);
        net.Step(3);
        Assert.Equal(new Vector3(20, 0, 20), serverCopy.Object.Position);
    }
}
