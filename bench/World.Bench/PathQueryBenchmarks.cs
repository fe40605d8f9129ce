using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Navigation;

namespace WorldBench;

/// <summary>One path search between random walkable points of the city.</summary>
[MemoryDiagnoser, MedianColumn]
public class PathQueryBenchmarks
{
    private NavArea _area = null!;
    private Vector3[] _from = null!, _to = null!;
    private readonly NavPath _path = new();
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _area = NavArea.Build(CityFixture.LoadData().ToNavAreaSource());
        _from = CityFixture.WalkablePoints(_area, 1024, 1);
        _to = CityFixture.WalkablePoints(_area, 1024, 2);
    }

    [Benchmark]
    public int FindPath()
    {
        int i = _next++ & 1023;
        _area.FindPath(_from[i], _to[i], _path);
        return _path.Count;
    }

    /// <summary>The point location every agent does each step, for scale.</summary>
    [Benchmark(Baseline = true)]
    public int Locate()
    {
        int i = _next++ & 1023;
        return _area.Locate(_from[i].X, _from[i].Z);
    }
}
