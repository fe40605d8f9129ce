using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// The engine's world space is left-handed (Y up, +Z forward, +X right); raylib's is right-handed. Mirroring
/// the X axis maps one onto the other, so that what the engine calls "right" shows on the right of the screen.
/// A mirrored placement keeps its handedness (the mirror is applied on both sides), so meshes keep their winding.
/// </summary>
public static class Handedness
{
    public static Vector3 ToRaylib(Vector3 p) => new(-p.X, p.Y, p.Z);

    /// <summary>The same rotation seen in the mirrored space.</summary>
    public static Quaternion ToRaylib(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>
    /// A placement matrix (System.Numerics row-vector convention) conjugated by the X mirror: M' = S M S with
    /// S = diag(-1, 1, 1, 1). Only the entries where exactly one index is X change sign.
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m)
    {
        var r = m;
        r.M12 = -m.M12; r.M13 = -m.M13; r.M14 = -m.M14;
        r.M21 = -m.M21; r.M31 = -m.M31; r.M41 = -m.M41;
        return r;
    }

    /// <summary>
    /// The matrix raylib's drawing calls take for an engine placement: mirrored, then transposed into raylib's
    /// column-vector layout (translation in M14, M24, M34; the bottom row M41..M44 is 0, 0, 0, 1).
    /// </summary>
    public static Matrix4x4 ToRaylibTransform(in Matrix4x4 engineLocalToWorld) =>
        Matrix4x4.Transpose(ToRaylib(engineLocalToWorld));
}
