using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace StreetPanic;

/// <summary>
/// Moments of a fight staged in the city with the game's own camera, HUD and effects, for looking at them in a
/// window ("--demo combat-wall", "combat-tag", "combat-hit", "combat-death"): the camera in front of a building
/// behind the avatar, another player's name tag, a hit taken (the red flash, sparks and blood where the blade
/// lands) and the banner when the player's game ends. No network: the avatars are models with the game's parts.
/// </summary>
public static class CombatDemo
{
    public enum Moment { Wall, Tag, Hit, Death }

    public const string RivalName = "Rival";
    /// <summary>The wall behind the avatar in the wall moment: the north face of Building 06 (z = -5), the main street ahead.</summary>
    public static readonly Vector3 WallStand = new(-32f, 0f, -3.8f);
    public static readonly Vector3 OpenStand = new(0f, 0f, -30f);

    public static void Register(World world)
    {
        foreach (var moment in Enum.GetValues<Moment>())
            world.Scenes.Register(SceneName(moment), scene => Build(scene, moment));
    }

    public static string SceneName(Moment moment) => "Demo:combat-" + moment.ToString().ToLowerInvariant();

    private static void Build(Scene scene, Moment moment)
    {
        var root = scene.CreateObject("Root");
        var game = root.AddComponent<Game>();
        var camera = scene.CreateObject("Main Camera", root);
        camera.Tag = Tags.MainCamera;
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClip = 400f;
        var follow = camera.AddComponent<PlayerCamera>();
        var light = scene.CreateObject("Directional Light", root);
        light.AddComponent<DirectionalLight>();
        light.LocalRotation = MathX.Euler(52f, -35f, 0f);
        var city = GameStage.Build(scene, root, out var stageObject, out var spawnRoot);
        game.SetStage(stageObject, city);
        if (city is not null) cam.ClearColor = city.Data.SkyColor;
        game.transSpawns = spawnRoot;

        var hud = HudBuilder.Build(root);
        game.UseHud(hud);

        var stand = moment == Moment.Wall ? WallStand : OpenStand;
        var avatar = Avatar(scene, root, "Avatar", stand, facing: 0f);
        var director = root.AddComponent<CombatDemoDirector>();
        director.moment = moment;
        director.avatar = avatar;
        director.follow = follow;
        director.game = game;
        switch (moment)
        {
            case Moment.Tag:
                var rival = Avatar(scene, root, "RivalAvatar", stand + new Vector3(0.6f, 0f, 4f), facing: 200f);
                var tag = scene.World.Instantiate(PlayerAvatarTemplate.BuildNameTag(), rival.Object);
                tag.GetComponent<TextLabel3D>()!.Text = Player.NameTagText(RivalName);
                break;
            case Moment.Hit:
                director.hunter = Hunter(scene, root, stand + new Vector3(-0.4f, 0f, 2.3f), facing: 170f);
                break;
            case Moment.Death:
                // Around the body, none between it and the camera.
                for (int i = 0; i < 5; i++)
                {
                    float angle = -100f + i * 50f;
                    var at = stand + Vector3.Transform(new Vector3(0f, 0f, 2.4f), Quaternion.CreateFromAxisAngle(MathX.Up, angle * MathX.Deg2Rad));
                    Hunter(scene, root, at, facing: angle + 180f);
                }
                break;
        }
        Log.Info("CombatDemo: " + moment);
    }

    /// <summary>An avatar as the game draws one: the player's model with the katana in its right hand.</summary>
    private static Player Avatar(Scene scene, SceneObject root, string name, Vector3 at, float facing)
    {
        var obj = scene.CreateObject(name, root);
        obj.Position = at;
        obj.Rotation = MathX.Euler(0f, facing, 0f);
        var player = obj.AddComponent<Player>();
        var model = scene.World.Instantiate(CharacterTemplates.Player, obj);
        Arm(scene.World, model);
        return player;
    }

    private static AnimationMachine Hunter(Scene scene, SceneObject root, Vector3 at, float facing)
    {
        var obj = scene.CreateObject("Hunter", root);
        obj.Position = at;
        obj.Rotation = MathX.Euler(0f, facing, 0f);
        var model = scene.World.Instantiate(CharacterTemplates.Hunters[0], obj);
        var machine = model.GetComponent<AnimationMachine>()!;
        machine.Controller = CharacterAnimation.Hunter;
        Arm(scene.World, model);
        return machine;
    }

    private static void Arm(World world, SceneObject model)
    {
        if (model.GetComponent<ModelController>()?.transHandR is { } hand)
            world.Instantiate(WeaponTemplates.All[1], hand);
    }
}
