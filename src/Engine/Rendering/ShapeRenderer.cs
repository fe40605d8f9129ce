namespace Engine.Rendering;

/// <summary>The primitive shapes models are composed of, each of unit size around the object's origin.</summary>
public enum Shape
{
    /// <summary>1 x 1 x 1.</summary>
    Box,
    /// <summary>Diameter 1.</summary>
    Sphere,
    /// <summary>Diameter 1, height 2 along Y (like a standing person's body).</summary>
    Capsule,
    /// <summary>Diameter 1, height 1 along Y.</summary>
    Cylinder,
    /// <summary>1 x 1 on the XZ plane, facing up.</summary>
    Plane,
}

/// <summary>Draws one primitive shape placed, rotated and scaled by its object.</summary>
public sealed class ShapeRenderer : Renderer
{
    public Shape Shape { get; set; } = Shape.Box;
}
