using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// What one step reads and writes of an agent, kept by the navigation system in one array in slot order: a step
/// walks that array from front to back instead of following each agent, its path and its buffers around the
/// heap. The corner being walked to and the path length after it are copied out of the path, so walking only
/// reads the path when a corner is passed. The agent's settings are written through to here while it is on.
/// </summary>
internal struct AgentState
{
    public Vector3 Placed;
    public float VelocityX, VelocityZ;
    public float CornerX, CornerZ;
    /// <summary>Length of the path after the corner being walked to.</summary>
    public float BeyondCorner;
    public float Remaining;
    public float Speed, Acceleration, StoppingDistance, Radius, AngularSpeed;
    public int Corner;
    public int Region;
    public AgentFlags Flags;

    public readonly bool Has(AgentFlags flag) => (Flags & flag) != 0;

    public void Set(AgentFlags flag, bool on) => Flags = on ? Flags | flag : Flags & ~flag;

    public readonly Vector3 Velocity => new(VelocityX, 0f, VelocityZ);
}

[Flags]
internal enum AgentFlags : byte
{
    None = 0,
    HasDestination = 1,
    PathPending = 2,
    HasPath = 4,
    /// <summary>The path has a corner to walk to (an empty path has none).</summary>
    HasCorner = 8,
    /// <summary>The corner walked to is the end of the path.</summary>
    LastCorner = 16,
    IsStopped = 32,
    AutoBraking = 64,
    UpdateRotation = 128,
}
