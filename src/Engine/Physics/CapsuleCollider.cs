using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A capsule of total <see cref="Height"/> (end cap to end cap) and <see cref="Radius"/> around
/// <see cref="Collider.Center"/>, standing along <see cref="Direction"/>. A height below twice the radius is a ball.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _direction = CapsuleAxis.Y;

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(0f, value); ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = MathF.Max(0f, value); ShapeChanged(); }
    }

    public CapsuleAxis Direction
    {
        get => _direction;
        set { _direction = value; ShapeChanged(); }
    }

    public override ColliderShape ComputeWorldShape(in Matrix4x4 localToWorld) =>
        CapsuleShape(localToWorld, Center, _radius, _height, (int)_direction);

    /// <summary>The world capsule for a local centre, radius, height and axis under a placement.</summary>
    internal static ColliderShape CapsuleShape(in Matrix4x4 localToWorld, Vector3 localCenter, float radius, float height, int axis)
    {
        var s = AxisScale(localToWorld);
        float along = axis switch { 0 => s.X, 1 => s.Y, _ => s.Z };
        float across = axis switch { 0 => MathF.Max(s.Y, s.Z), 1 => MathF.Max(s.X, s.Z), _ => MathF.Max(s.X, s.Y) };
        float r = radius * across;
        float half = MathF.Max(0f, height * 0.5f * along - r);
        var center = Vector3.Transform(localCenter, localToWorld);
        var dir = UnitAxis(localToWorld, axis);
        return ColliderShape.Capsule(center - dir * half, center + dir * half, r);
    }
}
