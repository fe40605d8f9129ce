namespace Engine.Physics;

/// <summary>The volume a collider takes up.</summary>
public enum ShapeKind : byte
{
    Sphere,
    Capsule,
    Box,
}
