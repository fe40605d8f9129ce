/*
 * Builds each shape's triangles on the CPU through ShapeGeometry, copies them into raylib-owned
 * buffers and uploads them, all in the constructor, so a graphics context must already exist then.
 * Drawing code afterwards only looks meshes up by shape and level. Dispose releases them and needs
 * that context too.
 */
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The uploaded GPU meshes of every <see cref="Shape"/> at each level of <see cref="ShapeDetail"/> (the flat shapes
/// have only the first), made once when the window opens.
/// </summary>
internal sealed unsafe class ShapeMeshes : IDisposable
{
    /// <summary>
    /// Holds only while Plane has the highest value in Shape.
    /// </summary>
    public const int ShapeCount = (int)Shape.Plane + 1;
    private readonly Mesh[] _meshes = new Mesh[ShapeCount * ShapeDetail.LevelCount];
    /// <summary>
    /// Marks the slots that hold a real mesh; levels 1 and 2 of flat shapes stay empty.
    /// </summary>
    private readonly bool[] _uploaded = new bool[ShapeCount * ShapeDetail.LevelCount];
    private bool _disposed;

    public ShapeMeshes()
    {
        for (int shape = 0; shape < ShapeCount; shape++)
        {
            int levels = ShapeDetail.HasLevels((Shape)shape) ? ShapeDetail.LevelCount : 1;
            for (int level = 0; level < levels; level++)
            {
                int i = shape * ShapeDetail.LevelCount + level;
                _meshes[i] = Upload(ShapeGeometry.Build((Shape)shape, ShapeDetail.SlicesOf(level)));
                _uploaded[i] = true;
            }
        }
    }

    /// <summary>
    /// Shape 2 at level 1 is slot 2 * 3 + 1 = 7. Level is not range-checked: level 3 of shape 0
    /// would silently give shape 1's first mesh.
    /// </summary>
    public ref readonly Mesh this[int shape, int level] => ref _meshes[shape * ShapeDetail.LevelCount + level];

    private static Mesh Upload(ShapeGeometry.MeshData data)
    {
        int n = data.VertexCount;
        var mesh = new Mesh { VertexCount = n, TriangleCount = data.TriangleCount };
        // raylib frees these buffers itself when the mesh is unloaded, so they come from its allocator.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Count * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var p = data.Positions[i];
            var q = data.Normals[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = q.X; mesh.Normals[i * 3 + 1] = q.Y; mesh.Normals[i * 3 + 2] = q.Z;
        }
        for (int i = 0; i < data.Indices.Count; i++) mesh.Indices[i] = data.Indices[i];
        // Writes the GPU buffer ids into mesh through the ref, so the struct must be returned
        // after this call; false requests static buffers.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _meshes.Length; i++)
            if (_uploaded[i]) Raylib.UnloadMesh(_meshes[i]);
    }
}
