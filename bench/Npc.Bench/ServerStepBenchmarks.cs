using BenchmarkDotNet.Attributes;

namespace NpcBench;

/// <summary>One server frame in the game scene: an empty stage against the default population and three times it.</summary>
[MemoryDiagnoser, MedianColumn]
public class ServerStepBenchmarks
{
    private ServerGame _game = null!;

    [Params(0, 100, 300)]
    public int NpcNum;

    [GlobalSetup]
    public void Setup() => _game = ServerGame.Start(NpcNum, hunters: NpcNum > 0);

    [Benchmark]
    public void ServerFrame() => _game.Step();
}
