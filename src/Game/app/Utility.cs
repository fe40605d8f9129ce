using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace StreetPanic;

/// <summary>Helpers for colours, collider tags and collider switching, and frame-rate-independent amounts.</summary>
public static class Utility
{
    private static readonly float _fps = 60f;

    [ThreadStatic] private static List<Renderer>? t_renderers;
    [ThreadStatic] private static List<Collider>? t_colliders;

    /// <summary>The frame rate that per-frame amounts are written for.</summary>
    public static float baseFps => _fps;

    /// <summary>A per-frame amount given at 60 frames per second, scaled to the current (smoothed) frame time.</summary>
    public static float TimeScaleValue(float v)
    {
        var world = World.Current;
        float delta = world is null ? 1f / _fps : world.Time.SmoothDeltaTime;
        return delta * _fps * v;
    }

    /// <summary>Recolours the own materials of every renderer on an active object of the subtree, on or off.</summary>
    public static void ChangeMeshRendererMaterialColor(SceneObject? obj, Color color)
    {
        if (obj is null) return;
        var renderers = t_renderers ??= new List<Renderer>();
        renderers.Clear();
        obj.GetComponentsInChildren(renderers, includeInactive: false);
        foreach (var renderer in renderers)
        {
            var materials = new[] { renderer.Material };
            ChangeMaterialColors(ref materials, color);
            renderer.Material = materials[0];
        }
        renderers.Clear();
    }

    /// <summary>Sets the main colour of every material in the array.</summary>
    public static void ChangeMaterialColors(ref Material[] materials, Color color)
    {
        foreach (var material in materials)
            if (material is not null) material.MainColor = color;
    }

    /// <summary>Tags the object of every collider, on or off, that sits on an active object of the subtree.</summary>
    public static void SetColliderObjectTag(SceneObject? obj, string tag)
    {
        if (obj is null) return;
        var colliders = Colliders(obj);
        foreach (var collider in colliders) collider.Object.Tag = tag;
        colliders.Clear();
    }

    /// <summary>Switches every collider on an active object of the subtree on or off, whatever its state.</summary>
    public static void ChangeColliderEnable(SceneObject? obj, bool enable)
    {
        if (obj is null) return;
        var colliders = Colliders(obj);
        foreach (var collider in colliders) collider.Enabled = enable;
        colliders.Clear();
    }

    private static List<Collider> Colliders(SceneObject obj)
    {
        var colliders = t_colliders ??= new List<Collider>();
        colliders.Clear();
        obj.GetComponentsInChildren(colliders, includeInactive: false);
        return colliders;
    }
}
