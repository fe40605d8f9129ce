/*
 * Hands back an NpcManager whose routes and escape points are still unset; the manager takes those
 * from the city when it starts as server.
 */
using Engine;

namespace StreetPanic;

/// <summary>Puts the NPC manager on a game-scene object with the program's templates and model lists.</summary>
public static class NpcManagerSetup
{
    public static NpcManager AddTo(SceneObject obj, NetworkController? network)
    {
        var manager = obj.AddComponent<NpcManager>();
        // With no network controller both templates are null, and the manager refuses every
        // creation, warning once.
        manager.npcPrefab = network?.civilianTemplate;
        manager.hunterPrefab = network?.hunterTemplate;
        manager.characterPrefabs.AddRange(CharacterTemplates.Civilians);
        manager.hunterCharacterPrefabs.AddRange(CharacterTemplates.Hunters);
        if (obj.World is { } world)
        {
            var server = ConfiguredOptions.Of(world).Server;
            // An option left null keeps the manager's default (100 NPCs, 5 seconds); a refill time
            // of 0 adds one NPC per frame while short.
            manager.npcNum = server.NpcNum ?? manager.npcNum;
            manager.refillSeconds = server.NpcRefillSeconds ?? manager.refillSeconds;
        }
        return manager;
    }
}
