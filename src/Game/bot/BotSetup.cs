using Engine;

namespace Game;

/// <summary>Equips a headless world as a bot: its fingers before the scenes exist, its brain once they do.</summary>
public static class BotSetup
{
    public const string ObjectName = "Bot";
    /// <summary>The object name of the placeholder title's way-on button.</summary>
    public const string TitleWayOnButton = "Next";

    /// <summary>Before boot: the fingers must poll before the UI does, so they are the world's first system.</summary>
    public static void Prepare(World world) => BotTouchInput.Of(world);

    /// <summary>After boot: the brain, on its own object in the base scene, with the skills of the scene flow.</summary>
    public static BotBrain Attach(World world, Func<bool>? serverReady = null)
    {
        var scene = world.Scenes.GetSceneByName(MainScene.Name) ?? world.Scenes.Active
            ?? throw new InvalidOperationException("The bot needs a booted world.");
        var brain = scene.CreateObject(ObjectName).AddComponent<BotBrain>();
        brain.AddSkill(new PressOnSkill(TitleScene.Name, TitleWayOnButton, serverReady, "Bot: waiting for the local server"));
        return brain;
    }
}
