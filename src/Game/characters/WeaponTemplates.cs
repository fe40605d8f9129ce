using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace StreetPanic;

/// <summary>
/// The weapon templates, indexed by weapon id (the weapon table's <c>id</c>): 0 a lead pipe, 1 a katana.
/// A weapon's blade runs along its +Y from the grip at its origin, so it sits in a right-hand anchor as is.
/// Every object of a weapon is on the physics layer "Attack"; its trigger collider starts switched off, as
/// weapons hurt only while their wielder swings.
/// </summary>
public static class WeaponTemplates
{
    public const string AttackLayer = "Attack";

    private static readonly Lazy<SceneObject[]> s_all = new(() => [Pipe(), Katana()]);

    /// <summary>For <see cref="WeaponManager.Configure"/>: index = weapon id.</summary>
    public static SceneObject[] All => s_all.Value;

    private static SceneObject Pipe()
    {
        var metal = new Material("Pipe Metal", Color.FromBytes(120, 125, 130));
        var tape = new Material("Pipe Tape", Color.FromBytes(30, 30, 30));
        var root = new SceneObject("Weapon_Pipe");
        Part(root, "Grip", Shape.Cylinder, new(0, 0.02f, 0), new(0.05f, 0.2f, 0.05f), tape);
        Part(root, "Shaft", Shape.Cylinder, new(0, 0.45f, 0), new(0.045f, 0.7f, 0.045f), metal);
        Hitbox(root, new Vector3(0, 0.45f, 0), new Vector3(0.14f, 0.85f, 0.14f));
        return OnAttackLayer(root);
    }

    private static SceneObject Katana()
    {
        var steel = new Material("Katana Steel", Color.FromBytes(215, 220, 228));
        var wrap = new Material("Katana Wrap", Color.FromBytes(40, 25, 60));
        var guard = new Material("Katana Guard", Color.FromBytes(190, 150, 60));
        var root = new SceneObject("Weapon_Katana");
        Part(root, "Grip", Shape.Cylinder, new(0, 0.0f, 0), new(0.045f, 0.26f, 0.045f), wrap);
        Part(root, "Guard", Shape.Cylinder, new(0, 0.14f, 0), new(0.12f, 0.02f, 0.12f), guard);
        Part(root, "Blade", Shape.Box, new(0, 0.6f, 0), new(0.025f, 0.9f, 0.055f), steel);
        Part(root, "Tip", Shape.Box, new(0, 1.07f, 0.008f), new(0.022f, 0.06f, 0.035f), steel, MathX.Euler(-20f, 0, 0));
        Hitbox(root, new Vector3(0, 0.6f, 0), new Vector3(0.14f, 1.0f, 0.16f));
        return OnAttackLayer(root);
    }

    private static void Part(SceneObject parent, string name, Shape shape, Vector3 position, Vector3 size, Material material, Quaternion? rotation = null)
    {
        var obj = new SceneObject(name) { LocalPosition = position, LocalScale = size, LocalRotation = rotation ?? Quaternion.Identity };
        obj.SetParent(parent, false);
        var r = obj.AddComponent<ShapeRenderer>();
        r.Shape = shape;
        r.SharedMaterial = material;
        r.CastShadows = false;
    }

    // The hit volume is a little larger than the drawn blade, so a swing that passes a body registers; its
    // contacts are swept, so a strike that crosses a body between two physics steps (a fast swing, a slow
    // frame) still meets it.
    private static void Hitbox(SceneObject parent, Vector3 center, Vector3 size)
    {
        var obj = new SceneObject("Hitbox");
        obj.SetParent(parent, false);
        var box = obj.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        box.IsTrigger = true;
        box.SweptContacts = true;
        box.Enabled = false;
    }

    private static SceneObject OnAttackLayer(SceneObject root)
    {
        int layer = Layers.Of(AttackLayer);
        var all = new List<SceneObject>();
        root.CollectSubtree(all);
        foreach (var o in all) o.Layer = layer;
        return root;
    }
}
