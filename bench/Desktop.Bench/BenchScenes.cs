/*
 * Builds the scenes that the desktop frame-time tool loads by name. Register stores a builder per
 * name, and loading a scene runs its builder. The crowd and extras scenes start from BuildEmpty,
 * so they share its camera settings and light, and their cost can be compared with the empty
 * scene. The crowds are grids of small figures made of separate shapes, optionally turned each
 * frame by Turner; the extras scene adds labels, particles and the BenchOverlay panel.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Desktop.Bench;

/// <summary>
/// The scenes measured: an empty one (camera and light only), a crowd of composed models standing still or turning,
/// and the other things the window draws (overlay text, 3D labels, a particle effect).
/// </summary>
public static class BenchScenes
{
    /// <summary>
    /// The names are both the keys for loading a scene and the text of the result table, and
    /// screenshot file names are derived from them.
    /// </summary>
    public const string Empty = "Empty";
    public const string Crowd = "Crowd";
    public const string TurningCrowd = "Turning crowd";
    public const string CrowdAtEyeLevel = "Crowd at eye level";
    public const string Extras = "Overlay, labels, particles";

    /// <summary>Parts of one model in <see cref="Crowd"/>.</summary>
    public const int PartsPerModel = 10;

    /// <summary>
    /// Must run before a scene is loaded by name. The number of models is captured here, so it is
    /// fixed for the crowd scenes from then on.
    /// </summary>
    public static void Register(World world, int models)
    {
        world.Scenes.Register(Empty, scene => BuildEmpty(scene));
        world.Scenes.Register(Crowd, scene => BuildCrowd(scene, models, turning: false));
        world.Scenes.Register(TurningCrowd, scene => BuildCrowd(scene, models, turning: true));
        world.Scenes.Register(CrowdAtEyeLevel, scene => BuildCrowd(scene, models, turning: true, eyeLevel: true));
        world.Scenes.Register(Extras, BuildExtras);
    }

    /// <summary>
    /// Returns the root so that the other builders can hang their objects under it.
    /// </summary>
    private static SceneObject BuildEmpty(Scene scene)
    {
        var root = scene.CreateObject("Root");
        var camera = scene.CreateObject("Main Camera", root);
        camera.Tag = Tags.MainCamera;
        camera.Position = new Vector3(0f, 28f, -34f);
        camera.LookAt(new Vector3(0f, 0f, 4f));
        var view = camera.AddComponent<Camera>();
        view.ClearColor = new Color(0.55f, 0.74f, 0.93f);
        view.FarClip = 300f;
        var sun = scene.CreateObject("Sun", root);
        sun.Rotation = MathX.Euler(50f, -30f, 0f);
        sun.AddComponent<DirectionalLight>();
        return root;
    }

    // A square grid of little people: seen from above, all of them on screen; or from eye level inside the
    // crowd, as a player would see it, near ones large and many behind or beside the camera.
    private static void BuildCrowd(Scene scene, int models, bool turning, bool eyeLevel = false)
    {
        var root = BuildEmpty(scene);
        if (eyeLevel)
        {
            // Looked up by the name BuildEmpty gives it; renaming the camera there makes this
            // lookup miss.
            var camera = root.Find("Main Camera")!;
            camera.Position = new Vector3(0.55f, 1.7f, -2f);
            camera.LookAt(new Vector3(6f, 1.2f, 10f));
        }
        // One set of three materials serves the whole crowd, so the number of materials does not
        // grow with the number of models.
        var clothes = new Material("Clothes", new Color(0.25f, 0.45f, 0.85f));
        var skin = new Material("Skin", new Color(0.96f, 0.8f, 0.66f));
        var dark = new Material("Dark", new Color(0.2f, 0.2f, 0.22f));
        // The smallest square that holds all models: 2000 gives a root of about 44.7, so 45 per
        // side, and the last row is only partly filled.
        int side = (int)MathF.Ceiling(MathF.Sqrt(models));
        const float spacing = 1.1f;
        for (int i = 0; i < models; i++)
        {
            var model = scene.CreateObject("Model", root);
            // The remainder picks the column and the integer quotient the row; subtracting half a
            // side centres the grid, and z is moved 4 further. With 45 per side, model 0 stands at
            // (-24.75, 0, -20.75).
            model.LocalPosition = new Vector3((i % side - side * 0.5f) * spacing, 0f, (i / side - side * 0.5f) * spacing + 4f);
            // Neighbours face different ways: model 1 is turned by 37 degrees, and model 10 by 370
            // - 360 = 10.
            model.LocalRotation = MathX.Euler(0f, i * 37f % 360f, 0f);
            // Ten parts follow, the number PartsPerModel states. That constant only feeds the
            // printed heading, so it has to be changed together with these calls.
            Part(scene, model, Shape.Capsule, clothes, new Vector3(0f, 0.75f, 0f), new Vector3(0.42f, 0.36f, 0.32f), 0f);
            Part(scene, model, Shape.Sphere, skin, new Vector3(0f, 1.32f, 0f), new Vector3(0.36f, 0.36f, 0.36f), 0f);
            Part(scene, model, Shape.Capsule, clothes, new Vector3(-0.27f, 0.82f, 0f), new Vector3(0.11f, 0.2f, 0.11f), -12f);
            Part(scene, model, Shape.Capsule, clothes, new Vector3(0.27f, 0.82f, 0f), new Vector3(0.11f, 0.2f, 0.11f), 12f);
            Part(scene, model, Shape.Cylinder, dark, new Vector3(-0.1f, 0.25f, 0f), new Vector3(0.12f, 0.25f, 0.12f), 0f);
            Part(scene, model, Shape.Cylinder, dark, new Vector3(0.1f, 0.25f, 0f), new Vector3(0.12f, 0.25f, 0.12f), 0f);
            Part(scene, model, Shape.Box, skin, new Vector3(-0.1f, 0.05f, 0.04f), new Vector3(0.12f, 0.1f, 0.2f), 0f);
            Part(scene, model, Shape.Box, skin, new Vector3(0.1f, 0.05f, 0.04f), new Vector3(0.12f, 0.1f, 0.2f), 0f);
            Part(scene, model, Shape.Cylinder, dark, new Vector3(0f, 1.55f, 0f), new Vector3(0.3f, 0.12f, 0.3f), 0f);
            Part(scene, model, Shape.Box, dark, new Vector3(0f, 0.85f, -0.2f), new Vector3(0.3f, 0.4f, 0.12f), 0f);
            // Speeds run from 40 to 100 degrees per second in steps of 10 and repeat after seven
            // models, so the crowd does not turn in step.
            if (turning) model.AddComponent<Turner>().DegreesPerSecond = 40f + i % 7 * 10f;
        }
    }

    private static void BuildExtras(Scene scene)
    {
        var root = BuildEmpty(scene);
        root.AddComponent<BenchOverlay>();
        for (int i = 0; i < 20; i++)
        {
            var labelObject = scene.CreateObject("Label", root);
            // Five columns at x = -12, -6, 0, 6 and 12, and four rows at heights 2, 5, 8 and 11.
            // The row uses integer division, so i = 7 lands in column 2 of row 1, at (0, 5, 6).
            labelObject.LocalPosition = new Vector3((i % 5 - 2) * 6f, 2f + i / 5 * 3f, 6f);
            var label = labelObject.AddComponent<TextLabel3D>();
            // Alternates Japanese and Latin text, so both kinds of glyphs are drawn.
            label.Text = i % 2 == 0 ? "ラベル 日本語" : "Label 42";
            label.Size = 1.2f;
        }
        // A wall in front of the right-hand labels hides them: labels are tested against the scene's depth.
        var wall = scene.CreateObject("Wall", root);
        // Centred between the label columns at x = 6 and 12, and at z = 0, which lies between the
        // camera at -34 and the labels at 6.
        wall.LocalPosition = new Vector3(9f, 5f, 0f);
        wall.LocalScale = new Vector3(8f, 12f, 0.5f);
        var wallRenderer = wall.AddComponent<ShapeRenderer>();
        wallRenderer.Shape = Shape.Box;
        wallRenderer.SharedMaterial = new Material("Wall", new Color(0.6f, 0.6f, 0.65f));
        var fountain = scene.CreateObject("Fountain", root);
        fountain.LocalPosition = new Vector3(0f, 0f, 4f);
        var effect = fountain.AddComponent<ParticleEffect>();
        effect.Looping = true;
        effect.Duration = 1f;
        effect.RatePerSecond = 300f;
        // At 300 particles a second living 1 to 1.3 seconds, about 300 to 390 are alive at once,
        // so this cap leaves the rate unhindered.
        effect.MaxParticles = 400;
        effect.SpeedMin = 6f;
        effect.SpeedMax = 9f;
        effect.Spread = 0.3f;
        effect.Gravity = 9f;
        effect.LifetimeMin = 1f;
        effect.LifetimeMax = 1.3f;
        effect.StartSize = 0.6f;
        effect.EndSize = 0.2f;
        effect.StartColor = new Color(1f, 0.85f, 0.3f);
        effect.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
    }

    /// <summary>
    /// Makes each part an object of its own under the model, so turning the model moves all its
    /// parts. Position and scale are relative to the model; roll is in degrees about z and tilts
    /// the arms.
    /// </summary>
    private static void Part(Scene scene, SceneObject model, Shape shape, Material material, Vector3 position, Vector3 scale, float roll)
    {
        var part = scene.CreateObject("Part", model);
        part.LocalPosition = position;
        part.LocalScale = scale;
        if (roll != 0f) part.LocalRotation = MathX.Euler(0f, 0f, roll);
        var renderer = part.AddComponent<ShapeRenderer>();
        renderer.Shape = shape;
        renderer.SharedMaterial = material;
    }
}

/// <summary>Turns its object about the up axis, so every part's world placement changes each frame.</summary>
public sealed class Turner : Component
{
    public float DegreesPerSecond { get; set; } = 45f;

    /// <summary>
    /// Scales by the frame's time step, so the speed does not depend on the frame rate: 40 degrees
    /// per second over 1/60 s is about 0.67 degrees. The new turn is multiplied on the left, which
    /// applies it about the parent's up axis.
    /// </summary>
    protected override void OnFrame() =>
        Object.LocalRotation = MathX.Euler(0f, DegreesPerSecond * World.Time.DeltaTime, 0f) * Object.LocalRotation;
}

/// <summary>A panel with two lines of text, one of them Japanese, drawn every frame.</summary>
public sealed class BenchOverlay : Component, IOverlayDrawer
{
    public int OverlayOrder => 0;

    /// <summary>
    /// Adding and removing must stay paired, or the panel would go on being drawn after its scene
    /// is gone.
    /// </summary>
    protected override void OnEnabled() => World.Overlay.Add(this);
    protected override void OnDisabled() => World.Overlay.Remove(this);

    public void DrawOverlay(IOverlayPainter painter)
    {
        painter.FillRoundedRect(16, 16, 420, 80, 10, new Color(0f, 0f, 0f, 0.55f));
        painter.DrawText("ベンチマーク — 日本語テキスト", 28, 28, 26, Color.White);
        painter.DrawText("Overlay line two", 28, 62, 18, new Color(0.8f, 0.85f, 0.9f));
        painter.DrawLine(new Vector2(16, 110), new Vector2(436, 110), 2f, Color.White);
        painter.FillCircle(new Vector2(460, 56), 20f, new Color(0.9f, 0.3f, 0.2f));
    }
}
