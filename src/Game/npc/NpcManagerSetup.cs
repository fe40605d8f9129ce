using Engine;

namespace StreetPanic;

/// <summary>Puts the NPC manager on a game-scene object with the program's templates and model lists.</summary>
public static class NpcManagerSetup
{
    public static NpcManager AddTo(SceneObject obj, NetworkController? network)
    {
        var manager = obj.AddComponent<NpcManager>();
        manager.npcPrefab = network?.civilianTemplate;
        manager.hunterPrefab = network?.hunterTemplate;
        manager.characterPrefabs.AddRange(CharacterTemplates.Civilians);
        manager.hunterCharacterPrefabs.AddRange(CharacterTemplates.Hunters);
        if (obj.World is { } world)
        {
            manager.npcNum = NpcNumFrom(world.CommandLine, manager.npcNum);
            manager.refillSeconds = RefillFrom(world.CommandLine, manager.refillSeconds);
        }
        return manager;
    }

    /// <summary>The refill pace from "--npc-refill-seconds S" (see <see cref="GameOptions.NpcRefill"/>); a bad value is logged and the default kept.</summary>
    public static float RefillFrom(CommandLine commandLine, float fallback)
    {
        try
        {
            return GameOptions.NpcRefill.Get(commandLine) ?? fallback;
        }
        catch (CommandLineException e)
        {
            Log.Error(e.Message + $" Using {fallback}.");
            return fallback;
        }
    }

    /// <summary>The population from "--npc-num N" (see <see cref="GameOptions.NpcNum"/>); a bad value is logged and the default kept.</summary>
    public static int NpcNumFrom(CommandLine commandLine, int fallback)
    {
        try
        {
            return GameOptions.NpcNum.Get(commandLine) ?? fallback;
        }
        catch (CommandLineException e)
        {
            Log.Error(e.Message + $" Using {fallback}.");
            return fallback;
        }
    }
}
