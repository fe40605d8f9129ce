/*
 * Runs SnapshotEncoder, SnapshotPeer and SnapshotReceiver together over many simulated ticks and
 * compares what arrives with the simulated world. For each tick a World records a SnapshotFrame,
 * the encoder writes it in parts against what the peer knows to be acknowledged, the receiver
 * applies the parts, and its acknowledgement goes back to the peer before a later frame is
 * encoded. Seeded random numbers make each run repeatable. Further tests measure traffic and
 * fairness under a byte budget, compare two ways of encoding byte for byte, and hand the receiver
 * malformed or outdated snapshots.
 */
using Engine.Net.Serialization;
using Engine.Net.Snapshots;
using Engine.Net.Tests.Support;

namespace Engine.Net.Tests.Snapshots;

/// <summary>Server frames through the encoder, a lossy link with late acknowledgements, and the receiver.</summary>
public class SnapshotStreamTests
{
    /// <summary>
    /// The server's truth. Tests change Objects between ticks and compare the client's view with
    /// it.
    /// </summary>
    private sealed class World
    {
        /// <summary>
        /// Sorted because entries store an id as an unsigned gap from the one before, so Record has
        /// to add the objects in ascending order.
        /// </summary>
        public readonly SortedDictionary<uint, MotionState> Objects = new();
        /// <summary>
        /// Maps an object to the connection that moves it. Objects without an owner are not listed,
        /// and Record gives them -1.
        /// </summary>
        public readonly Dictionary<uint, int> Owners = new();

        /// <summary>
        /// Builds a new frame each time, so one kept from an earlier tick does not change when the
        /// world moves on.
        /// </summary>
        public SnapshotFrame Record(uint tick)
        {
            var frame = new SnapshotFrame();
            frame.Clear(tick);
            foreach (var (id, state) in Objects) frame.Add(id, state, Owners.GetValueOrDefault(id, -1));
            return frame;
        }
    }

    /// <summary>
    /// Stands for the client's knowledge of destroyed objects. The receiver asks it so that a
    /// baseline or a late part does not bring a removed object back.
    /// </summary>
    private sealed class StaleAfterRemoval : ISnapshotObjectFilter
    {
        public readonly HashSet<uint> Removed = new();
        public bool IsStale(uint netId) => Removed.Contains(netId);
    }

    /// <summary>
    /// One client's snapshots end to end: each tick is encoded into parts, every part may be lost on its own,
    /// the client acknowledges the parts it finished a tick with, and the acknowledgement reaches the server
    /// some ticks later (or is lost as well).
    /// </summary>
    private sealed class Link(SnapshotSendLimits limits, Random random, double loss = 0, int ackDelay = 3)
    {
        /// <summary>
        /// Holds the parts of one tick back to back; _partEnds gives the offset just past each of
        /// them. Both are emptied at the start of every encode.
        /// </summary>
        private readonly NetWriter _writer = new();
        private readonly List<int> _partEnds = new();
        /// <summary>
        /// Every acknowledgement waits the same ackDelay, so the queue is already in order of Due
        /// and looking at its head is enough.
        /// </summary>
        private readonly Queue<(int Due, uint Tick, uint Parts)> _acks = new();

        public SnapshotEncoder Encoder { get; } = new();
        public SnapshotPeer Peer { get; } = new(connectionId: 1);
        public SnapshotReceiver Receiver { get; } = new();
        public int BytesSent { get; private set; }
        public int PartsSent { get; private set; }
        public int LargestPart { get; private set; }

        /// <summary>Sends the tick's frame; <paramref name="decoded"/> hears every entry that arrived. Returns whether every part arrived.</summary>
        public bool Send(SnapshotFrame frame, int now, Action<uint, MotionState>? decoded = null)
        {
            // Due acknowledgements go in before the encoding, so that this tick's deltas can
            // already build on them. The peer has to accept each one, because the receiver reports
            // only parts that were really sent.
            while (_acks.Count > 0 && _acks.Peek().Due <= now)
            {
                var ack = _acks.Dequeue();
                Assert.True(Peer.Acknowledge(ack.Tick, ack.Parts, frame));
            }
            _writer.Reset();
            _partEnds.Clear();
            int size = Encoder.Write(_writer, frame, Peer, limits, _partEnds);
            BytesSent += size;
            bool complete = true;
            int start = 0;
            foreach (int end in _partEnds)
            {
                // A part runs from the end of the one before to its own end, so ends of 100 and
                // 180 give parts of 100 and 80 bytes.
                var bytes = _writer.WrittenSpan[start..end].ToArray();
                start = end;
                PartsSent++;
                LargestPart = Math.Max(LargestPart, bytes.Length);
                // Each part draws its own number, so a tick can arrive in pieces. With a loss of 0
                // the test is never true, as NextDouble does not go below 0.
                if (random.NextDouble() < loss)
                {
                    complete = false;
                    continue;
                }
                // Old and MissingBaseline are no errors on a lossy link, but the tick then does
                // not count as complete.
                if (Receiver.Apply(Payload(bytes)) != SnapshotApplyResult.Applied) { complete = false; continue; }
                // The two spans run in parallel and describe the part just applied, so they are
                // read before the next Apply.
                for (int i = 0; i < Receiver.DecodedIds.Length; i++) decoded?.Invoke(Receiver.DecodedIds[i], Receiver.DecodedStates[i]);
            }
            // Taking comes first in the condition, so the receiver gives up its pending
            // acknowledgement even when the link then loses it. A lost one is not sent again; the
            // peer catches up with the acknowledgement of a later tick.
            if (Receiver.TakeAcknowledgement(out uint tick, out uint parts) && random.NextDouble() >= loss)
                _acks.Enqueue((now + ackDelay, tick, parts));
            // With no parts the loop leaves complete at true, so the size check keeps an empty
            // send from passing as a complete tick.
            return size > 0 && complete;
        }
    }

