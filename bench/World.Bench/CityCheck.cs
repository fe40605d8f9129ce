/*
 * Loads the city data, builds its walkable area, prints the counts and then tests each named
 * point. Every problem is printed and counted rather than ending the check, and the count decides
 * the exit code: 0 for none, 1 otherwise.
 */
using System.Numerics;
using Engine.Navigation;

namespace WorldBench;

/// <summary>Prints what the city holds and checks that every route, escape and spawn point is reachable from every other.</summary>
internal static class CityCheck
{
    public static int Run()
    {
        var data = CityFixture.LoadData();
        var area = NavArea.Build(data.ToNavAreaSource());
        Console.WriteLine($"{data.Name}: {data.Buildings.Count} buildings, {data.Streets.Count} streets, {data.Platforms.Count} platforms, " +
                          $"{data.Routes.Count} routes, {data.EscapePoints.Count} escape points, {data.SpawnPoints.Count} spawn points");
        Console.WriteLine($"walkable area: {area.RegionCount} regions, {area.CornerCount} corners, {area.IslandCount} island(s)");
        var all = new List<(string name, Vector3 p)>();
        foreach (var r in data.Routes)
            for (int i = 0; i < r.Points.Count; i++) all.Add(($"{r.Name}[{i}]", r.Points[i]));
        for (int i = 0; i < data.EscapePoints.Count; i++) all.Add(($"escape[{i}]", data.EscapePoints[i]));
        for (int i = 0; i < data.SpawnPoints.Count; i++) all.Add(($"spawn[{i}]", data.SpawnPoints[i].Position));
        int problems = 0;
        foreach (var (name, p) in all)
            if (!area.IsWalkable(p)) { Console.WriteLine($"not walkable: {name} {p}"); problems++; }
        // Comparing with the first point is enough, since two points both connected to it are
        // connected to each other. If that first point is itself cut off, all the others are
        // reported, so look at it first. A point off the walkable area may count here as well as
        // above.
        for (int i = 1; i < all.Count; i++)
            if (!area.AreConnected(all[0].p, all[i].p)) { Console.WriteLine($"unreachable: {all[i].name}"); problems++; }
        Console.WriteLine(problems == 0 ? "city OK" : $"{problems} problem(s)");
        return problems == 0 ? 0 : 1;
    }
}
