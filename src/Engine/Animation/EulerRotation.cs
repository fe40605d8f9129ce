using System.Numerics;

namespace Engine.Animation;

/// <summary>The engine's Euler rotation (<see cref="MathX.Euler(Vector3)"/>: roll, then pitch, then yaw) in closed form, for sampling tracks.</summary>
internal static class EulerRotation
{
    public static Quaternion FromDegrees(Vector3 degrees)
    {
        const float halfDeg2Rad = MathX.Deg2Rad * 0.5f;
        var (sx, cx) = MathF.SinCos(degrees.X * halfDeg2Rad);
        var (sy, cy) = MathF.SinCos(degrees.Y * halfDeg2Rad);
        var (sz, cz) = MathF.SinCos(degrees.Z * halfDeg2Rad);
        // yaw * pitch, then times roll (Hamilton products written out).
        float mx = cy * sx, my = sy * cx, mz = -sy * sx, mw = cy * cx;
        return new Quaternion(mx * cz + my * sz, my * cz - mx * sz, mw * sz + mz * cz, mw * cz - mz * sz);
    }
}