    /// <summary>
    /// Strips the frame header: two bytes of payload length, then two of message type. The length
    /// leaves the header out, so a part of 100 bytes must announce 100 - FrameHeaderSize.
    /// </summary>
    private static NetReader Payload(byte[] frame)
    {
        var reader = new NetReader(frame);
        int length = reader.ReadUInt16();
        Assert.Equal(MessageTypes.Snapshot, reader.ReadUInt16());
        Assert.Equal(frame.Length - NetLimits.FrameHeaderSize, length);
        var payload = new byte[length];
        reader.ReadBytes(payload);
        return new NetReader(payload);
    }

    /// <summary>
    /// The columns are seed, loss, acknowledgement delay, part size and walk. Parts of 120 or 90
    /// bytes split a tick into several, so losing some of them is common, and walk brings in the
    /// forms that encode against a prediction.
    /// </summary>
    [Theory]
    [InlineData(1, 0.0, 1, 1200, false)]
    [InlineData(2, 0.3, 3, 1200, false)]
    [InlineData(3, 0.3, 3, 120, false)]
    [InlineData(4, 0.6, 6, 90, false)]
    [InlineData(5, 0.3, 3, 120, true)]
    [InlineData(6, 0.6, 6, 90, true)]
    public void Every_part_decodes_to_the_servers_state_and_a_complete_tick_to_the_whole_world(int seed, double loss, int ackDelay, int partBytes, bool walk)
    {
        var random = new Random(seed);
        var world = new World();
        for (uint id = 1; id <= 40; id++) world.Objects[id] = new MotionState(random.Next(0, 100000), 0, random.Next(0, 100000), (byte)random.Next(256), 10);
        // The peer also has connection id 1, so the encoder must leave object 7 out: its owner
        // knows better than the server where it stands.
        world.Owners[7] = 1; // connection 1 moves object 7 itself
        var filter = new StaleAfterRemoval();
        var link = new Link(SnapshotSendLimits.Everything(partBytes), random, loss, ackDelay);
        link.Receiver.Filter = filter;
        var removedAt = new Dictionary<uint, int>();
        uint nextId = 41;
        int complete = 0;

        for (int tick = 1; tick <= 300; tick++)
        {
            // Move some objects, spawn and remove a few.
            foreach (var id in world.Objects.Keys.ToArray())
            {
                // Only even ids walk, so predicted and plain forms mix within one snapshot.
                if (walk && id % 2 == 0)
                {
                    // Walkers keep near their heading and pace (the predicted forms), turning now and then.
                    var w = world.Objects[id];
                    var (x, z) = MotionPrediction.Predict(w, w.Yaw, w.Speed, MotionPrediction.Step(1));
                    world.Objects[id] = w with
                    {
                        X = Math.Clamp(x + random.Next(-3, 4), 0, MotionQuantizer.MaxUnits),
                        Z = Math.Clamp(z + random.Next(-3, 4), 0, MotionQuantizer.MaxUnits),
                        Yaw = random.NextDouble() < 0.1 ? (byte)(w.Yaw + random.Next(-4, 5)) : w.Yaw,
                        Speed = random.NextDouble() < 0.1 ? (byte)random.Next(5, 40) : w.Speed,
                    };
                }
                else if (random.NextDouble() < 0.7)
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
                // Object 7 is spared, so the checks on the owned object hold for the whole run.
                if (victim != 7) { world.Objects.Remove(victim); removedAt[victim] = tick; }
            }
            // The reliable destroy reaches the client two ticks later.
            foreach (var (id, at) in removedAt) if (tick - at >= 2) filter.Removed.Add(id);

            // The callback checks each entry that arrives, even in a tick that loses other parts.
            // A delta applied to the wrong baseline therefore shows at once, and not only when a
            // whole tick gets through.
            bool all = link.Send(world.Record((uint)tick), tick, (id, state) =>
            {
                Assert.NotEqual(7u, id);
                Assert.True(world.Objects.TryGetValue(id, out var truth), $"tick {tick}: object {id} is gone");
                Assert.Equal(truth, state);
            });
            // The comparison with the whole world makes sense only when every part came; otherwise
            // Latest may lack objects or hold them at an older state.
            if (!all) continue;
            complete++;
            var got = link.Receiver.Latest!;
            Assert.Equal((uint)tick, got.Tick);
            foreach (var (id, state) in world.Objects)
            {
                if (id == 7) continue;
                Assert.True(got.TryGet(id, out var seen), $"tick {tick}: object {id} missing");
                Assert.Equal(state, seen);
            }
            Assert.False(got.TryGet(7, out _));
            // Looks the other way round, from client to server: a kept object must still exist or
            // have been removed less than two ticks ago.
            foreach (var id in got.Ids.ToArray())
                Assert.True(world.Objects.ContainsKey(id) || (removedAt.TryGetValue(id, out int at) && tick - at < 2), $"tick {tick}: stale object {id}");
        }
        // A tick of p parts arrives whole with probability (1 - loss)^p, with p taken as the
        // average parts per tick. At a loss of 0.3 and three parts that is 0.343, or about 103 of
        // 300 ticks, and half of that is demanded. Without this floor the checks on complete ticks
        // could pass by hardly ever running.
        Assert.True(complete > 300 * Math.Pow(1 - loss, Math.Max(1, link.PartsSent / 300.0)) * 0.5, $"{complete} complete ticks");
        Assert.True(link.LargestPart <= partBytes, $"a part of {link.LargestPart} bytes");
    }

