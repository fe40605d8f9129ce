using System.Numerics;
using Engine;
using Engine.Navigation;

namespace StreetPanic;

/// <summary>
/// The layout of a stage as its data file describes it: the ground, the streets drawn on it, the buildings
/// that block walking, low platforms that can be stepped onto, the walking routes, the escape points and the
/// player spawn points. Points are on the ground plane; their height comes from the walkable area.
/// </summary>
public sealed class StageData
{
    public string Name { get; init; } = "Stage";
    public RectXZ Ground { get; init; }
    public float GroundHeight { get; init; }
    public Color GroundColor { get; init; } = Color.Gray;
    /// <summary>Radius of the agents the walkable area is built for.</summary>
    public float AgentRadius { get; init; } = 0.5f;
    /// <summary>Height of the walls round the ground's edge (0: none).</summary>
    public float BoundaryWallHeight { get; init; }
    public Color BoundaryWallColor { get; init; } = Color.Gray;
    /// <summary>The colour of the sky, for the cameras that look at the stage.</summary>
    public Color SkyColor { get; init; } = new(0.53f, 0.72f, 0.92f);
    /// <summary>The land round the stage out to the horizon (drawn only; nobody walks there).</summary>
    public Color OutskirtsColor { get; init; } = Color.Gray;
    /// <summary>Clouds drawn high over the stage.</summary>
    public int CloudCount { get; init; }
    public List<StageStreet> Streets { get; } = new();
    /// <summary>Lawns and other planted ground drawn on the ground (they block nothing).</summary>
    public List<StageLawn> Lawns { get; } = new();
    /// <summary>Whether the streets get centre lines and zebra crossings.</summary>
    public bool RoadMarkings { get; init; }
    public List<StageBuilding> Buildings { get; } = new();
    public List<StagePlatform> Platforms { get; } = new();
    /// <summary>Trees standing on the ground; each blocks a square of <see cref="TreeFootprint"/>.</summary>
    public List<Vector3> Trees { get; } = new();
    public List<StageRoute> Routes { get; } = new();
    public List<Vector3> EscapePoints { get; } = new();
    public List<StageSpawnPoint> SpawnPoints { get; } = new();

    /// <summary>Side of the square a tree's trunk keeps walkers out of.</summary>
    public const float TreeFootprint = 1f;

    /// <summary>What the walkable area of this stage is built from.</summary>
    public NavAreaSource ToNavAreaSource()
    {
        var source = new NavAreaSource { Ground = Ground, GroundHeight = GroundHeight, AgentRadius = AgentRadius };
        foreach (var b in Buildings) source.Obstacles.Add(b.Footprint);
        foreach (var t in Trees) source.Obstacles.Add(RectXZ.FromCenterSize(t.X, t.Z, TreeFootprint, TreeFootprint));
        foreach (var p in Platforms) source.RaisedFloors.Add(new RaisedFloor(p.Area, GroundHeight + p.Height));
        return source;
    }
}

/// <summary>A street surface drawn on the ground (it blocks nothing).</summary>
public sealed record StageStreet(RectXZ Area, Color Color);

/// <summary>A lawn drawn on the ground (it blocks nothing).</summary>
public sealed record StageLawn(RectXZ Area, Color Color);

/// <summary>A building standing on <see cref="Footprint"/>, <see cref="Height"/> tall; taller ones show rows of windows.</summary>
public sealed record StageBuilding(string Name, RectXZ Footprint, float Height, Color Color);

/// <summary>A low raised floor, walkable, <see cref="Height"/> above the ground.</summary>
public sealed record StagePlatform(RectXZ Area, float Height, Color Color);

/// <summary>A walking route: its waypoints in walking order.</summary>
public sealed record StageRoute(string Name, IReadOnlyList<Vector3> Points);

/// <summary>Where a player's avatar may start, facing <see cref="Yaw"/> degrees (0 = +Z, 90 = +X).</summary>
public sealed record StageSpawnPoint(Vector3 Position, float Yaw);
