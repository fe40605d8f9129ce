using System.Numerics;

namespace Engine.Desktop;

/// <summary>The instance matrices of one shape and material kind for one frame; grows, never shrinks.</summary>
internal sealed class InstanceBatch
{
    private Matrix4x4[] _transforms = new Matrix4x4[64];

    public int Count { get; private set; }
    public Matrix4x4[] Transforms => _transforms;

    public void Clear() => Count = 0;

    /// <summary>Adds an engine placement in the colour (r, g, b, a), packed the way the shape shader reads it.</summary>
    public void Add(in Matrix4x4 engineLocalToWorld, Color color)
    {
        if (Count == _transforms.Length) Array.Resize(ref _transforms, _transforms.Length * 2);
        var t = Handedness.ToRaylibTransform(engineLocalToWorld);
        t.M41 = color.R; t.M42 = color.G; t.M43 = color.B; t.M44 = color.A;
        _transforms[Count++] = t;
    }
}
