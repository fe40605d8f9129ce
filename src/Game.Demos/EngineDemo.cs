/*
 * Builds the whole scene in one call to Build, with every object placed below a single "Root".
 * Part is the common step: it makes one child object, places and scales it within its parent, and
 * gives it a shape and a material. Figure and Marker gather several parts under an empty object,
 * so a caller can move or turn the group as one. Once Build has returned, what moves is driven by
 * components: the spinner turns the tower, the particle effect runs the fountain and the overlay
 * draws its text.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace StreetPanic;

/// <summary>
/// Lit shapes, a particle effect, a 3D label and overlay text with Japanese characters: the scene that shows
/// what the desktop backend draws ("--demo engine"). A red post stands at +X and a green one at -X, so a
/// screenshot shows at a glance that the engine's right is the screen's right.
/// </summary>
public static class EngineDemo
{
    public const string OverlayLine = "ようこそ — 日本語テキスト OK";
    /// <summary>
    /// The two markers differ only in the sign of X. They are set as local positions under the
    /// root, which Build leaves unmoved, so they are world positions as well.
    /// </summary>
    public static readonly Vector3 RightMarkerPosition = new(3.4f, 0f, 0.5f);
    public static readonly Vector3 LeftMarkerPosition = new(-3.4f, 0f, 0.5f);

    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("Root");

        var camera = scene.CreateObject("Main Camera", root);
        camera.Tag = Tags.MainCamera;
        // Camera and target both have x = 0, so the view runs straight along +Z, dropping from 3.1
        // to 1.2 over 8 units, and the markers at x = ±3.4 fall evenly on both sides. The position
        // is set first because LookAt turns the camera from where it stands.
        camera.Position = new Vector3(0f, 3.1f, -6.8f);
        camera.LookAt(new Vector3(0f, 1.2f, 1.2f));
        camera.AddComponent<Camera>().ClearColor = new Color(0.55f, 0.74f, 0.93f);

        var sun = scene.CreateObject("Sun", root);
        sun.Rotation = MathX.Euler(50f, -30f, 0f);
        sun.AddComponent<DirectionalLight>();

        Part(scene, root, "Ground", Shape.Plane, new Material("Ground", new Color(0.62f, 0.6f, 0.54f)), Vector3.Zero, new Vector3(120f, 1f, 120f));

        // Four figures share one material; the last one takes its own copy and recolours it.
        var figureMaterial = new Material("Figure", new Color(0.25f, 0.45f, 0.85f));
        var skin = new Material("Skin", new Color(0.96f, 0.8f, 0.66f));
        for (int i = 0; i < 4; i++)
        {
            // For i = 0 to 3, X runs -1.5, -0.5, 0.5, 1.5 and Z alternates between 1.2 and 1.8,
            // which makes a zigzag row. The yaw set on the next line runs -20, -5, 10, 25 degrees.
            var figure = Figure(scene, root, $"Figure {i}", new Vector3(-1.5f + i, 0f, 1.2f + (i % 2) * 0.6f), figureMaterial, skin);
            figure.LocalRotation = MathX.Euler(0f, -20f + 15f * i, 0f);
            // Recolouring goes through Material and not SharedMaterial, which would change all
            // four figures. Only the body turns orange: the arms still hold the shared blue
            // material. The lookup depends on the name "Body" given in Figure.
            if (i == 3) figure.Find("Body")!.GetComponent<ShapeRenderer>()!.Material.MainColor = new Color(0.95f, 0.55f, 0.15f);
        }

        // A turning tower of boxes and cylinders.
        var tower = scene.CreateObject("Tower", root);
        tower.Position = new Vector3(1.9f, 0f, 3.2f);
        tower.AddComponent<EngineDemoSpinner>().DegreesPerSecond = 25f;
        var crate = new Material("Crate", new Color(0.72f, 0.52f, 0.3f));
        var stone = new Material("Stone", new Color(0.8f, 0.8f, 0.78f));
        // Each part's Y is its centre. Taking the Y scale as the height, the base spans 0 to 0.3,
        // the crates 0.3 to 1.1 and 1.1 to 1.8, and the pillar 1.8 to 2.8, so changing one height
        // means shifting everything above it. The parts are children of the tower and turn with
        // it.
        Part(scene, tower, "Base", Shape.Cylinder, stone, new Vector3(0f, 0.15f, 0f), new Vector3(1.6f, 0.3f, 1.6f));
        Part(scene, tower, "Crate 1", Shape.Box, crate, new Vector3(0f, 0.7f, 0f), new Vector3(0.8f, 0.8f, 0.8f));
        var top = Part(scene, tower, "Crate 2", Shape.Box, crate, new Vector3(0f, 1.45f, 0f), new Vector3(0.6f, 0.7f, 0.6f));
        top.Object.LocalRotation = MathX.Euler(0f, 45f, 0f);
        Part(scene, tower, "Pillar", Shape.Cylinder, stone, new Vector3(0f, 2.3f, 0f), new Vector3(0.3f, 1f, 0.3f));
        Part(scene, tower, "Ball", Shape.Sphere, new Material("Gold", new Color(0.95f, 0.8f, 0.25f)), new Vector3(0f, 3.0f, 0f), new Vector3(0.5f, 0.5f, 0.5f));

        // A wide, flat box and a lying cylinder: scale and rotation of the world matrices.
        Part(scene, root, "Bench", Shape.Box, crate, new Vector3(-2.1f, 0.25f, 3.4f), new Vector3(1.8f, 0.5f, 0.6f));
        // The length of 1.6 is along the cylinder's own Y; the 90 degree turn about Z lays it
        // along X. With 0.4 as its thickness, a centre at 0.72 puts its underside at 0.52, just
        // above the bench top at 0.5.
        var log = Part(scene, root, "Log", Shape.Cylinder, new Material("Wood", new Color(0.5f, 0.34f, 0.2f)), new Vector3(-2.1f, 0.72f, 3.4f), new Vector3(0.4f, 1.6f, 0.4f));
        log.Object.LocalRotation = MathX.Euler(0f, 0f, 90f);

        // Which way is right: red at +X, green at -X, each with its label.
        Marker(scene, root, "Right Marker", RightMarkerPosition, new Color(0.9f, 0.08f, 0.08f), "+X 右");
        Marker(scene, root, "Left Marker", LeftMarkerPosition, new Color(0.1f, 0.75f, 0.2f), "-X 左");

        var fountain = scene.CreateObject("Fountain", root);
        fountain.Position = new Vector3(0.3f, 0.1f, -0.6f);
        var effect = fountain.AddComponent<ParticleEffect>();
        effect.Looping = true;
        effect.Duration = 1f;
        effect.BurstCount = 12;
        effect.RatePerSecond = 80f;
        // At 80 particles per second living at most 1.1 s, the steady stream keeps about 88 alive,
        // so the cap of 300 leaves room for the bursts of 12. Raise it along with the rate or the
        // lifetime.
        effect.MaxParticles = 300;
        effect.SpeedMin = 2.5f;
        effect.SpeedMax = 4f;
        effect.Spread = 0.25f;
        effect.Gravity = 6f;
        effect.LifetimeMin = 0.6f;
        effect.LifetimeMax = 1.1f;
        effect.StartSize = 0.22f;
        effect.EndSize = 0.06f;
        effect.StartColor = new Color(1f, 0.85f, 0.3f);
        // The alpha of 0 makes a particle fade out by the end of its life instead of vanishing at
        // full strength.
        effect.EndColor = new Color(1f, 0.4f, 0.1f, 0f);

        var title = scene.CreateObject("Label", root);
        title.Position = new Vector3(-0.5f, 2.6f, 1.5f);
        var label = title.AddComponent<TextLabel3D>();
        label.Text = "Engine demo 3D ラベル";
        label.Size = 0.45f;
        label.Color = new Color(1f, 0.95f, 0.6f);

        var overlay = scene.CreateObject("Overlay", root);
        // Line can be set after the component is added, because DrawOverlay reads it anew on each
        // draw.
        overlay.AddComponent<EngineDemoOverlay>().Line = OverlayLine;
    }

    /// <summary>
    /// Position and scale are relative to the parent. The material is assigned as shared, so parts
    /// given the same instance change colour together. The renderer is returned because callers
    /// need it for the material and can still reach the object through it.
    /// </summary>
    private static ShapeRenderer Part(Scene scene, SceneObject parent, string name, Shape shape, Material material, Vector3 position, Vector3 scale)
    {
        var obj = scene.CreateObject(name, parent);
        obj.LocalPosition = position;
        obj.LocalScale = scale;
        var renderer = obj.AddComponent<ShapeRenderer>();
        renderer.Shape = shape;
        renderer.SharedMaterial = material;
        return renderer;
    }

    // A little person: capsule body and arms, sphere head, box feet.
    private static SceneObject Figure(Scene scene, SceneObject parent, string name, Vector3 position, Material clothes, Material skin)
    {
        // The figure's origin is at its soles: a foot centred at 0.05 and 0.1 high reaches down to
        // 0, so a position with y = 0 stands on the ground.
        var figure = scene.CreateObject(name, parent);
        figure.LocalPosition = position;
        Part(scene, figure, "Body", Shape.Capsule, clothes, new Vector3(0f, 0.75f, 0f), new Vector3(0.42f, 0.36f, 0.32f));
        Part(scene, figure, "Head", Shape.Sphere, skin, new Vector3(0f, 1.32f, 0f), new Vector3(0.36f, 0.36f, 0.36f));
        var armL = Part(scene, figure, "Arm L", Shape.Capsule, clothes, new Vector3(-0.27f, 0.82f, 0f), new Vector3(0.11f, 0.2f, 0.11f));
        // The arms mirror each other, so both the X offset and the angle change sign; equal angles
        // would lean both arms to the same side.
        armL.Object.LocalRotation = MathX.Euler(0f, 0f, -12f);
        var armR = Part(scene, figure, "Arm R", Shape.Capsule, clothes, new Vector3(0.27f, 0.82f, 0f), new Vector3(0.11f, 0.2f, 0.11f));
        armR.Object.LocalRotation = MathX.Euler(0f, 0f, 12f);
        Part(scene, figure, "Foot L", Shape.Box, skin, new Vector3(-0.1f, 0.05f, 0.04f), new Vector3(0.12f, 0.1f, 0.2f));
        Part(scene, figure, "Foot R", Shape.Box, skin, new Vector3(0.1f, 0.05f, 0.04f), new Vector3(0.12f, 0.1f, 0.2f));
        // Made anew for each figure, unlike the clothes and skin passed in, so recolouring one hat
        // leaves the others alone.
        Part(scene, figure, "Hat", Shape.Cylinder, new Material("Hat", new Color(0.2f, 0.2f, 0.22f)), new Vector3(0f, 1.55f, 0f), new Vector3(0.3f, 0.12f, 0.3f));
        return figure;
    }

    private static void Marker(Scene scene, SceneObject parent, string name, Vector3 position, Color color, string text)
    {
        var marker = scene.CreateObject(name, parent);
        marker.LocalPosition = position;
        // A post 1.4 high centred at 0.7 stands on the marker's origin, and the label at 1.8
        // clears its top by 0.4. The marker's name also names the material.
        Part(scene, marker, "Post", Shape.Box, new Material(name, color), new Vector3(0f, 0.7f, 0f), new Vector3(0.5f, 1.4f, 0.5f));
        var labelObject = scene.CreateObject("Label", marker);
        labelObject.LocalPosition = new Vector3(0f, 1.8f, 0f);
        var label = labelObject.AddComponent<TextLabel3D>();
        label.Text = text;
        label.Size = 0.4f;
    }
}
