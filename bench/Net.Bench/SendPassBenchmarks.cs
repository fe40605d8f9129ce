using BenchmarkDotNet.Attributes;
using Engine.Net.Serialization;
using Engine.Net.Snapshots;

namespace Net.Bench;

/// <summary>
/// The server's movement send pass: quantize 100 moving objects into the tick's frame, then encode one snapshot
/// per client for 32 clients whose acknowledgements lag three ticks. Divide by 3200 for the cost per object and
/// client. The naive pass writes every object's floats for every client.
/// </summary>
[MemoryDiagnoser]
public class SendPassBenchmarks
{
    private const int Objects = 100;
    private const int Clients = 32;

    private MovingCrowd _crowd = null!;
    private readonly SnapshotFrame _frame = new();
    private readonly SnapshotEncoder _encoder = new();
    private readonly List<int> _partEnds = new();
    private SnapshotPeer[] _peers = null!;
    private NetWriter[] _writers = null!;
    private MotionQuantizer _quantizer = null!;
    private uint _tick;

    [GlobalSetup]
    public void Setup()
    {
        _crowd = new MovingCrowd(Objects);
        _quantizer = MotionQuantizer.Default;
        _peers = new SnapshotPeer[Clients];
        _writers = new NetWriter[Clients];
        for (int c = 0; c < Clients; c++)
        {
            _peers[c] = new SnapshotPeer(c + 1);
            _writers[c] = new NetWriter(2048);
        }
        for (int i = 0; i < 40; i++) Ours();
    }

    [Benchmark(Baseline = true, Description = "naive floats, 100 objects x 32 clients")]
    public int Naive()
    {
        _crowd.Step(true);
        int total = 0;
        for (int c = 0; c < Clients; c++)
        {
            var writer = _writers[c];
            writer.Reset();
            NaiveState.Write(writer, _crowd);
            total += writer.Position;
        }
        return total;
    }

    [Benchmark(Description = "snapshot pass, 100 objects x 32 clients")]
    public int Ours()
    {
        _crowd.Step(true);
        uint tick = ++_tick;
        var frame = _frame;
        frame.Clear(tick);
        _crowd.Record(frame, _quantizer);
        int total = 0;
        for (int c = 0; c < Clients; c++)
        {
            var peer = _peers[c];
            if (tick > 3) peer.Acknowledge(tick - 3, 1, frame);
            var writer = _writers[c];
            writer.Reset();
            _partEnds.Clear();
            total += _encoder.Write(writer, frame, peer, SnapshotSendLimits.Everything(), _partEnds);
        }
        return total;
    }
}
