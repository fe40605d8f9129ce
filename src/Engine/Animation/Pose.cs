using System.Numerics;

namespace Engine.Animation;

/// <summary>Local rotation, position and scale of every part of a rig; the working buffers of pose blending.</summary>
internal sealed class Pose
{
    public readonly Quaternion[] Rotations;
    public readonly Vector3[] Positions;
    public readonly Vector3[] Scales;

    public Pose(int parts)
    {
        Rotations = new Quaternion[parts];
        Positions = new Vector3[parts];
        Scales = new Vector3[parts];
    }

    public void CopyFrom(Pose other, int[] parts)
    {
        foreach (int p in parts)
        {
            Rotations[p] = other.Rotations[p];
            Positions[p] = other.Positions[p];
            Scales[p] = other.Scales[p];
        }
    }

    /// <summary>Moves this pose toward <paramref name="other"/> by <paramref name="t"/> (0 = unchanged, 1 = other).</summary>
    public void BlendToward(Pose other, float t, int[] parts)
    {
        if (t <= 0f) return;
        if (t >= 1f) { CopyFrom(other, parts); return; }
        foreach (int p in parts)
        {
            Rotations[p] = Quaternion.Lerp(Rotations[p], other.Rotations[p], t);
            Positions[p] = Vector3.Lerp(Positions[p], other.Positions[p], t);
            Scales[p] = Vector3.Lerp(Scales[p], other.Scales[p], t);
        }
    }
}
