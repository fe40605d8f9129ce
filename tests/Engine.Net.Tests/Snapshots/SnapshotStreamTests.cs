using Engine.Net.Serialization;
using Engine.Net.Snapshots;
using Engine.Net.Tests.Support;

namespace Engine.Net.Tests.Snapshots;

/// <summary>Server frames through the encoder, a lossy link with late acknowledgements, and the receiver.</summary>
public class SnapshotStreamTests
{
    private sealed class World
    {
        public readonly SortedDictionary<uint, MotionState> Objects = new();
        public readonly Dictionary<uint, int> Owners = new();
        public void Record(SnapshotFrame frame)
        {
            foreach (var (id, state) in Objects) frame.Add(id, state, Owners.GetValueOrDefault(id, -1));
        }
    }

    private sealed class StaleAfterRemoval : ISnapshotObjectFilter
    {
        public readonly HashSet<uint> Removed = new();
        public bool IsStale(uint netId) => Removed.Contains(netId);
    }

    private static byte[] Payload(NetWriter writer)
    {
        // Strip the frame header the encoder wrote.
        var reader = new NetReader(writer.WrittenSegment.ToArray());
        int length = reader.ReadUInt16();
        Assert.Equal(MessageTypes.Snapshot, reader.ReadUInt16());
        var payload = new byte[length];
        reader.ReadBytes(payload);
        return payload;
    }

    [Theory]
    [InlineData(1, 0.0, 1)]
    [InlineData(2, 0.3, 3)]
    [InlineData(3, 0.6, 6)]
    public void The_client_rebuilds_every_applied_frame_exactly(int seed, double loss, int ackDelay)
    {
        var random = new Random(seed);
        var world = new World();
        for (uint id = 1; id <= 40; id++) world.Objects[id] = new MotionState(random.Next(0, 100000), 0, random.Next(0, 100000), (byte)random.Next(256), 10);
        world.Owners[7] = 1; // connection 1 moves object 7 itself
        var history = new SnapshotHistory();
        var peer = new SnapshotPeer(connectionId: 1);
        var filter = new StaleAfterRemoval();
        var receiver = new SnapshotReceiver { Filter = filter };
        var writer = new NetWriter();
        var pendingAcks = new Queue<(int Due, uint Tick)>();
        var removedAt = new Dictionary<uint, int>();
        uint nextId = 41;
        int applied = 0;

        for (int tick = 1; tick <= 300; tick++)
        {
            // Move some objects, spawn and remove a few.
            foreach (var id in world.Objects.Keys.ToArray())
            {
                if (random.NextDouble() < 0.7)
                {
                    var s = world.Objects[id];
                    world.Objects[id] = s with
                    {
                        X = Math.Clamp(s.X + random.Next(-300, 301), 0, MotionQuantizer.MaxUnits),
                        Z = Math.Clamp(s.Z + random.Next(-40, 41), 0, MotionQuantizer.MaxUnits),
                        Yaw = random.NextDouble() < 0.3 ? (byte)random.Next(256) : s.Yaw,
                    };
                }
            }
            if (random.NextDouble() < 0.05) world.Objects[nextId++] = new MotionState(random.Next(0, 1000), 0, 5, 0, 0);
            if (random.NextDouble() < 0.05 && world.Objects.Count > 5)
            {
                uint victim = world.Objects.Keys.ElementAt(random.Next(world.Objects.Count));
                if (victim != 7) { world.Objects.Remove(victim); removedAt[victim] = tick; }
            }
            // The reliable destroy reaches the client two ticks later.
            foreach (var (id, at) in removedAt) if (tick - at >= 2) filter.Removed.Add(id);

            var frame = history.Begin((uint)tick);
            world.Record(frame);
            writer.Reset();
            int size = SnapshotEncoder.Write(writer, frame, history, peer);
            while (pendingAcks.Count > 0 && pendingAcks.Peek().Due <= tick) peer.Acknowledge(pendingAcks.Dequeue().Tick);
            if (size == 0 || random.NextDouble() < loss) continue;

            var result = receiver.Apply(new NetReader(Payload(writer)));
            if (result != SnapshotApplyResult.Applied) continue;
            applied++;
            pendingAcks.Enqueue((tick + ackDelay, (uint)tick));
            var got = receiver.Latest!;
            foreach (var (id, state) in world.Objects)
            {
                if (id == 7) continue;
                Assert.True(got.TryGet(id, out var seen), $"tick {tick}: object {id} missing");
                Assert.Equal(state, seen);
            }
            Assert.False(got.TryGet(7, out _));
            foreach (var id in got.Ids.ToArray())
                Assert.True(world.Objects.ContainsKey(id) || (removedAt.TryGetValue(id, out int at) && tick - at < 2), $"tick {tick}: stale object {id}");
        }
        Assert.True(applied > 300 * (1 - loss) * 0.5);
    }

    private static int Traffic(int ticks, Action<World, Random> move, int npcs = 100)
    {
        var random = new Random(5);
        var world = new World();
        for (uint id = 1; id <= npcs; id++) world.Objects[id] = new MotionState(50000 + (int)id * 100, 0, 50000, (byte)id, 15);
        var history = new SnapshotHistory();
        var peer = new SnapshotPeer(1);
        var receiver = new SnapshotReceiver();
        var writer = new NetWriter();
        int bytes = 0;
        var acks = new Queue<(int Due, uint Tick)>();
        for (int tick = 1; tick <= ticks + 20; tick++)
        {
            move(world, random);
            var frame = history.Begin((uint)tick);
            world.Record(frame);
            writer.Reset();
            int size = SnapshotEncoder.Write(writer, frame, history, peer);
            while (acks.Count > 0 && acks.Peek().Due <= tick) peer.Acknowledge(acks.Dequeue().Tick);
            if (size == 0) continue;
            if (tick > 20) bytes += size; // after the first complete snapshot has been acknowledged
            if (receiver.Apply(new NetReader(Payload(writer))) == SnapshotApplyResult.Applied) acks.Enqueue((tick + 3, (uint)tick));
        }
        return bytes;
    }

