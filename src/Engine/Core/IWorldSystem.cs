namespace Engine;

/// <summary>
/// An engine-wide system run by the world at fixed points of every frame (see <see cref="World.Frame"/>). In each
/// phase the world runs its systems by their declared <see cref="Order"/>, never by when they were added.
/// Every method but the order is optional.
/// </summary>
public interface IWorldSystem
{
    /// <summary>Where the system runs among the others in each phase, lowest first (a <see cref="SystemOrder"/> value).</summary>
    int Order { get; }
    /// <summary>Start of the frame: read input, receive network messages.</summary>
    void Poll(World world) { }
    /// <summary>Once per fixed step, after the components' physics-step notifications.</summary>
    void PhysicsStep(World world) { }
    /// <summary>After the frame notifications and routines: advance animation.</summary>
    void Animate(World world) { }
    /// <summary>After the late-frame notifications: draw.</summary>
    void Draw(World world) { }
    /// <summary>End of the frame, after end-of-frame routines: send what changed.</summary>
    void EndFrame(World world) { }
}
