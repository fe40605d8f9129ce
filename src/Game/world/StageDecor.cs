using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace StreetPanic;

/// <summary>
/// The drawn detail of a stage: rows of windows round the buildings, one band per storey, and trees of a
/// trunk and a crown. Windows are drawn only; a tree's trunk is solid.
/// </summary>
internal static class StageDecor
{
    public static readonly Color WindowColor = Color.FromBytes(96, 118, 140);
    public static readonly Color TrunkColor = Color.FromBytes(105, 75, 50);
    public static readonly Color LeavesColor = Color.FromBytes(70, 120, 60);

    private const float StoreyHeight = 3.2f;
    private const float WindowHeight = 1.0f;
    private const float FirstWindowCentre = 1.9f;
    private const float MinHeightForWindows = 4.5f;
    /// <summary>How far the window bands stand out of the wall, so they are drawn in front of it.</summary>
    private const float Proud = 0.04f;

    /// <summary>Bands of windows round <paramref name="block"/>, a building drawn as a box scaled to its size.</summary>
    public static void Windows(SceneObject block, StageBuilding building, float groundTop, Material glass)
    {
        if (building.Height < MinHeightForWindows) return;
        var scene = block.Scene!;
        var rect = building.Footprint;
        // Under the block, whose scale is the building's size: the bands are placed in the world and re-parented.
        var bands = scene.CreateObject($"{building.Name} Windows", block.Parent);
        for (float y = FirstWindowCentre; y + WindowHeight * 0.5f < building.Height - 0.6f; y += StoreyHeight)
        {
            var band = scene.CreateObject("Storey", bands);
            band.LocalPosition = new Vector3(rect.Center.X, groundTop + y, rect.Center.Y);
            band.LocalScale = new Vector3(rect.Width + Proud * 2f, WindowHeight, rect.Depth + Proud * 2f);
            var r = band.AddComponent<ShapeRenderer>();
            r.Shape = Shape.Box;
            r.SharedMaterial = glass;
            r.CastShadows = false;
        }
    }

    /// <summary>A trunk and a two-part crown on <paramref name="tree"/>, which stands at the tree's foot.</summary>
    public static void Tree(SceneObject tree, Material bark, Material leaves, int seed)
    {
        var scene = tree.Scene!;
        float size = 0.9f + (seed * 37 % 10) * 0.04f;
        Part(scene, tree, "Trunk", Shape.Cylinder, bark, new Vector3(0, 1.1f, 0), new Vector3(0.35f, 2.2f, 0.35f));
        Part(scene, tree, "Crown", Shape.Sphere, leaves, new Vector3(0, 2.9f * size, 0), new Vector3(2.4f, 2.1f, 2.4f) * size);
        Part(scene, tree, "Crown Top", Shape.Sphere, leaves, new Vector3(0.2f, 3.8f * size, -0.1f), new Vector3(1.6f, 1.4f, 1.6f) * size);
        var trunk = tree.AddComponent<BoxCollider>();
        trunk.Center = new Vector3(0, 1.5f, 0);
        trunk.Size = new Vector3(0.5f, 3f, 0.5f);
        trunk.IsStatic = true;
    }

    private static void Part(Scene scene, SceneObject parent, string name, Shape shape, Material material, Vector3 position, Vector3 scale)
    {
        var obj = scene.CreateObject(name, parent);
        obj.LocalPosition = position;
        obj.LocalScale = scale;
        var r = obj.AddComponent<ShapeRenderer>();
        r.Shape = shape;
        r.SharedMaterial = material;
    }
}
