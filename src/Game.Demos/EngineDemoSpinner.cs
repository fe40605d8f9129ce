using Engine;

namespace StreetPanic;

/// <summary>Turns its object about the world's up axis at a steady rate (the demo's tower).</summary>
public sealed class EngineDemoSpinner : Component
{
    public float DegreesPerSecond { get; set; } = 30f;

    protected override void OnFrame() =>
        Object.LocalRotation = MathX.Euler(0f, DegreesPerSecond * World.Time.DeltaTime, 0f) * Object.LocalRotation;
}
