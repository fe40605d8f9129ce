using Engine;

namespace StreetPanic;

/// <summary>Registers the game's scenes on a world and boots it through the first scene.</summary>
public static class GameBoot
{
    /// <summary>The scene the program opens when no other is asked for.</summary>
    public const string DefaultFirstScene = "Main";

    /// <summary>How to run a demo scene, for the error when the shipped game is asked for one.</summary>
    public const string DemoProgramHint = "dotnet run --project src/Game.Demos -- --demo NAME";

    /// <param name="localServer">The server the launcher started on this machine for this client, if any.</param>
    public static void Boot(World world, LaunchOptions options, LocalServerProcess? localServer = null)
    {
        if (localServer is not null) world.Services.Set(localServer);
        // What the game reads of its options ("--port", "--npc-num" ...) comes from here: every layer for a headless role.
        world.Services.Set(options.Configured);
        SceneRegistry.RegisterAll(world);
        options.MoreScenes?.Invoke(world);
        var first = options.Demo is { } demo ? "Demo:" + demo : options.FirstScene ?? DefaultFirstScene;
        if (!world.Scenes.IsRegistered(first))
        {
            Log.Error($"Scene \"{first}\" is not registered; opening \"{DefaultFirstScene}\"."
                + (options.Demo is not null ? $" The demo scenes come with the demo program: {DemoProgramHint}" : ""));
            first = DefaultFirstScene;
        }
        // The dedicated server draws nothing and detects no hits with bones (each client does, with its own
        // posing): its characters' state machines run, their rigs are not posed.
        if (options.Server) Engine.Animation.AnimationSystem.Of(world).PosesRigs = false;
        ContactLayers.Apply(Engine.Physics.PhysicsWorld.Of(world).LayerMatrix);
        bool bot = options.Bot && !options.Server && world.IsHeadless;
        if (bot) BotSetup.Prepare(world);
        world.Boot(first, StartupHookAttribute.Find(typeof(GameBoot).Assembly));
        if (bot) BotSetup.Attach(world, () => LocalServerStarter.IsReadyOrNone);
    }
}
