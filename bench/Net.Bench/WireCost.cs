/*
 * Simulates one client in memory and works out what its updates cost in bytes. Print calls
 * Measure, which runs each case through Ours, a full loop of encoder, receiver and delayed
 * acknowledgements, or through Naive, which writes the complete state every time. Both hand their
 * totals to Summarize, which turns them into rates. Every case builds its own crowd and buffers,
 * so the order of cases does not matter.
 */
using System.Numerics;
using Engine.Net.Serialization;
using Engine.Net.Snapshots;

namespace Net.Bench;

/// <summary>
/// Bytes on the wire for one client: our snapshots (deltas against the acknowledged frame, acks arriving three
/// updates late) beside the naive full state (network id, position and rotation as floats) for every object
/// every update. Message headers are counted; transport and IP headers are shown separately.
/// </summary>
public static class WireCost
{
    /// <summary>UDP over IPv4 plus the transport's own header for an unreliable packet.</summary>
    public const int PacketOverhead = 28 + 1;

    /// <summary>
    /// For a still crowd BytesPerObjectUpdate is bytes per whole update, not divided by the
    /// objects. A kilobyte is 1000 bytes.
    /// </summary>
    public readonly record struct Figures(string Case, double BytesPerObjectUpdate, double KilobytesPerSecond, double KilobytesPerSecondWithPackets);

    /// <summary>
    /// The objects argument sizes the first four cases; the city cases always use 2000.
    /// </summary>
    public static IReadOnlyList<Figures> Measure(int objects = 100, int updates = 400)
    {
        var everything = SnapshotSendLimits.Everything(1200);
        var quantizer = MotionQuantizer.Default;
        var interest = new SnapshotInterest();
        // The byte rate is divided by 20 updates a second to get a budget for one update. Dividing
        // the radius by the position step converts it to quantized units: a radius of 30 with a
        // step of 0.01 would give 3000.
        var byInterest = new SnapshotSendLimits(1200, interest.BytesPerSecond / 20, interest.NearRadius / quantizer.PositionStep, interest.MinFarShare);
        return
        [
            Ours("ours: 100 walking NPCs", new MovingCrowd(objects), updates, moving: true, everything),
            Naive("naive floats: 100 walking NPCs", objects, updates, moving: true),
            Ours("ours: idle world (100 NPCs)", new MovingCrowd(objects), updates, moving: false, everything),
            Naive("naive floats: idle world (100 NPCs)", objects, updates, moving: false),
            Ours("ours: 2000 in a 104 m city, all", new MovingCrowd(2000, halfExtent: 52), updates, moving: true, everything),
            Ours("ours: 2000 in the city, by interest", new MovingCrowd(2000, halfExtent: 52), updates, moving: true, byInterest, focus: Vector3.Zero),
            Ours("ours: 2000 in the city, interest, edge", new MovingCrowd(2000, halfExtent: 52), updates, moving: true, byInterest, focus: new Vector3(48, 0, 0)),
        ];
    }

    /// <summary>Our snapshots to one client that acknowledges what it got three updates later; with a focus, the client's avatar stands there.</summary>
    private static Figures Ours(string name, MovingCrowd crowd, int updates, bool moving, SnapshotSendLimits limits, Vector3? focus = null)
    {
        var quantizer = MotionQuantizer.Default;
        var encoder = new SnapshotEncoder();
        var frame = new SnapshotFrame();
        var peer = new SnapshotPeer(connectionId: 1);
        if (focus is { } at) peer.SetFocus(quantizer.Quantize(at, 0f, 0f));
        var receiver = new SnapshotReceiver();
        var writer = new NetWriter();
        var reader = new NetReader();
        var payload = new NetReader();
        var partEnds = new List<int>();
        // Entries are queued with rising due updates, so checking the head is enough.
        var acks = new Queue<(int Due, uint Tick, uint Parts)>();
        long bytes = 0;
        int packets = 0;
        const int warmUp = 200; // ten seconds: a client that just joined has caught up with every object
        // With 400 updates the loop runs 600 times, and only updates 201 to 600 are counted.
        for (int update = 1; update <= updates + warmUp; update++)
        {
            crowd.Step(moving);
            frame.Clear((uint)update);
            crowd.Record(frame, quantizer);
            // Due acknowledgements go in before encoding, so this update can already build on
            // them: what the client received in update 10 is acknowledged at the start of update
            // 13.
            while (acks.Count > 0 && acks.Peek().Due <= update)
            {
                var ack = acks.Dequeue();
                peer.Acknowledge(ack.Tick, ack.Parts, frame);
            }
            writer.Reset();
            partEnds.Clear();
            int size = encoder.Write(writer, frame, peer, limits, partEnds);
            // Nothing was written, so there is nothing to count, apply or acknowledge. The update
            // still counts in the averages, because Summarize divides by all measured updates.
            if (size == 0) continue;
            if (update > warmUp)
            {
                bytes += size;
                // Each part counts as one packet and is charged PacketOverhead later.
                packets += partEnds.Count;
            }
            reader.SetBuffer(writer.WrittenSegment);
            // Each message is a 16-bit length, a 16-bit type that is read only to step over it,
            // then that many payload bytes. The receiver must also get the warm-up updates, since
            // its acknowledgements drive the encoder's peer.
            while (!reader.AtEnd)
            {
                int length = reader.ReadUInt16();
                reader.ReadUInt16();
                reader.ReadSubReader(length, payload);
                receiver.Apply(payload);
            }
            if (receiver.TakeAcknowledgement(out uint tick, out uint parts)) acks.Enqueue((update + 3, tick, parts));
        }
        return Summarize(name, crowd.Count, updates, bytes, packets, moving);
    }

    /// <summary>
    /// Needs no warm-up, because each update writes the full state whatever came before. One packet
    /// is charged per update.
    /// </summary>
    private static Figures Naive(string name, int objects, int updates, bool moving)
    {
        var crowd = new MovingCrowd(objects);
        var writer = new NetWriter();
        long bytes = 0;
        for (int update = 1; update <= updates; update++)
        {
            crowd.Step(moving);
            writer.Reset();
            NaiveState.Write(writer, crowd);
            bytes += writer.Position;
        }
        return Summarize(name, objects, updates, bytes, updates, moving);
    }

    private static Figures Summarize(string name, int objects, int updates, long bytes, int packets, bool moving)
    {
        // For example, 400 updates last 20 seconds. If 100 moving objects cost 100,000 bytes in
        // 400 packets, that is 2.5 bytes per object update and 5 KB/s, or 5.58 KB/s with 29 more
        // bytes per packet.
        double seconds = updates * MovingCrowd.UpdateInterval;
        return new Figures(
            name,
            moving ? bytes / (double)updates / objects : bytes / (double)updates,
            bytes / seconds / 1000.0,
            (bytes + packets * (double)PacketOverhead) / seconds / 1000.0);
    }

    public static void Print(TextWriter output)
    {
        output.WriteLine("Wire cost per client, 20 updates per second:");
        output.WriteLine($"{"case",-40} {"bytes/object/update",20} {"KB/s",10} {"KB/s + UDP/IP",14}");
        foreach (var f in Measure())
        {
            // The unit is chosen by the word "idle" in the case name, so cases measured with
            // moving: false must keep that word.
            string perObject = f.Case.Contains("idle") ? $"{f.BytesPerObjectUpdate:F2} /update" : $"{f.BytesPerObjectUpdate:F2}";
            output.WriteLine($"{f.Case,-40} {perObject,20} {f.KilobytesPerSecond,10:F3} {f.KilobytesPerSecondWithPackets,14:F3}");
        }
        output.WriteLine();
    }
}
