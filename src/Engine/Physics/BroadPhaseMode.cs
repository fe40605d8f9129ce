namespace Engine.Physics;

/// <summary>How the physics world finds candidate pairs.</summary>
public enum BroadPhaseMode
{
    /// <summary>A hashed uniform grid over the ground plane (the default).</summary>
    Grid,
    /// <summary>Every trigger against every collider; a reference for checks and measurements.</summary>
    BruteForce,
}
