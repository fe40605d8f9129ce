using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The way a volume with swept contacts went between two physics steps: the placements in between (position
/// and scale straight, rotation along the shortest turn), and how far its farthest point went at most.
/// </summary>
internal static class SweepPath
{
    /// <summary>However fast a volume went, it is looked at in no more than this many places along its way.</summary>
    public const int MaxSamples = 32;

    /// <summary>A placement split into position, rotation and scale.</summary>
    public readonly struct Pose
    {
        public readonly Vector3 Position;
        public readonly Quaternion Rotation;
        public readonly Vector3 Scale;

        private Pose(Vector3 position, Quaternion rotation, Vector3 scale)
        {
            Position = position;
            Rotation = rotation;
            Scale = scale;
        }

        public static Pose Of(in Matrix4x4 m) =>
            Matrix4x4.Decompose(m, out var scale, out var rotation, out var position)
                ? new Pose(position, rotation, scale)
                : new Pose(m.Translation, Quaternion.Identity, Vector3.One);
    }

    /// <summary>The placement a fraction <paramref name="t"/> of the way from one pose to the other.</summary>
    public static Matrix4x4 Between(in Pose from, in Pose to, float t) =>
        Matrix4x4.CreateScale(Vector3.Lerp(from.Scale, to.Scale, t))
        * Matrix4x4.CreateFromQuaternion(Quaternion.Slerp(from.Rotation, to.Rotation, t))
        * Matrix4x4.CreateTranslation(Vector3.Lerp(from.Position, to.Position, t));

    /// <summary>How far the farthest point of the volume went at most: its centre's way plus its turn at its reach.</summary>
    public static float Travel(in Pose from, in Pose to, in ColliderShape before, in ColliderShape now)
    {
        float reach = now.Kind == ShapeKind.Box ? now.HalfExtents.Length() : Vector3.Distance(now.P0, now.P1) * 0.5f + now.Radius;
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(from.Rotation, to.Rotation)));
        float angle = 2f * MathF.Acos(dot);
        return Vector3.Distance(Centre(before), Centre(now)) + angle * reach;
    }

    /// <summary>The smallest width of a volume.</summary>
    public static float Thickness(in ColliderShape shape) => shape.Kind == ShapeKind.Box
        ? 2f * MathF.Min(shape.HalfExtents.X, MathF.Min(shape.HalfExtents.Y, shape.HalfExtents.Z))
        : 2f * shape.Radius;

    /// <summary>
    /// Places along the way close enough that a volume at least <paramref name="thickness"/> wide cannot slip
    /// between two of them: half that width apart, so one crossed anywhere, not only through its middle, is met.
    /// </summary>
    public static int Samples(float travel, float thickness) =>
        Math.Clamp((int)MathF.Ceiling(travel / MathF.Max(0.5f * thickness, 0.005f)), 1, MaxSamples);

    /// <summary>The world box around everything the volume covered on its way.</summary>
    public static Aabb Bounds(Collider collider, in Matrix4x4 previous, in Matrix4x4 now, in ColliderShape shapeNow)
    {
        var from = Pose.Of(previous);
        var to = Pose.Of(now);
        var before = collider.ComputeWorldShape(previous);
        float travel = Travel(from, to, before, shapeNow);
        int samples = Samples(travel, Thickness(shapeNow));
        var bounds = shapeNow.Bounds.Union(before.Bounds);
        for (int k = 1; k < samples; k++)
            bounds = bounds.Union(collider.ComputeWorldShape(Between(from, to, (float)k / samples)).Bounds);
        // Between two places the volume bulges out by no more than the way from one to the next.
        return bounds.Expanded(travel / samples);
    }

    private static Vector3 Centre(in ColliderShape shape) => (shape.P0 + shape.P1) * 0.5f;
}
