using Engine.Physics;

namespace Engine;

public sealed partial class SceneObject
{
    /// <summary>Colliders of this object registered with a physics world; only such objects tell it of changes.</summary>
    internal int RegisteredColliders;

    /// <summary>
    /// The placement (from clean to changed) or the layer of this object changed: its registered colliders are
    /// read again at the next physics step. A clean object has clean parents, so every change that reaches a
    /// collider passes here once until the physics reads the placement again.
    /// </summary>
    private void NotifyCollidersChanged()
    {
        var components = _components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider { Owner: { } physics } collider) physics.ColliderChanged(collider);
    }
}
