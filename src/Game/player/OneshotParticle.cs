using Engine;
using Engine.Rendering;

namespace StreetPanic;

/// <summary>Removes an effect object once its particle effect, child effects included, has played out.</summary>
public class OneshotParticle : Component
{
    [NotCopied] private ParticleEffect? _particleSystem;
    [NotCopied] private readonly List<ParticleEffect> _systems = new();

    /// <summary>The effect on the component's own object, taken just before its first frame.</summary>
    public ParticleEffect? particleSystem => _particleSystem;

    protected override void OnStarted()
    {
        _particleSystem = GetComponent<ParticleEffect>();
        _systems.Clear();
        Object.GetComponentsInChildren(_systems, includeInactive: true);
        if (_systems.Count == 0) Log.Warning($"OneshotParticle on {Object.Name}: no particle effect to wait for; removing the object.");
    }

    protected override void OnFrame()
    {
        foreach (var system in _systems)
            if (Component.IsAlive(system) && (system.IsAlive() || system.ParticleCount > 0)) return;
        World.Destroy(Object);
    }
}