    [Fact]
    public void Walking_npcs_cost_at_most_six_bytes_each_per_update_headers_included()
    {
        // 100 NPCs walking about 1.5 units/s (7.5 cm per 20 Hz tick), turning now and then, acks 3 ticks late.
        int bytes = Traffic(200, (world, random) =>
        {
            foreach (var id in world.Objects.Keys.ToArray())
            {
                var s = world.Objects[id];
                bool turn = random.NextDouble() < 0.1;
                world.Objects[id] = s with { X = s.X + 5, Z = s.Z + 5, Yaw = turn ? (byte)(s.Yaw + 3) : s.Yaw, Speed = random.NextDouble() < 0.05 ? (byte)random.Next(10, 20) : s.Speed };
            }
        });
        double perNpcPerUpdate = bytes / 200.0 / 100.0;
        Assert.True(perNpcPerUpdate <= 6.0, $"{perNpcPerUpdate:F2} bytes per NPC per update");
        double kilobytesPerSecond = bytes / 200.0 * 20 / 1000.0;
        Assert.True(kilobytesPerSecond <= 12.0, $"{kilobytesPerSecond:F2} KB/s");
    }

    [Fact]
    public void An_idle_world_costs_under_one_kilobyte_per_second()
    {
        int bytes = Traffic(400, (_, _) => { });
        double bytesPerSecond = bytes / 400.0 * 20;
        Assert.True(bytesPerSecond < 1000, $"{bytesPerSecond:F0} B/s");
        Assert.True(bytes > 0, "keep-alive snapshots still go out");
    }

    [Fact]
    public void Without_an_acknowledgement_every_snapshot_is_complete()
    {
        var history = new SnapshotHistory();
        var peer = new SnapshotPeer(1);
        var writer = new NetWriter();
        int first = 0;
        for (uint tick = 1; tick <= 3; tick++)
        {
            var frame = history.Begin(tick);
            frame.Add(1, new MotionState(1, 2, 3, 4, 5));
            frame.Add(2, new MotionState(1, 2, 3, 4, 5));
            writer.Reset();
            int size = SnapshotEncoder.Write(writer, frame, history, peer);
            if (first == 0) first = size;
            Assert.Equal(first, size);
        }
    }

    [Fact]
    public void An_acknowledgement_for_a_tick_never_sent_is_refused()
    {
        var history = new SnapshotHistory();
        var peer = new SnapshotPeer(1);
        Assert.False(peer.Acknowledge(1));
        var frame = history.Begin(5);
        frame.Add(1, default);
        SnapshotEncoder.Write(new NetWriter(), frame, history, peer);
        Assert.False(peer.Acknowledge(4));
        Assert.False(peer.Acknowledge(6));
        Assert.True(peer.Acknowledge(5));
        Assert.Equal(5u, peer.AckTick);
    }

    public static TheoryData<string, string, NetDropReason> HostileSnapshots => new()
    {
        { "tick 0", "00 00", NetDropReason.Malformed },
        { "baseline before tick 0", "05 06", NetDropReason.Malformed },
        { "delta with no baseline", "05 00 08 0102", NetDropReason.Malformed },
        { "truncated entry", "05 00 78 AC02", NetDropReason.Truncated },
    };

    [Theory]
    [MemberData(nameof(HostileSnapshots))]
    public void Hostile_snapshots_are_refused_and_leave_the_kept_frames_alone(string name, string hex, NetDropReason reason)
    {
        var receiver = new SnapshotReceiver();
        Assert.Equal(SnapshotApplyResult.Applied, receiver.Apply(new NetReader(Bytes.Hex("02 00 78 0A 0A 0A 00 00"))));
        var error = Assert.Throws<NetDecodeException>(() => receiver.Apply(new NetReader(Bytes.Hex(hex))));
        Assert.Equal(reason, error.Reason);
        Assert.Equal(2u, receiver.LatestTick);
        Assert.True(receiver.Latest!.TryGet(1, out var kept), name);
        Assert.Equal(new MotionState(10, 10, 10, 0, 0), kept);
    }

    [Fact]
    public void A_delta_that_leaves_the_stage_is_refused()
    {
        var receiver = new SnapshotReceiver();
        receiver.Apply(new NetReader(Bytes.Hex("02 00 78 0A 0A 0A 00 00")));
        var error = Assert.Throws<NetDecodeException>(() => receiver.Apply(new NetReader(Bytes.Hex("03 01 08 80 00")))); // x 10 - 128
        Assert.Equal(NetDropReason.Malformed, error.Reason);
    }

    [Fact]
    public void Older_snapshots_and_lost_baselines_are_ignored()
    {
        var receiver = new SnapshotReceiver();
        Assert.Equal(SnapshotApplyResult.Applied, receiver.Apply(new NetReader(Bytes.Hex("05 00"))));
        Assert.Equal(SnapshotApplyResult.Old, receiver.Apply(new NetReader(Bytes.Hex("04 00"))));
        Assert.Equal(SnapshotApplyResult.MissingBaseline, receiver.Apply(new NetReader(Bytes.Hex("09 03"))));
        Assert.Equal(5u, receiver.LatestTick);
    }
}
