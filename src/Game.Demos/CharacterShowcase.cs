/*
 * Builds a scene with a floor, a sun, a fixed camera and a row of six character models. Each model
 * is instantiated from its template, turned, tinted and armed as its cast entry says, then given a
 * ShowcaseActor that receives its role and phase. The template lists must already hold enough
 * entries, since they are indexed directly.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace StreetPanic;

/// <summary>
/// A scene that lines up every character model, each acting out one motion over and over (standing, walking,
/// running, swinging, falling), for looking at the models and their animation.
/// </summary>
public static class CharacterShowcase
{
    public const string SceneName = "Demo:characters";

    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("Root");

        var floor = scene.CreateObject("Floor", root);
        floor.LocalScale = new Vector3(30, 1, 20);
        floor.AddComponent<ShapeRenderer>().Shape = Shape.Plane;
        floor.GetComponent<ShapeRenderer>()!.SharedMaterial = new Material("Floor", Color.FromBytes(150, 150, 145));

        var sun = scene.CreateObject("Sun", root);
        sun.LocalRotation = MathX.Euler(50f, -30f, 0);
        sun.AddComponent<DirectionalLight>();

        var cam = scene.CreateObject("Main Camera", root);
        cam.Tag = Tags.MainCamera;
        cam.LocalPosition = new Vector3(0, 2.1f, 7.5f);
        cam.LookAt(new Vector3(0, 0.9f, 0));
        cam.AddComponent<Camera>().FieldOfView = 50f;

        var weapons = WeaponTemplates.All;
        (SceneObject Template, ShowcaseActor.Role Role, bool Armed)[] cast =
        [
            (CharacterTemplates.Player, ShowcaseActor.Role.Swing, true),
            (CharacterTemplates.Civilians[0], ShowcaseActor.Role.Walk, false),
            (CharacterTemplates.Civilians[1], ShowcaseActor.Role.Run, false),
            (CharacterTemplates.Civilians[2], ShowcaseActor.Role.Fall, false),
            (CharacterTemplates.Hunters[0], ShowcaseActor.Role.Swing, true),
            (CharacterTemplates.Hunters[1], ShowcaseActor.Role.Idle, true),
        ];
        Color[] tints = [new(1f, 0.9f, 0.9f), new(0.9f, 1f, 0.9f), new(0.9f, 0.9f, 1f)];
        for (int i = 0; i < cast.Length; i++)
        {
            var (template, role, armed) = cast[i];
            var model = scene.World.Instantiate(template, root);
            // Centres the row on x = 0 with 1.6 between neighbours: for six models, i = 0 gives
            // -2.5 * 1.6 = -4 and i = 5 gives 4. A longer cast stays centred but may outgrow the
            // camera's view.
            model.LocalPosition = new Vector3((i - (cast.Length - 1) / 2f) * 1.6f, 0, 0);
            model.LocalRotation = MathX.Euler(0, role is ShowcaseActor.Role.Walk or ShowcaseActor.Role.Run ? 60f : 20f, 0);
            // Each template in the cast needs a ModelController on its top object, or the calls
            // below fail on null.
            var controller = model.GetComponent<ModelController>()!;
            // The player model keeps its own colours. The others take tints by cast index, so the
            // civilians at 1, 2 and 3 get tints 1, 2 and 0.
            if (!ReferenceEquals(template, CharacterTemplates.Player)) controller.ChangeColor(tints[i % tints.Length]);
            if (armed) scene.World.Instantiate(weapons[1], controller.transHandR);
            var actor = model.AddComponent<ShowcaseActor>();
            actor.role = role;
            // Gives each actor a different phase, from 0 for the first to 1.85 for the sixth.
            actor.phase = i * 0.37f;
        }
    }
}
