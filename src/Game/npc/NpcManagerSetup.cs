using Engine;

namespace StreetPanic;

/// <summary>Puts the NPC manager on a game-scene object with the program's templates and model lists.</summary>
public static class NpcManagerSetup
{
    /// <summary>Command-line option that sets the number of civilians (load and test runs); the default is 100.</summary>
    public const string NpcNumOption = "--npc-num";
    public const int MaxNpcNum = 2000;

    public static NpcManager AddTo(SceneObject obj, NetworkController? network)
    {
        var manager = obj.AddComponent<NpcManager>();
        manager.npcPrefab = network?.civilianTemplate;
        manager.hunterPrefab = network?.hunterTemplate;
        manager.characterPrefabs.AddRange(CharacterTemplates.Civilians);
        manager.hunterCharacterPrefabs.AddRange(CharacterTemplates.Hunters);
        if (obj.World is { } world) manager.npcNum = NpcNumFrom(world.CommandLine, manager.npcNum);
        return manager;
    }

    /// <summary>The population from "--npc-num N" (0 to <see cref="MaxNpcNum"/>); a bad value is logged and the default kept.</summary>
    public static int NpcNumFrom(CommandLine commandLine, int fallback)
    {
        try
        {
            return commandLine.GetInt(NpcNumOption, 0, MaxNpcNum) ?? fallback;
        }
        catch (CommandLineException e)
        {
            Log.Error(e.Message + $" Using {fallback}.");
            return fallback;
        }
    }
}
