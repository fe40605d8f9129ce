namespace Engine.Navigation;

/// <summary>
/// What a walkable area is built from: the ground rectangle, the footprints of everything that blocks
/// walking (buildings), raised floors that can be walked on (low platforms, stepped onto), and the radius of
/// the agents that will walk it.
/// </summary>
public sealed class NavAreaSource
{
    public RectXZ Ground { get; set; }
    public float GroundHeight { get; set; }
    public float AgentRadius { get; set; } = 0.5f;
    public List<RectXZ> Obstacles { get; } = new();
    public List<RaisedFloor> RaisedFloors { get; } = new();
}

/// <summary>A walkable rectangle standing above the ground at <see cref="Height"/>.</summary>
public readonly record struct RaisedFloor(RectXZ Area, float Height);
