using Engine;
using Engine.Navigation;

namespace StreetPanic;

/// <summary>
/// A stage built into a scene. <see cref="Geometry"/> holds what is drawn and collided with (hide it to hide the
/// stage); the point roots hold one child per point, in file order, placed at walking height.
/// </summary>
public sealed class StageInstance
{
    public required StageData Data { get; init; }
    public required SceneObject Root { get; init; }
    public required SceneObject Geometry { get; init; }
    /// <summary>One object per route; its children are the route's waypoints in walking order.</summary>
    public required IReadOnlyList<SceneObject> WayPointRoots { get; init; }
    /// <summary>Its children are the escape points.</summary>
    public required SceneObject EscapePointRoot { get; init; }
    /// <summary>Its children are the player spawn points, turned to face their direction.</summary>
    public required SceneObject SpawnPointRoot { get; init; }
    public required NavArea NavArea { get; init; }
}
