using Engine;

namespace Game;

/// <summary>Turns its object steadily, so a placeholder screen shows that frames are being drawn.</summary>
public sealed class PlaceholderSpinner : Component
{
    public float DegreesPerSecond { get; set; } = 45f;

    protected override void OnFrame()
    {
        var q = MathX.Euler(DegreesPerSecond * 0.35f * World.Time.DeltaTime, DegreesPerSecond * World.Time.DeltaTime, 0f);
        Object.LocalRotation = System.Numerics.Quaternion.Normalize(Object.LocalRotation * q);
    }
}
