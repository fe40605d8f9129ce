namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Whether two registered volumes meet: where they stand now, or, for a volume with swept contacts that
    /// moved since the step before, anywhere along the way it went (two sweeps run in step).
    /// </summary>
    private static bool Overlaps(ColliderSet setA, int a, ColliderSet setB, int b)
    {
        if (ShapeOverlap.Test(setA.Shapes[a], setB.Shapes[b])) return true;
        bool sweepA = setA.Sweeping[a], sweepB = setB.Sweeping[b];
        if (!sweepA && !sweepB) return false;

        var colliderA = setA.Items[a];
        var colliderB = setB.Items[b];
        var fromA = sweepA ? SweepPath.Pose.Of(setA.PreviousPlacements[a]) : default;
        var toA = sweepA ? SweepPath.Pose.Of(setA.Placements[a]) : default;
        var fromB = sweepB ? SweepPath.Pose.Of(setB.PreviousPlacements[b]) : default;
        var toB = sweepB ? SweepPath.Pose.Of(setB.Placements[b]) : default;
        float travelA = sweepA ? SweepPath.Travel(fromA, toA, colliderA.ComputeWorldShape(setA.PreviousPlacements[a]), setA.Shapes[a]) : 0f;
        float travelB = sweepB ? SweepPath.Travel(fromB, toB, colliderB.ComputeWorldShape(setB.PreviousPlacements[b]), setB.Shapes[b]) : 0f;
        // The thicker of the two decides how close the places must be.
        float thickness = MathF.Max(SweepPath.Thickness(setA.Shapes[a]), SweepPath.Thickness(setB.Shapes[b]));
        int samples = SweepPath.Samples(MathF.Max(travelA, travelB), thickness);
        // The last place is where they stand now, tested above.
        for (int k = 0; k < samples; k++)
        {
            float t = (float)k / samples;
            var shapeA = sweepA ? colliderA.ComputeWorldShape(SweepPath.Between(fromA, toA, t)) : setA.Shapes[a];
            var shapeB = sweepB ? colliderB.ComputeWorldShape(SweepPath.Between(fromB, toB, t)) : setB.Shapes[b];
            if (ShapeOverlap.Test(shapeA, shapeB)) return true;
        }
        return false;
    }
}
