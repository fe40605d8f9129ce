/*
 * Builds a world-space oriented box from the local size, centre and placement matrix, storing
 * nothing but the size.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        // Without ShapeChanged, a box that has not moved would keep its old volume.
        set { _size = Vector3.Abs(value); ShapeChanged(); }
    }

    public override ColliderShape ComputeWorldShape(in Matrix4x4 localToWorld)
    {
        // Scale goes into the half extents, as the axes are unit length: size 2 at scale 3 gives
        // 3.
        var scale = AxisScale(localToWorld);
        var center = Vector3.Transform(Center, localToWorld);
        return new ColliderShape
        {
            Kind = ShapeKind.Box,
            P0 = center,
            P1 = center,
            HalfExtents = _size * 0.5f * scale,
            AxisX = UnitAxis(localToWorld, 0),
            AxisY = UnitAxis(localToWorld, 1),
            AxisZ = UnitAxis(localToWorld, 2),
        };
    }
}
