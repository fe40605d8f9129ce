using System.Numerics;
using Engine;
using Engine.Rendering;

namespace StreetPanic;

/// <summary>
/// What a stage shows beyond its walls: land out to the horizon, a little below the ground so the two never
/// fight over a pixel, and clouds high over the stage. Drawn only: no colliders, nothing to walk on.
/// </summary>
internal static class StageBackdrop
{
    private const float OutskirtsSize = 900f;
    private const float CloudHeightMin = 30f, CloudHeightMax = 48f;

    public static void Build(StageData data, Scene scene, SceneObject parent)
    {
        var backdrop = scene.CreateObject("Backdrop", parent);
        var g = data.Ground;
        var land = scene.CreateObject("Outskirts", backdrop);
        land.LocalPosition = new Vector3(g.Center.X, data.GroundHeight - 0.05f, g.Center.Y);
        land.LocalScale = new Vector3(OutskirtsSize, 1f, OutskirtsSize);
        Draw(land, Shape.Plane, new Material($"{data.Name} Outskirts", data.OutskirtsColor), shadows: false);

        if (data.CloudCount == 0) return;
        var white = new Material($"{data.Name} Cloud", Color.FromBytes(250, 250, 252));
        // The same sky every run: the clouds come from the stage's name.
        var rng = new Random(StableSeed(data.Name));
        float reach = MathF.Max(g.Width, g.Depth) * 1.6f;
        for (int i = 0; i < data.CloudCount; i++)
        {
            var cloud = scene.CreateObject($"Cloud {i}", backdrop);
            cloud.LocalPosition = new Vector3(g.Center.X + (rng.NextSingle() * 2f - 1f) * reach,
                CloudHeightMin + rng.NextSingle() * (CloudHeightMax - CloudHeightMin), g.Center.Y + (rng.NextSingle() * 2f - 1f) * reach);
            cloud.LocalRotation = MathX.Euler(0f, rng.NextSingle() * 180f, 0f);
            // A few flattened puffs side by side make one cloud.
            int puffs = 3 + rng.Next(3);
            float length = 14f + rng.NextSingle() * 16f;
            for (int k = 0; k < puffs; k++)
            {
                var puff = scene.CreateObject("Puff", cloud);
                float t = puffs == 1 ? 0f : k / (puffs - 1f) - 0.5f;
                float size = length * (0.45f + 0.3f * (1f - MathF.Abs(t) * 2f)) * (0.8f + rng.NextSingle() * 0.4f);
                puff.LocalPosition = new Vector3(t * length, (1f - MathF.Abs(t) * 2f) * 1.5f, (rng.NextSingle() - 0.5f) * 4f);
                puff.LocalScale = new Vector3(size, size * 0.32f, size * 0.6f);
                Draw(puff, Shape.Sphere, white, shadows: false);
            }
        }
    }

    private static void Draw(SceneObject obj, Shape shape, Material material, bool shadows)
    {
        var r = obj.AddComponent<ShapeRenderer>();
        r.Shape = shape;
        r.SharedMaterial = material;
        r.CastShadows = shadows;
    }

    private static int StableSeed(string text)
    {
        int h = 17;
        foreach (char c in text) h = unchecked(h * 31 + c);
        return h;
    }
}
