using System.Numerics;

namespace Engine.Physics;

/// <summary>A ball of <see cref="Radius"/> around <see cref="Collider.Center"/>; the object's largest scale widens it.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(0f, value); ShapeChanged(); }
    }

    public override ColliderShape ComputeWorldShape(in Matrix4x4 localToWorld)
    {
        var s = AxisScale(localToWorld);
        float scale = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return ColliderShape.Sphere(Vector3.Transform(Center, localToWorld), _radius * scale);
    }
}