    [Fact]
    public void A_frame_larger_than_a_packet_goes_out_in_parts_that_each_fit()
    {
        var world = new World();
        for (uint id = 1; id <= 2000; id++) world.Objects[id] = new MotionState((int)id * 37, 0, (int)id * 11, (byte)id, 12);
        var link = new Link(SnapshotSendLimits.Everything(1024), new Random(1));
        // Nothing is lost on this link, so a single send must deliver every part.
        Assert.True(link.Send(world.Record(1), 1));
        Assert.True(link.PartsSent > 10, $"{link.PartsSent} parts");
        Assert.True(link.LargestPart <= 1024);
        // The parts of one tick have to be merged into one frame; if each replaced the one before,
        // only the last part's objects would remain.
        Assert.Equal(2000, link.Receiver.Latest!.Count);
    }

    /// <summary>
    /// Returns the bytes sent during the last ticks updates. Twenty more run first and are
    /// subtracted, because the opening snapshots go out in full until the first acknowledgement is
    /// back, three ticks after its snapshot, and would blur the steady cost.
    /// </summary>
    private static int Traffic(int ticks, Action<World, Random> move, int npcs = 100)
    {
        var random = new Random(5);
        var world = new World();
        for (uint id = 1; id <= npcs; id++) world.Objects[id] = new MotionState(50000 + (int)id * 100, 0, 50000, (byte)id, 15);
        var link = new Link(SnapshotSendLimits.Everything(), random);
        int warmUp = 0;
        for (int tick = 1; tick <= ticks + 20; tick++)
        {
            move(world, random);
            link.Send(world.Record((uint)tick), tick);
            if (tick == 20) warmUp = link.BytesSent; // after the first complete snapshot has been acknowledged
        }
        return link.BytesSent - warmUp;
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
                // The step is +5 on x and z whatever the yaw, so an object that faces elsewhere
                // drifts off its prediction and needs a plain delta. The figure is thus not a best
                // case for predicted walking.
                world.Objects[id] = s with { X = s.X + 5, Z = s.Z + 5, Yaw = turn ? (byte)(s.Yaw + 3) : s.Yaw, Speed = random.NextDouble() < 0.05 ? (byte)random.Next(10, 20) : s.Speed };
            }
        });
        double perNpcPerUpdate = bytes / 200.0 / 100.0;
        Assert.True(perNpcPerUpdate <= 6.0, $"{perNpcPerUpdate:F2} bytes per NPC per update");
        double kilobytesPerSecond = bytes / 200.0 * 20 / 1000.0;
        // At 20 updates a second this is the same limit in other units: 6 bytes * 100 NPCs * 20 =
        // 12000 bytes.
        Assert.True(kilobytesPerSecond <= 12.0, $"{kilobytesPerSecond:F2} KB/s");
    }

    [Fact]
    public void An_idle_world_costs_under_one_kilobyte_per_second()
    {
        int bytes = Traffic(400, (_, _) => { });
        double bytesPerSecond = bytes / 400.0 * 20;
        // 1000 bytes a second leave 50 for each tick, half a byte for each of the 100 objects, so
        // unchanged objects cannot cost anything of their own.
        Assert.True(bytesPerSecond < 1000, $"{bytesPerSecond:F0} B/s");
        Assert.True(bytes > 0, "keep-alive snapshots still go out");
    }

    [Fact]
    public void Without_an_acknowledgement_every_snapshot_is_complete()
    {
        var encoder = new SnapshotEncoder();
        var peer = new SnapshotPeer(1);
        var writer = new NetWriter();
        int first = 0;
        for (uint tick = 1; tick <= 3; tick++)
        {
            var frame = new SnapshotFrame();
            // The objects are the same at every tick, so any use of a baseline would shrink the
            // second snapshot. Ticks 1 to 3 each pack into one byte, so the sizes can be compared
            // exactly.
            frame.Clear(tick);
            frame.Add(1, new MotionState(1, 2, 3, 4, 5));
            frame.Add(2, new MotionState(1, 2, 3, 4, 5));
            writer.Reset();
            int size = encoder.Write(writer, frame, peer, SnapshotSendLimits.Everything(), new List<int>());
            if (first == 0) first = size;
            Assert.Equal(first, size);
        }
    }

    [Fact]
    public void A_peer_reused_for_another_client_writes_what_a_new_one_writes()
    {
        static SnapshotFrame Frame(uint tick, int step)
        {
            var frame = new SnapshotFrame();
            frame.Clear(tick);
            for (uint id = 1; id <= 300; id++) frame.Add(id, new MotionState((int)id * 40 + step, 0, step, (byte)id, 30));
            return frame;
        }
        // Encoder and writer are new for each call, so only the peer can carry something over from
        // one snapshot to the next.
        static byte[] Written(SnapshotFrame frame, SnapshotPeer peer)
        {
            var writer = new NetWriter();
            new SnapshotEncoder().Write(writer, frame, peer, SnapshotSendLimits.Everything(), new List<int>());
            return writer.WrittenSpan.ToArray();
        }

        // The first client was sent ticks 1-5, acknowledged them and stood somewhere.
        var peer = new SnapshotPeer(1);
        peer.SetFocus(new MotionState(400, 0, 0, 0, 0));
        for (uint tick = 1; tick <= 5; tick++)
        {
            var frame = Frame(tick, (int)tick);
            Written(frame, peer);
            Assert.True(peer.Acknowledge(tick, 1, frame));
        }
        var next = Frame(6, 6);
        // Shows that the peer really holds baselines before it is reused. Without them, the
        // comparison at the end would pass even if Reuse forgot nothing.
        Assert.True(Written(next, peer).Length < Written(next, new SnapshotPeer(1)).Length / 2, "the first client's deltas are not small");

        peer.Reuse(2);
        // Each of these would leak into the next client's snapshots: the acknowledged tick as a
        // baseline, the first sent tick in judging acknowledgements, the focus in choosing
        // objects.
        Assert.Equal((2, 0u, 0u, false), (peer.ConnectionId, peer.AckTick, peer.FirstSentTick, peer.HasFocus));
        Assert.Equal(Written(next, new SnapshotPeer(2)), Written(next, peer));
    }

    [Fact]
    public void An_acknowledgement_for_a_tick_or_part_never_sent_is_refused()
    {
        var peer = new SnapshotPeer(1);
        var frame = new SnapshotFrame();
        frame.Clear(5);
        frame.Add(1, default);
        // Nothing has been sent yet, so there is no tick to acknowledge.
        Assert.False(peer.Acknowledge(1, 1, frame));
        new SnapshotEncoder().Write(new NetWriter(), frame, peer, SnapshotSendLimits.Everything(), new List<int>());
        Assert.False(peer.Acknowledge(4, 1, frame));
        Assert.False(peer.Acknowledge(6, 1, frame));
        // Parts is a bit mask with part 0 in the lowest bit, so 0b10 names part 1. An empty mask
        // is refused as well.
        Assert.False(peer.Acknowledge(5, 0b10, frame)); // only part 0 went out
        Assert.False(peer.Acknowledge(5, 0, frame));
        // Queueing must refuse the same pairs on the spot, before any frame is at hand to apply
        // them to.
        foreach (var (tick, parts) in new (uint, uint)[] { (4, 1), (6, 1), (5, 0b10), (5, 0) }) Assert.False(peer.QueueAcknowledgement(tick, parts));
        // The valid acknowledgement still works, so the refusals before it left the peer's state
        // alone.
        Assert.True(peer.Acknowledge(5, 1, frame));
        Assert.Equal(5u, peer.AckTick);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Acknowledgements_queued_for_the_pass_give_the_same_snapshots_as_ones_applied_on_arrival(int seed)
    {
        // A crowd that walks, loses and gains objects every tick, sent with a small budget (far objects take turns)
        // to two peers; the client's acknowledgements (some late, some twice, some for parts it missed, some bogus)
        // reach one peer as they arrive, against the frame of their arrival, and the other queued for the pass.
        var random = new Random(seed);
        var world = new World();
        uint nextId = 1;
        for (; nextId <= 60; nextId++) world.Objects[nextId] = new MotionState(random.Next(0, 4000), 0, random.Next(0, 4000), 0, 3);
        // Parts of at most 300 bytes, a budget of 400 bytes a tick, a near radius of 600 units and
        // a least far share of 0.2. With the crowd spread over 4000 units, many objects lie
        // outside the radius.
        var limits = new SnapshotSendLimits(300, 400, 600f, 0.2f);
        // Both peers carry the same connection id, so any difference in the bytes must come from
        // the way the acknowledgements were handled.
        var (onArrival, queued) = (new SnapshotPeer(1), new SnapshotPeer(1));
        var (encoderA, encoderB) = (new SnapshotEncoder(), new SnapshotEncoder());
        var (writerA, writerB) = (new NetWriter(), new NetWriter());
        var acks = new List<(int Due, uint Tick, uint Parts)>();
        SnapshotFrame? previous = null;
        for (int tick = 1; tick <= 200; tick++)
        {
            foreach (var id in world.Objects.Keys.ToArray())
            {
                var state = world.Objects[id];
                world.Objects[id] = state with { X = state.X + random.Next(-40, 41), Z = state.Z + random.Next(-40, 41) };
                if (random.NextDouble() < 0.02) world.Objects.Remove(id);
            }
            while (world.Objects.Count < 60) world.Objects[nextId++] = new MotionState(random.Next(0, 4000), 0, random.Next(0, 4000), 0, 3);
            var frame = world.Record((uint)tick);
            foreach (var ack in acks.Where(a => a.Due == tick))
            {
                // Both ways must also agree on whether an acknowledgement is accepted. Each falls
                // due at least one tick after it was made, so previous is set by the time it is
                // used.
                Assert.Equal(onArrival.Acknowledge(ack.Tick, ack.Parts, previous!), queued.QueueAcknowledgement(ack.Tick, ack.Parts));
            }
            acks.RemoveAll(a => a.Due == tick);
            // The queued ones are applied together, against the new frame, where the other peer
            // used the frame of the tick before. Equal output shows that the choice of frame does
            // not reach the wire.
            queued.ApplyAcknowledgements(frame);

            writerA.Reset();
            writerB.Reset();
            var (endsA, endsB) = (new List<int>(), new List<int>());
            encoderA.Write(writerA, frame, onArrival, limits, endsA);
            encoderB.Write(writerB, frame, queued, limits, endsB);
            Assert.Equal(writerA.WrittenSpan.ToArray(), writerB.WrittenSpan.ToArray());
            Assert.Equal(endsA, endsB);
            Assert.Equal(onArrival.AckTick, queued.AckTick);

            // Sets one bit for each part sent: three parts give (1 << 3) - 1 = 0b111. In about a
            // fifth of the ticks a random subset stands in, as if some parts had been lost.
            uint sent = (1u << endsA.Count) - 1;
            uint parts = random.NextDouble() < 0.2 ? sent & (uint)random.Next(1, 1 << Math.Max(1, endsA.Count)) : sent;
            if (parts != 0) acks.Add((tick + random.Next(1, 4), (uint)tick, parts));
            // A second report for the same tick can come before or after the first. It names part
            // 0 even where the first left it out.
            if (random.NextDouble() < 0.1) acks.Add((tick + random.Next(1, 6), (uint)tick, parts | 1));
            if (random.NextDouble() < 0.05) acks.Add((tick + 1, (uint)tick + 7, 1)); // a tick not sent yet
            previous = frame;
        }
        // Guards the test itself: if acknowledgements stopped getting through, both peers would
        // send full states and agree for the wrong reason.
        Assert.True(queued.AckTick > 150);
    }

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void One_encoder_for_every_client_writes_what_a_fresh_encoder_for_each_snapshot_writes(int seed)
    {
        // A walking crowd (some objects owned by the clients, some standing, some coming and going) sent to six
        // clients around the stage with a small budget. Each client's acknowledgements are lost, late, repeated
        // and reordered. The server's one encoder, whose scratch memory serves every client in turn, must write
        // byte for byte what an encoder made afresh for every single snapshot writes.
        const int Clients = 6;
        var random = new Random(seed);
        var world = new World();
        uint nextId = 1;
        void AddObject() => world.Objects[nextId++] = new MotionState(random.Next(0, 4000), 0, random.Next(0, 4000), (byte)random.Next(256), 3);
        for (int i = 0; i < 80; i++) AddObject();
        // Objects 7, 14 and so on up to 42 belong to clients 1 to 6. Each client must be spared
        // its own object, which a shared encoder would get wrong if it kept one client's choice
        // for the next.
        for (int c = 1; c <= Clients; c++) world.Owners[(uint)(c * 7)] = c;
        var limits = new SnapshotSendLimits(300, 500, 900f, 0.2f);
        var shared = new SnapshotEncoder();
        // Two sets of peers get the same acknowledgements and focus, so the encoder is the only
        // thing that differs between the two outputs.
        var sharedPeers = Enumerable.Range(1, Clients).Select(c => new SnapshotPeer(c)).ToArray();
        var freshPeers = Enumerable.Range(1, Clients).Select(c => new SnapshotPeer(c)).ToArray();
        var acks = Enumerable.Range(0, Clients).Select(_ => new List<(int Due, uint Tick, uint Parts)>()).ToArray();
        var (sharedWriter, freshWriter) = (new NetWriter(), new NetWriter());
        var (sharedEnds, freshEnds) = (new List<int>(), new List<int>());
        for (int tick = 1; tick <= 150; tick++)
        {
            foreach (var id in world.Objects.Keys.ToArray())
            {
                var state = world.Objects[id];
                // Every third object stands still, so most clients hold the same state of it.
                if (id % 3 != 0) world.Objects[id] = state with { X = state.X + random.Next(-30, 31), Z = state.Z + random.Next(-30, 31) };
                if (random.NextDouble() < 0.01 && !world.Owners.ContainsKey(id)) world.Objects.Remove(id);
            }
            while (world.Objects.Count < 80) AddObject();
            var frame = world.Record((uint)tick);
            for (int c = 0; c < Clients; c++)
            {
                // Due acknowledgements arrive in a shuffled order, to both peers of the client alike.
                var due = acks[c].Where(a => a.Due <= tick).OrderBy(_ => random.Next()).ToList();
                acks[c].RemoveAll(a => a.Due <= tick);
                foreach (var ack in due)
                    Assert.Equal(sharedPeers[c].QueueAcknowledgement(ack.Tick, ack.Parts), freshPeers[c].QueueAcknowledgement(ack.Tick, ack.Parts));
                sharedPeers[c].ApplyAcknowledgements(frame);
                freshPeers[c].ApplyAcknowledgements(frame);
                // The places differ from client to client, so near and far sets differ too, and
                // anything left over from the client before would change the bytes.
                var focus = new MotionState(500 + 600 * c, 0, 500 + 500 * (c % 2), 0, 0);
                sharedPeers[c].SetFocus(focus);
                freshPeers[c].SetFocus(focus);

                sharedWriter.Reset();
                freshWriter.Reset();
                sharedEnds.Clear();
                freshEnds.Clear();
                shared.Write(sharedWriter, frame, sharedPeers[c], limits, sharedEnds);
                new SnapshotEncoder().Write(freshWriter, frame, freshPeers[c], limits, freshEnds);
                Assert.Equal(freshWriter.WrittenSpan.ToArray(), sharedWriter.WrittenSpan.ToArray());
                Assert.Equal(freshEnds, sharedEnds);

                // The same branch also covers a snapshot with no parts, for which there is nothing
                // to acknowledge.
                if (sharedEnds.Count == 0 || random.NextDouble() < 0.25) continue; // lost
                // A shift by 32 on a uint counts as a shift by 0 in C#, which would give an empty
                // mask, so 32 parts or more are handled apart.
                uint sent = sharedEnds.Count >= 32 ? uint.MaxValue : (1u << sharedEnds.Count) - 1;
                // Capped at 30 so that the upper bound for Next stays a positive int.
                uint parts = random.NextDouble() < 0.2 ? sent & (uint)random.Next(1, 1 << Math.Min(30, sharedEnds.Count)) : sent;
                if (parts == 0) continue;
                acks[c].Add((tick + random.Next(1, 5), (uint)tick, parts));
                // The repeat draws its own delay, so it may overtake the first one.
                if (random.NextDouble() < 0.1) acks[c].Add((tick + random.Next(1, 8), (uint)tick, parts));
            }
        }
        Assert.All(sharedPeers, peer => Assert.True(peer.AckTick > 100));
    }

    [Fact]
    public void Far_objects_share_the_budget_by_distance_and_none_starves()
    {
        // One client at the origin; 20 objects within the near radius, 400 spread out to 60 units, all walking.
        var random = new Random(8);
        var world = new World();
        var distance = new Dictionary<uint, double>();
        var home = new Dictionary<uint, (int X, int Z)>();
        for (uint id = 1; id <= 420; id++)
        {
            // One distance unit is 100 motion units, so the near radius of 1000 is 10 here. Near
            // objects start within 9 and far ones from 13 to 60; the gap leaves room for the
            // circles they walk.
            double d = id <= 20 ? random.NextDouble() * 9 : 13 + random.NextDouble() * 47;
            double angle = random.NextDouble() * Math.Tau;
            distance[id] = d;
            home[id] = (50000 + (int)(Math.Cos(angle) * d * 100), 50000 + (int)(Math.Sin(angle) * d * 100));
            world.Objects[id] = new MotionState(home[id].X, 0, home[id].Z, 0, 15);
        }
        var limits = new SnapshotSendLimits(1200, BudgetBytes: 600, NearRadiusUnits: 1000, MinFarShare: 0.2f);
        var link = new Link(limits, random);
        link.Peer.SetFocus(new MotionState(50000, 0, 50000, 0, 0));
        var updates = distance.Keys.ToDictionary(id => id, _ => new List<int>());
        const int ticks = 400;
        for (int tick = 1; tick <= ticks; tick++)
        {
            // Each walks a small circle about its place, so none comes nearer or goes away.
            foreach (var id in world.Objects.Keys.ToArray())
                world.Objects[id] = world.Objects[id] with { X = home[id].X + (int)(60 * Math.Cos(tick * 0.07)), Z = home[id].Z + (int)(60 * Math.Sin(tick * 0.07)) };
            int now = tick;
            link.Send(world.Record((uint)tick), tick, (id, _) => updates[id].Add(now));
        }
        double perTick = link.BytesSent / (double)ticks;
        // The budget is 600 bytes a tick, checked as an average with ten per cent of room.
        Assert.True(perTick <= 600 * 1.1, $"{perTick:F0} bytes per tick");
        // With no loss on the link, a near object should be in practically every snapshot; two
        // misses in 400 are allowed.
        foreach (uint id in distance.Keys.Where(id => id <= 20))
            Assert.True(updates[id].Count >= ticks - 2, $"near object {id}: {updates[id].Count} updates");
        // Average number of updates over the far objects in one distance band, to compare the
        // bands without depending on how many objects fall into each.
        double RateWithin(double from, double to) => distance.Where(d => d.Key > 20 && d.Value >= from && d.Value < to).Average(d => updates[d.Key].Count);
        Assert.True(RateWithin(13, 25) > 1.5 * RateWithin(45, 60), $"nearer far objects {RateWithin(13, 25):F1} updates, farthest {RateWithin(45, 60):F1}");
        foreach (uint id in distance.Keys.Where(id => id > 20))
        {
            var seen = updates[id];
            Assert.True(seen.Count >= 2, $"object {id} at {distance[id]:F0} units was updated {seen.Count} times");
            // The gaps between neighbouring updates, with the first update's tick added as the
            // wait from the start. Updates at 3, 10 and 12 give 7, 2 and 3, so the longest wait is
            // 7.
            int longestWait = seen.Zip(seen.Skip(1), (a, b) => b - a).Append(seen[0]).Max();
            Assert.True(longestWait < ticks / 2, $"object {id} at {distance[id]:F0} units waited {longestWait} ticks");
        }
    }

    [Fact]
    public void A_crowd_within_the_near_radius_keeps_to_the_budget_the_nearest_and_the_players_at_every_update()
    {
        // 300 objects within the near radius of a client at the origin (more than the budget holds at every
        // update), 100 farther away, and another player's avatar at the edge of the crowd.
        var random = new Random(11);
        var world = new World();
        var distance = new Dictionary<uint, double>();
        var home = new Dictionary<uint, (int X, int Z)>();
        const uint player = 401;
        for (uint id = 1; id <= player; id++)
        {
            // The other player stands at 11, just outside the near radius of 10, so it is not
            // distance alone that earns it an update at every tick.
            double d = id == player ? 11 : id <= 300 ? 0.5 + random.NextDouble() * 9 : 13 + random.NextDouble() * 40;
            double angle = random.NextDouble() * Math.Tau;
            distance[id] = d;
            home[id] = (50000 + (int)(Math.Cos(angle) * d * 100), 50000 + (int)(Math.Sin(angle) * d * 100));
            world.Objects[id] = new MotionState(home[id].X, 0, home[id].Z, 0, 15);
        }
        // Connection 2 is not the link's own, so the object is sent. Having an owner is what marks
        // it as a player.
        world.Owners[player] = 2;
        var limits = new SnapshotSendLimits(1200, BudgetBytes: 600, NearRadiusUnits: 1000, MinFarShare: 0.2f);
        var link = new Link(limits, random);
        link.Peer.SetFocus(new MotionState(50000, 0, 50000, 0, 0));
        var updates = distance.Keys.ToDictionary(id => id, _ => new List<int>());
        const int ticks = 300;
        int fullBytes = 0;
        for (int tick = 1; tick <= ticks; tick++)
        {
            foreach (var id in world.Objects.Keys.ToArray())
                world.Objects[id] = world.Objects[id] with { X = home[id].X + (int)(60 * Math.Cos(tick * 0.07)), Z = home[id].Z + (int)(60 * Math.Sin(tick * 0.07)) };
            int now = tick;
            var frame = world.Record((uint)tick);
            // Measured halfway with a separate writer, peer and encoder, so the link under test is
            // not disturbed. The new peer has no acknowledgements, so the frame goes out in full.
            if (tick == ticks / 2)
            {
                // What one tick of the near crowd costs when sent in full.
                var writer = new NetWriter();
                var all = new SnapshotPeer(connectionId: 1);
                new SnapshotEncoder().Write(writer, frame, all, SnapshotSendLimits.Everything(), new List<int>());
                fullBytes = writer.Position;
            }
            link.Send(frame, tick, (id, _) => updates[id].Add(now));
        }
        double perTick = link.BytesSent / (double)ticks;
        // A check on the setup: if everything fitted into the budget, the encoder would never have
        // to choose and the assertions after this would prove nothing.
        Assert.True(fullBytes > 2 * 600, $"the crowd costs only {fullBytes} bytes a tick in full");
        Assert.True(perTick <= 600 * 1.1, $"{perTick:F0} bytes per tick");
        Assert.True(updates[player].Count >= ticks - 2, $"the other player: {updates[player].Count} updates");
        // The first ticks, before the first acknowledgement, carry every object in full.
        foreach (uint id in distance.Keys.Where(id => distance[id] < 2))
            Assert.True(updates[id].Count >= ticks - 5, $"object {id} at {distance[id]:F1} units: {updates[id].Count} updates");
        foreach (uint id in distance.Keys.Where(id => id <= 300))
        {
            var seen = updates[id];
            int longestWait = seen.Zip(seen.Skip(1), (a, b) => b - a).Append(seen[0]).Max();
            // The nearest go at every update and the rest of the near crowd takes turns, so a near
            // object may wait, but at most 12 ticks.
            Assert.True(longestWait <= 12, $"near object {id} at {distance[id]:F1} units waited {longestWait} ticks");
        }
        foreach (uint id in distance.Keys.Where(id => id > 300 && id < player))
            Assert.True(updates[id].Count >= 2, $"far object {id} at {distance[id]:F0} units was updated {updates[id].Count} times");
    }

    [Fact]
    public void Objects_new_to_the_client_keep_within_the_budget_and_a_joining_client_within_its_catch_up_allowance()
    {
        // 1,000 objects spread out to 60 units from a client at the origin, all walking; then a churn of 5 new
        // objects a tick (each replacing one), twice what the city's kills and refills bring. Each new object goes
        // in full at every tick until the client acknowledges one that has it (three ticks later here).
        var random = new Random(13);
        var world = new World();
        var home = new Dictionary<uint, (int X, int Z)>();
        uint nextId = 1;
        // Places an object between 13 and 60 distance units away, beyond the near radius, and
        // moves nextId on.
        void Spawn()
        {
            double d = 13 + random.NextDouble() * 47, angle = random.NextDouble() * Math.Tau;
            home[nextId] = (50000 + (int)(Math.Cos(angle) * d * 100), 50000 + (int)(Math.Sin(angle) * d * 100));
            world.Objects[nextId] = new MotionState(home[nextId].X, 0, home[nextId].Z, 0, 15);
            nextId++;
        }
        for (int i = 0; i < 1000; i++) Spawn();
        const int budget = 600;
        var limits = new SnapshotSendLimits(1200, BudgetBytes: budget, NearRadiusUnits: 1000, MinFarShare: 0.2f);
        var link = new Link(limits, random);
        var removed = new StaleAfterRemoval();
        link.Receiver.Filter = removed;
        link.Peer.SetFocus(new MotionState(50000, 0, 50000, 0, 0));
        var spawnedAt = new Dictionary<uint, int>();
        var firstSeen = new Dictionary<uint, int>();
        var updates = new Dictionary<uint, int>();
        int largestJoinTick = 0, joinedAt = 0, churnFrom = 0, churnBytes = 0;
        for (int tick = 1; tick <= 300; tick++)
        {
            if (tick > 100)
            {
                // Notes the total once, when tick 101 begins, so that churnBytes covers exactly
                // the 200 ticks from 101 to 300.
                if (churnFrom == 0) churnFrom = link.BytesSent;
                for (int i = 0; i < 5; i++)
                {
                    // The lowest id, which is the object that has been in the world longest, as
                    // ids only grow.
                    uint gone = world.Objects.Keys.First();
                    world.Objects.Remove(gone);
                    removed.Removed.Add(gone); // its destroy message
                    // Must come before Spawn, which uses nextId for the new object and then
                    // increments it.
                    spawnedAt[nextId] = tick;
                    Spawn();
                }
            }
            foreach (var id in world.Objects.Keys.ToArray())
                world.Objects[id] = world.Objects[id] with { X = home[id].X + (int)(60 * Math.Cos(tick * 0.07)), Z = home[id].Z + (int)(60 * Math.Sin(tick * 0.07)) };
            int before = link.BytesSent, now = tick;
            link.Send(world.Record((uint)tick), tick, (id, _) =>
            {
                // TryAdd keeps the first sighting, while the line after it counts all of them.
                firstSeen.TryAdd(id, now);
                updates[id] = updates.GetValueOrDefault(id) + 1;
            });
            // Runs before joinedAt is set, so the tick that completes the join still counts
            // towards the largest one.
            if (joinedAt == 0) largestJoinTick = Math.Max(largestJoinTick, link.BytesSent - before);
            if (joinedAt == 0 && firstSeen.Count == 1000) joinedAt = tick;
        }
        churnBytes = link.BytesSent - churnFrom;

        // Joining: about 12 KB of complete entries, in a few seconds, never more than the allowance on top.
        Assert.InRange(joinedAt, 1, 40);
        // While objects are still unknown to the client, a tick may exceed the budget by
        // CatchUpShare of it, with ten per cent of room on top.
        Assert.True(largestJoinTick <= budget * (1 + SnapshotEncoder.CatchUpShare) * 1.1, $"{largestJoinTick} bytes in a tick while joining");
        // Under the churn the tick keeps to the budget; every new object arrives within a few ticks, and the
        // objects the client had keep their updates.
        Assert.True(churnBytes / 200.0 <= budget * 1.1, $"{churnBytes / 200.0:F0} bytes per tick under the churn");
        // Objects from the last ten ticks are left out, as their time to arrive may reach past the
        // end of the run. One that never arrived counts as int.MaxValue and so fails the check.
        var late = spawnedAt.Where(s => s.Value <= 290).Select(s => firstSeen.TryGetValue(s.Key, out int at) ? at - s.Value : int.MaxValue).Max();
        Assert.True(late <= 5, $"a new object came {late} ticks after it appeared");
        foreach (uint id in world.Objects.Keys.Where(id => !spawnedAt.ContainsKey(id)))
            Assert.True(updates[id] >= 4, $"object {id}: {updates[id]} updates");
    }

    [Fact]
    public void Acknowledgements_most_of_a_second_late_still_keep_the_deltas_small()
    {
        // A stalled client acknowledges 20 ticks (a second at 20 a second) late: its baselines must still be
        // known, or every object goes again in full.
        int BytesPerTick(int ackDelay)
        {
            var world = new World();
            for (uint id = 1; id <= 100; id++) world.Objects[id] = new MotionState(50000 + (int)id * 300, 0, 50000, 0, 15);
            var link = new Link(SnapshotSendLimits.Everything(), new Random(5), ackDelay: ackDelay);
            int measuredFrom = 0;
            for (int tick = 1; tick <= 200; tick++)
            {
                foreach (var id in world.Objects.Keys.ToArray())
                    world.Objects[id] = world.Objects[id] with { X = world.Objects[id].X + 7 };
                // Skips the first 100 ticks, in which full entries go out until the first
                // acknowledgement arrives, and averages the 100 that follow.
                if (tick == 101) measuredFrom = link.BytesSent;
                link.Send(world.Record((uint)tick), tick);
            }
            return (link.BytesSent - measuredFrom) / 100;
        }
        // Each object moves 7 units a tick on x. Two ticks late the delta is 14, which fits a
        // signed byte and makes a three-byte entry; 20 ticks late it is 140, which needs the
        // 12-bit form and four bytes. The ratio of 4 to 3 stays under 1.5.
        int prompt = BytesPerTick(ackDelay: 2), late = BytesPerTick(ackDelay: 20);
        // Deltas against an older baseline are a little larger; full entries are twice the size.
        Assert.True(late <= prompt * 1.5, $"{late} bytes a tick with late acknowledgements, {prompt} with prompt ones");
    }

    /// <summary>
    /// A snapshot starts with the tick, how many ticks back its baseline lies (0 for none) and the
    /// part's index. So 05 06 00 points to a tick before 0, and 20 is part 32, one more than the 32
    /// bits of the acknowledgement mask can name. The last row belongs to tick 3, whose first part
    /// named a baseline one tick back.
    /// </summary>
    public static TheoryData<string, string, NetDropReason> HostileSnapshots => new()
    {
        { "tick 0", "00 00 00", NetDropReason.Malformed },
        { "baseline before tick 0", "05 06 00", NetDropReason.Malformed },
        { "part out of range", "05 00 20", NetDropReason.Malformed },
        { "delta with no baseline", "05 00 00 08 0102", NetDropReason.Malformed },
        { "truncated entry", "05 00 00 78 AC02", NetDropReason.Truncated },
        { "second part naming another baseline", "03 00 01", NetDropReason.Malformed },
    };

    [Theory]
    [MemberData(nameof(HostileSnapshots))]
    public void Hostile_snapshots_are_refused_and_leave_the_kept_frames_alone(string name, string hex, NetDropReason reason)
    {
        var receiver = new SnapshotReceiver();
        // Tick 2 without a baseline: 78 is a complete entry with an id gap of 1, so object 1 at
        // (10, 10, 10) with yaw and speed 0.
        Assert.Equal(SnapshotApplyResult.Applied, receiver.Apply(new NetReader(Bytes.Hex("02 00 00 78 0A 0A 0A 00 00"))));
        Assert.True(receiver.TakeAcknowledgement(out _, out _));
        // Names tick 2 as its baseline and has no entries, so object 1 carries over unchanged.
        Assert.Equal(SnapshotApplyResult.Applied, receiver.Apply(new NetReader(Bytes.Hex("03 01 00")))); // part 0 of tick 3
        var error = Assert.Throws<NetDecodeException>(() => receiver.Apply(new NetReader(Bytes.Hex(hex))));
        Assert.Equal(reason, error.Reason);
        // The pending acknowledgement must still be for part 0 of tick 3. If the refused part had
        // set its bit, the server would build deltas on data the client does not hold.
        Assert.True(receiver.TakeAcknowledgement(out uint tick, out uint parts));
        Assert.Equal((3u, 1u), (tick, parts));
        Assert.True(receiver.Latest!.TryGet(1, out var kept), name);
        Assert.Equal(new MotionState(10, 10, 10, 0, 0), kept);
    }

    [Fact]
    public void A_delta_that_leaves_the_stage_is_refused()
    {
        var receiver = new SnapshotReceiver();
        receiver.Apply(new NetReader(Bytes.Hex("02 00 00 78 0A 0A 0A 00 00")));
        receiver.TakeAcknowledgement(out _, out _);
        // The byte 80 is -128 as a signed delta, so x would become -118. The entry is well formed
        // by itself, and only applying it to the baseline shows that it leaves the range.
        var error = Assert.Throws<NetDecodeException>(() => receiver.Apply(new NetReader(Bytes.Hex("03 01 00 08 80 00")))); // x 10 - 128
        Assert.Equal(NetDropReason.Malformed, error.Reason);
    }

    [Fact]
    public void Old_ticks_repeated_parts_and_lost_baselines_are_ignored()
    {
        var receiver = new SnapshotReceiver();
        Assert.Equal(SnapshotApplyResult.Applied, receiver.Apply(new NetReader(Bytes.Hex("05 00 00"))));
        Assert.Equal(SnapshotApplyResult.Old, receiver.Apply(new NetReader(Bytes.Hex("05 00 00"))));
        Assert.Equal(SnapshotApplyResult.Old, receiver.Apply(new NetReader(Bytes.Hex("04 00 00"))));
        Assert.True(receiver.TakeAcknowledgement(out _, out _));
        // Part 1 is new, but the acknowledgement for tick 5 has already been taken without it, so
        // it comes too late to count.
        Assert.Equal(SnapshotApplyResult.Old, receiver.Apply(new NetReader(Bytes.Hex("05 00 01")))); // after the tick was acknowledged
        // Tick 9 with a baseline three back refers to tick 6, which never came. That can happen
        // through plain loss, so it gives a result and not an exception, and the receiver stays at
        // tick 5 with nothing to acknowledge.
        Assert.Equal(SnapshotApplyResult.MissingBaseline, receiver.Apply(new NetReader(Bytes.Hex("09 03 00"))));
        Assert.Equal(5u, receiver.LatestTick);
        Assert.False(receiver.TakeAcknowledgement(out _, out _));
    }
}
