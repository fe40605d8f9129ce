using System.Numerics;
using Engine.Rendering;

namespace Engine.Desktop;

/// <summary>
/// The main camera's view of one frame in engine space: which shapes can show on screen (a bounding sphere
/// against the view's six planes) and at what level of detail (<see cref="ShapeDetail"/>).
/// </summary>
public readonly struct DrawView
{
    private readonly Vector3 _eye, _right, _up, _forward;
    private readonly float _near, _far;
    // Cosine and sine of the half angles, horizontal and vertical: a side plane's normal in (across, forward).
    private readonly float _cosH, _sinH, _cosV, _sinV;
    private readonly float _pixelsPerUnit;

    /// <param name="eye">The camera's position.</param>
    /// <param name="rotation">The camera's rotation (it looks along its +Z, +Y up).</param>
    /// <param name="fieldOfView">Vertical field of view in degrees.</param>
    public DrawView(Vector3 eye, Quaternion rotation, float fieldOfView, float near, float far, int screenWidth, int screenHeight)
    {
        _eye = eye;
        _right = MathX.RightOf(rotation);
        _up = MathX.UpOf(rotation);
        _forward = MathX.ForwardOf(rotation);
        _near = near;
        _far = far;
        float tanV = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad);
        float tanH = tanV * screenWidth / Math.Max(1, screenHeight);
        _cosV = 1f / MathF.Sqrt(1f + tanV * tanV);
        _sinV = tanV * _cosV;
        _cosH = 1f / MathF.Sqrt(1f + tanH * tanH);
        _sinH = tanH * _cosH;
        _pixelsPerUnit = screenHeight * 0.5f / tanV;
        IsValid = true;
    }

    public static DrawView Of(Camera camera, int screenWidth, int screenHeight) =>
        new(camera.Object.Position, camera.Object.Rotation, camera.FieldOfView, camera.NearClip, camera.FarClip, screenWidth, screenHeight);

    /// <summary>False for the default value: no camera, so nothing is culled and everything is drawn at full detail.</summary>
    public bool IsValid { get; }

    /// <summary>Whether any of a sphere can be inside the view.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        if (!IsValid) return true;
        var v = centre - _eye;
        float z = Vector3.Dot(v, _forward);
        if (z + radius < _near || z - radius > _far) return false;
        float x = Vector3.Dot(v, _right), y = Vector3.Dot(v, _up);
        // Distance past each side plane: positive outside.
        if (MathF.Abs(x) * _cosH - z * _sinH > radius) return false;
        if (MathF.Abs(y) * _cosV - z * _sinV > radius) return false;
        return true;
    }

    /// <summary>Whether a unit shape placed by <paramref name="localToWorld"/> can show (its bounding sphere is seen).</summary>
    public bool Sees(Shape shape, in Matrix4x4 localToWorld)
    {
        if (!IsValid) return true;
        var centre = new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43);
        // The largest stretch of the placement is at most its Frobenius norm, so the sphere stays around the shape
        // whatever the scale, rotation or shear.
        float stretch = MathF.Sqrt(
            localToWorld.M11 * localToWorld.M11 + localToWorld.M12 * localToWorld.M12 + localToWorld.M13 * localToWorld.M13 +
            localToWorld.M21 * localToWorld.M21 + localToWorld.M22 * localToWorld.M22 + localToWorld.M23 * localToWorld.M23 +
            localToWorld.M31 * localToWorld.M31 + localToWorld.M32 * localToWorld.M32 + localToWorld.M33 * localToWorld.M33);
        return Sees(centre, BoundingRadiusOf(shape) * stretch);
    }

    /// <summary>The level of detail of a round shape; 0 (full) without a camera.</summary>
    public int DetailLevel(Shape shape, in Matrix4x4 localToWorld) =>
        IsValid && ShapeDetail.HasLevels(shape) ? ShapeDetail.LevelFor(localToWorld, _eye, _forward, _pixelsPerUnit, _near) : 0;

    /// <summary>Radius of the smallest sphere about the centre that holds the unit shape.</summary>
    public static float BoundingRadiusOf(Shape shape) => shape switch
    {
        Shape.Sphere => 0.5f,
        Shape.Capsule => 1f,
        Shape.Cylinder or Shape.Plane => 0.7072f, // √0.5, a little over
        _ => 0.8661f, // √0.75, a little over
    };
}
