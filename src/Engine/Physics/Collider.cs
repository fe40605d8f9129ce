namespace Engine.Physics;

/// <summary>Base of every collider; switched on and off through <see cref="Component.Enabled"/>.</summary>
public abstract class Collider : Component
{
    /// <summary>Trigger colliders report contacts and do not block movement.</summary>
    public bool IsTrigger { get; set; }
}
