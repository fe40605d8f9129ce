using System.Numerics;

namespace Engine.Rendering;

/// <summary>A perspective camera looking along its object's forward. The main camera is tagged "MainCamera".</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public Color ClearColor { get; set; } = new(0.53f, 0.72f, 0.92f);
    /// <summary>Cameras draw in ascending depth; the main camera of a world is the enabled one tagged "MainCamera".</summary>
    public int Depth { get; set; }

    /// <summary>
    /// The enabled camera tagged "MainCamera" in the world with the least depth (of equal depths, the one enabled
    /// first), or null.
    /// </summary>
    public static Camera? Main(World world)
    {
        if (world.Services.Get<EnabledCameras>() is not { } enabled) return null;
        Camera? best = null;
        var cameras = enabled.List;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.Object.CompareTag(Tags.MainCamera) && (best is null || c.Depth < best.Depth)) best = c;
        }
        return best;
    }

    protected override void OnEnabled() => World.Services.GetOrAdd<EnabledCameras>().List.Add(this);

    protected override void OnDisabled()
    {
        if (World.Services.Get<EnabledCameras>() is { } enabled) enabled.List.Remove(this);
    }

    /// <summary>Where a world point shows on a screen of the given size (z = distance in front of the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, float screenWidth, float screenHeight)
    {
        var local = Object.InverseTransformDirection(world - Object.Position);
        if (local.Z <= 1e-5f) return new Vector3(-1, -1, local.Z);
        float f = 1f / MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float aspect = screenWidth / screenHeight;
        float x = local.X / local.Z * f / aspect;
        float y = local.Y / local.Z * f;
        return new Vector3((x * 0.5f + 0.5f) * screenWidth, (0.5f - y * 0.5f) * screenHeight, local.Z);
    }
}
