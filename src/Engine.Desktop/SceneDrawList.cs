using Engine.Rendering;

namespace Engine.Desktop;

/// <summary>
/// What one frame draws, gathered by walking the loaded scenes once: the main camera, the light, the shapes
/// grouped into instance batches (by shape, level of detail, lit or unlit, opaque or translucent), particle effects
/// and 3D labels. Once the walk has found the camera, shapes outside its view are left out and round shapes get
/// their level of detail. The walk skips inactive subtrees and reuses its lists, so a steady scene costs no
/// allocation.
/// </summary>
internal sealed class SceneDrawList
{
    public const int KindCount = 4;
    private readonly InstanceBatch[] _batches;
    private readonly List<ShapeRenderer> _shapes = new();
    private Scene? _keptAcrossScenes;

    public SceneDrawList()
    {
        _batches = new InstanceBatch[ShapeMeshes.ShapeCount * ShapeDetail.LevelCount * KindCount];
        for (int i = 0; i < _batches.Length; i++) _batches[i] = new InstanceBatch();
    }

    public Camera? Camera { get; private set; }
    public DirectionalLight? Light { get; private set; }
    public List<ParticleEffect> Particles { get; } = new();
    public List<TextLabel3D> Labels { get; } = new();
    /// <summary>Shapes in the batches.</summary>
    public int ShapeCount { get; private set; }
    /// <summary>Shapes left out because they were outside the camera's view.</summary>
    public int CulledCount { get; private set; }

    /// <summary>
    /// Batch of a shape at a level of detail for kind 0 lit opaque, 1 unlit opaque, 2 lit translucent, 3 unlit
    /// translucent.
    /// </summary>
    public InstanceBatch Batch(int shape, int level, int kind) => _batches[(shape * ShapeDetail.LevelCount + level) * KindCount + kind];

    /// <summary>
    /// Collects what <paramref name="world"/> draws on a screen of the given size, with levels of detail and view
    /// culling, or (<paramref name="cullAndSimplify"/> false) every shape at full detail.
    /// </summary>
    public void Collect(World world, int screenWidth, int screenHeight, bool cullAndSimplify = true)
    {
        foreach (var b in _batches) b.Clear();
        _shapes.Clear();
        Particles.Clear();
        Labels.Clear();
        Camera = null;
        Light = null;
        ShapeCount = 0;
        CulledCount = 0;

        var loaded = world.Scenes.Loaded;
        for (int i = 0; i < loaded.Count; i++) CollectScene(loaded[i]);
        // The scene of objects kept across scene changes is made once and lives as long as the world.
        _keptAcrossScenes ??= FindKeptAcrossScenes(world);
        CollectScene(_keptAcrossScenes);

        var view = cullAndSimplify && Camera is not null && screenHeight > 0 ? DrawView.Of(Camera, screenWidth, screenHeight) : default;
        for (int i = 0; i < _shapes.Count; i++) AddShape(_shapes[i], view);
        _shapes.Clear();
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
                case ShapeRenderer r: _shapes.Add(r); break;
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

    private void AddShape(ShapeRenderer r, in DrawView view)
    {
        var material = r.SharedMaterial;
        var color = r.DrawColor;
        var shape = r.Shape;
        if (color.A <= 0f || (uint)shape >= ShapeMeshes.ShapeCount) return;
        var placement = r.Object.LocalToWorld;
        if (!view.Sees(shape, placement)) { CulledCount++; return; }
        int kind = (material is { Unlit: true } ? 1 : 0) + (color.A < 0.999f ? 2 : 0);
        Batch((int)shape, view.DetailLevel(shape, placement), kind).Add(placement, color);
        ShapeCount++;
    }
}
