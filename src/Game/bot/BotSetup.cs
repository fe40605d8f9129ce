using Engine;

namespace StreetPanic;

/// <summary>Equips a headless world as a bot: its fingers before the scenes exist, its brain once they do.</summary>
public static class BotSetup
{
    public const string ObjectName = "Bot";
    /// <summary>The object name of the title's start button, the way on to the lobby.</summary>
    public const string TitleWayOnButton = TitleCanvas.StartButtonName;
    /// <summary>What a bot calls itself on first use: this prefix and a number of its own.</summary>
    public const string PlayerNamePrefix = "Bot-";

    /// <summary>Before boot: the fingers (input systems, so they poll before the UI reads them).</summary>
    public static void Prepare(World world)
    {
        BotTouchInput.Of(world);
        BotKeyboard.Of(world);
    }

    /// <summary>The name a bot types on first use: "Bot-" and its process id, so bots on one machine differ.</summary>
    public static string PlayerName(int number) => PlayerNamePrefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>After boot: the brain, on its own object in the base scene, with the skills of the scene flow.</summary>
    public static BotBrain Attach(World world, Func<bool>? serverReady = null)
    {
        var scene = world.Scenes.GetSceneByName(MainScene.Name) ?? world.Scenes.Active
            ?? throw new InvalidOperationException("The bot needs a booted world.");
        var brain = scene.CreateObject(ObjectName).AddComponent<BotBrain>();
        brain.AddSkill(new TitleSkill(PlayerName(Environment.ProcessId), serverReady, "Bot: waiting for the local server"));
        brain.AddSkill(new LobbySkill());
        brain.AddSkill(new GameSkill(BotSeed.From(world, Environment.ProcessId)));
        return brain;
    }
}
