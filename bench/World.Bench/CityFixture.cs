using System.Numerics;
using Engine;
using Engine.Navigation;
using StreetPanic;

namespace WorldBench;

/// <summary>The game's city: its data, and a world with the city built into an active scene.</summary>
internal static class CityFixture
{
    public static StageData LoadData() => StageLoader.Load(new ResourceStore(ResourceStore.DefaultRoot));

    public static (ManualHost host, StageInstance stage) BuildWorld()
    {
        var host = new ManualHost(new World(new WorldOptions { IsHeadless = true }));
        host.World.Scenes.Register("Game", _ => { });
        host.World.Boot("Game");
        var stage = StageBuilder.Build(LoadData(), host.World.Scenes.Active!);
        return (host, stage);
    }

    /// <summary>Random walkable points, the same for every run.</summary>
    public static Vector3[] WalkablePoints(NavArea area, int count, int seed)
    {
        var rng = new Random(seed);
        var points = new Vector3[count];
        var b = area.Bounds;
        for (int i = 0; i < count;)
        {
            var p = new Vector3(b.MinX + rng.NextSingle() * b.Width, 0, b.MinZ + rng.NextSingle() * b.Depth);
            if (area.IsWalkable(p)) points[i++] = p;
        }
        return points;
    }
}
