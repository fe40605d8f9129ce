namespace Engine.Rendering;

/// <summary>Text shown in the world at its object's position, facing the camera.</summary>
public sealed class TextLabel3D : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    /// <summary>Height of a line in world units.</summary>
    public float Size { get; set; } = 0.5f;
    public Color? Outline { get; set; } = Color.Black;
}
