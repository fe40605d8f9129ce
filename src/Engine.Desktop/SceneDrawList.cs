using System.Numerics;
using Engine.Rendering;

namespace Engine.Desktop;

/// <summary>
/// What one frame draws, gathered by walking the loaded scenes once: the main camera, the light, the shapes
/// grouped into instance batches (by shape, level of detail, lit or unlit, opaque or translucent), particle effects
/// and 3D labels. The walk skips inactive subtrees and reuses its lists, so a steady scene costs no allocation.
/// Levels of detail are chosen with the main camera of the frame before (the walk finds this frame's on the way);
/// the first frame of a new camera draws everything at full detail.
/// </summary>
internal sealed class SceneDrawList
{
    public const int KindCount = 4;
    private readonly InstanceBatch[] _batches;
    private Scene? _keptAcrossScenes;
    private bool _detailView;
    private Vector3 _eye;
    private Vector3 _forward;
    private float _pixelsPerUnit;
    private float _near;

    public SceneDrawList()
    {
        _batches = new InstanceBatch[ShapeMeshes.ShapeCount * ShapeDetail.LevelCount * KindCount];
        for (int i = 0; i < _batches.Length; i++) _batches[i] = new InstanceBatch();
    }

    public Camera? Camera { get; private set; }
    public DirectionalLight? Light { get; private set; }
    public List<ParticleEffect> Particles { get; } = new();
    public List<TextLabel3D> Labels { get; } = new();
    public int ShapeCount { get; private set; }

    /// <summary>
    /// Batch of a shape at a level of detail for kind 0 lit opaque, 1 unlit opaque, 2 lit translucent, 3 unlit
    /// translucent.
    /// </summary>
    public InstanceBatch Batch(int shape, int level, int kind) => _batches[(shape * ShapeDetail.LevelCount + level) * KindCount + kind];

    /// <summary>
    /// Collects what <paramref name="world"/> draws on a screen <paramref name="screenHeight"/> pixels high, with
    /// levels of detail or (<paramref name="levelsOfDetail"/> false) everything at full detail.
    /// </summary>
    public void Collect(World world, int screenHeight, bool levelsOfDetail = true)
    {
        foreach (var b in _batches) b.Clear();
        Particles.Clear();
        Labels.Clear();
        SetDetailView(levelsOfDetail ? Camera : null, screenHeight);
        Camera = null;
        Light = null;
        ShapeCount = 0;

        var loaded = world.Scenes.Loaded;
        for (int i = 0; i < loaded.Count; i++) CollectScene(loaded[i]);
        // The scene of objects kept across scene changes is made once and lives as long as the world.
        _keptAcrossScenes ??= FindKeptAcrossScenes(world);
        CollectScene(_keptAcrossScenes);
    }

    private void SetDetailView(Camera? camera, int screenHeight)
    {
        _detailView = camera is not null && Component.IsAlive(camera) && camera.IsActiveAndEnabled && screenHeight > 0;
        if (!_detailView) return;
        var obj = camera!.Object;
        _eye = obj.Position;
        _forward = obj.Forward;
        _pixelsPerUnit = screenHeight * 0.5f / MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad);
        _near = camera.NearClip;
    }

    private static Scene FindKeptAcrossScenes(World world)
    {
        Scene? last = null;
        foreach (var s in world.AllScenes()) last = s;
        return last!;
    }

    private void CollectScene(Scene scene)
    {
        if (!scene.IsLoaded || !scene.IsActivated) return;
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) CollectObject(roots[i]);
    }

    private void CollectObject(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case ShapeRenderer r: AddShape(r); break;
                case ParticleEffect p: if (p.ParticleCount > 0) Particles.Add(p); break;
                case TextLabel3D t: if (t.Text.Length > 0) Labels.Add(t); break;
                case Camera cam:
                    if (cam.Object.CompareTag(Tags.MainCamera) && (Camera is null || cam.Depth < Camera.Depth)) Camera = cam;
                    break;
                case DirectionalLight l: Light ??= l; break;
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) CollectObject(children[i]);
    }

    private void AddShape(ShapeRenderer r)
    {
        var material = r.SharedMaterial;
        var color = r.DrawColor;
        if (color.A <= 0f || (uint)r.Shape >= ShapeMeshes.ShapeCount) return;
        int kind = (material is { Unlit: true } ? 1 : 0) + (color.A < 0.999f ? 2 : 0);
        var placement = r.Object.LocalToWorld;
        int level = _detailView && ShapeDetail.HasLevels(r.Shape)
            ? ShapeDetail.LevelFor(placement, _eye, _forward, _pixelsPerUnit, _near)
            : 0;
        Batch((int)r.Shape, level, kind).Add(placement, color);
        ShapeCount++;
    }
}
