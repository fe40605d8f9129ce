namespace Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>No path: the area is empty.</summary>
    Invalid,
    /// <summary>The path ends at the goal (moved onto the walkable area if it lay off it).</summary>
    Complete,
    /// <summary>The goal cannot be reached; the path ends at the reachable point closest to it.</summary>
    Partial,
}
