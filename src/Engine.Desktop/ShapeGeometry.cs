using System.Numerics;
using Engine.Rendering;

namespace Engine.Desktop;

/// <summary>
/// Triangle meshes of the engine's unit shapes, built on the CPU: counter-clockwise front faces with
/// outward normals in a right-handed space (raylib's), centred on the origin as <see cref="Shape"/> describes.
/// </summary>
public static class ShapeGeometry
{
    /// <summary>Slices of the finest level; see <see cref="ShapeDetail"/> for the others.</summary>
    public const int Slices = 24;
    public const int SphereRings = Slices / 2;

    public sealed class MeshData
    {
        public List<Vector3> Positions { get; } = new();
        public List<Vector3> Normals { get; } = new();
        public List<ushort> Indices { get; } = new();

        public int VertexCount => Positions.Count;
        public int TriangleCount => Indices.Count / 3;

        internal int AddVertex(Vector3 position, Vector3 normal)
        {
            Positions.Add(position);
            Normals.Add(normal);
            return Positions.Count - 1;
        }

        internal void AddTriangle(int a, int b, int c)
        {
            Indices.Add((ushort)a);
            Indices.Add((ushort)b);
            Indices.Add((ushort)c);
        }
    }

    /// <summary>The mesh of a shape at full detail.</summary>
    public static MeshData Build(Shape shape) => Build(shape, Slices);

    /// <summary>The mesh of a shape with <paramref name="slices"/> around its axis (round shapes only; an even number of 4 or more).</summary>
    public static MeshData Build(Shape shape, int slices)
    {
        if (slices < 4 || slices % 2 != 0) throw new ArgumentOutOfRangeException(nameof(slices), slices, "An even number of 4 or more.");
        int rings = slices / 2;
        return shape switch
        {
            Shape.Box => Box(),
            Shape.Sphere => Lathe(SphereProfile(0.5f, 0f, -90f, 90f, rings), slices),
            Shape.Capsule => Lathe(CapsuleProfile(rings), slices),
            Shape.Cylinder => Lathe(CylinderProfile(), slices),
            Shape.Plane => Plane(),
            _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "Unknown shape."),
        };
    }

    /// <summary>A 1 x 1 x 1 cube: four vertices per face so that each face has its own normal.</summary>
    public static MeshData Box()
    {
        var m = new MeshData();
        ReadOnlySpan<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals) AddQuad(m, n);
        return m;
    }

    /// <summary>A 1 x 1 square on the XZ plane facing +Y.</summary>
    public static MeshData Plane()
    {
        var m = new MeshData();
        AddQuad(m, Vector3.UnitY, centreOffset: 0f);
        return m;
    }

    // A square facing n; u x v = n makes (-,-), (+,-), (+,+), (-,+) counter-clockwise seen from outside.
    private static void AddQuad(MeshData m, Vector3 n, float centreOffset = 0.5f)
    {
        var v = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
        var u = Vector3.Cross(v, n);
        var c = n * centreOffset;
        int a = m.AddVertex(c - 0.5f * u - 0.5f * v, n);
        int b = m.AddVertex(c + 0.5f * u - 0.5f * v, n);
        int d = m.AddVertex(c + 0.5f * u + 0.5f * v, n);
        int e = m.AddVertex(c - 0.5f * u + 0.5f * v, n);
        m.AddTriangle(a, b, d);
        m.AddTriangle(a, d, e);
    }

    /// <summary>One point of a profile revolved around Y: radius, height and the normal's radial and Y parts.</summary>
    public readonly record struct ProfilePoint(float Radius, float Y, float NormalRadial, float NormalY);

    /// <summary>
    /// Revolves a profile (listed from the bottom around to the top) about the Y axis. Vertex (ring i, slice j)
    /// sits at (r sin a, y, r cos a); triangles (i,j)(i,j+1)(i+1,j) and (i+1,j)(i,j+1)(i+1,j+1) face outward.
    /// Rings that meet in a pair of equal points are split so that creases keep sharp normals.
    /// </summary>
    public static MeshData Lathe(IReadOnlyList<ProfilePoint> profile, int slices)
    {
        var m = new MeshData();
        int cols = slices + 1;
        for (int i = 0; i < profile.Count; i++)
        {
            var p = profile[i];
            for (int j = 0; j < cols; j++)
            {
                float a = MathF.Tau * j / slices;
                float s = MathF.Sin(a), c = MathF.Cos(a);
                m.AddVertex(new Vector3(p.Radius * s, p.Y, p.Radius * c),
                    Vector3.Normalize(new Vector3(p.NormalRadial * s, p.NormalY, p.NormalRadial * c)));
            }
        }
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            var lo = profile[i];
            var hi = profile[i + 1];
            // Two copies of the same point mark a crease: no band between them.
            if (lo.Radius == hi.Radius && lo.Y == hi.Y) continue;
            for (int j = 0; j < slices; j++)
            {
                int a = i * cols + j, b = a + 1, c = a + cols, d = c + 1;
                if (lo.Radius > 0f) m.AddTriangle(a, b, c);
                if (hi.Radius > 0f) m.AddTriangle(c, b, d);
            }
        }
        return m;
    }

    /// <summary>A circle arc of a sphere's profile from latitude <paramref name="fromDeg"/> to <paramref name="toDeg"/>.</summary>
    public static List<ProfilePoint> SphereProfile(float radius, float centreY, float fromDeg, float toDeg, int steps, List<ProfilePoint>? into = null)
    {
        into ??= new List<ProfilePoint>();
        for (int k = 0; k <= steps; k++)
        {
            float lat = (fromDeg + (toDeg - fromDeg) * k / steps) * MathX.Deg2Rad;
            float c = MathF.Cos(lat), s = MathF.Sin(lat);
            // Exact zero radius at the poles keeps the pole triangles out.
            if (MathF.Abs(c) < 1e-6f) c = 0f;
            into.Add(new ProfilePoint(radius * c, centreY + radius * s, c, s));
        }
        return into;
    }

    /// <summary>Diameter 1, height 2: two half spheres on a unit-tall cylinder.</summary>
    public static List<ProfilePoint> CapsuleProfile(int rings = SphereRings)
    {
        var profile = SphereProfile(0.5f, -0.5f, -90f, 0f, rings / 2);
        SphereProfile(0.5f, 0.5f, 0f, 90f, rings / 2, profile);
        return profile;
    }

    /// <summary>Diameter 1, height 1, flat caps.</summary>
    public static List<ProfilePoint> CylinderProfile() =>
    [
        new(0f, -0.5f, 0f, -1f),
        new(0.5f, -0.5f, 0f, -1f),
        new(0.5f, -0.5f, 1f, 0f),
        new(0.5f, 0.5f, 1f, 0f),
        new(0.5f, 0.5f, 0f, 1f),
        new(0f, 0.5f, 0f, 1f),
    ];
}
