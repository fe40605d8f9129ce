namespace Engine.Rendering;

/// <summary>Sunlight along the object's forward, plus the ambient light of the world.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.42f, 0.45f, 0.52f);
}
