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

    public readonly record struct Figures(string Case, double BytesPerObjectUpdate, double KilobytesPerSecond, double KilobytesPerSecondWithPackets);

    public static IReadOnlyList<Figures> Measure(int objects = 100, int updates = 400)
    {
        return
        [
            Ours("ours: 100 walking NPCs", objects, updates, moving: true),
            Naive("naive floats: 100 walking NPCs", objects, updates, moving: true),
            Ours("ours: idle world (100 NPCs)", objects, updates, moving: false),
            Naive("naive floats: idle world (100 NPCs)", objects, updates, moving: false),
        ];
    }

    private static Figures Ours(string name, int objects, int updates, bool moving)
    {
        var crowd = new MovingCrowd(objects);
        var quantizer = MotionQuantizer.Default;
        var history = new SnapshotHistory();
        var peer = new SnapshotPeer(connectionId: 1);
        var receiver = new SnapshotReceiver();
        var writer = new NetWriter();
        var reader = new NetReader();
        var payload = new NetReader();
        var acks = new Queue<(int Due, uint Tick)>();
        long bytes = 0;
        int packets = 0;
        const int warmUp = 20;
        for (int update = 1; update <= updates + warmUp; update++)
        {
            crowd.Step(moving);
            var frame = history.Begin((uint)update);
            crowd.Record(frame, quantizer);
            while (acks.Count > 0 && acks.Peek().Due <= update) peer.Acknowledge(acks.Dequeue().Tick);
            writer.Reset();
            int size = SnapshotEncoder.Write(writer, frame, history, peer);
            if (size == 0) continue;
            if (update > warmUp)
            {
                bytes += size;
                packets++;
            }
            reader.SetBuffer(writer.WrittenSegment);
            int length = reader.ReadUInt16();
            reader.ReadUInt16();
            reader.ReadSubReader(length, payload);
            if (receiver.Apply(payload) == SnapshotApplyResult.Applied) acks.Enqueue((update + 3, (uint)update));
        }
        return Summarize(name, objects, updates, bytes, packets, moving);
    }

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
            string perObject = f.Case.Contains("idle") ? $"{f.BytesPerObjectUpdate:F2} /update" : $"{f.BytesPerObjectUpdate:F2}";
            output.WriteLine($"{f.Case,-40} {perObject,20} {f.KilobytesPerSecond,10:F3} {f.KilobytesPerSecondWithPackets,14:F3}");
        }
        output.WriteLine();
    }
}
