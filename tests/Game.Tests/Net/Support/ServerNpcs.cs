using Engine;

namespace StreetPanic.Tests.Net.Support;

/// <summary>An NPC manager and NPCs on a peer, set up the way the game scene sets them up.</summary>
internal static class ServerNpcs
{
    /// <summary>Adds a manager (with the civilian and hunter models) to the peer's current scene; it starts next frame.</summary>
    public static void AddManager(GamePeer peer) => peer.Run(() =>
    {
        var obj = peer.World.Scenes.Active!.CreateObject("NpcManager");
        var manager = obj.AddComponent<NpcManager>();
        manager.characterPrefabs.AddRange(CharacterTemplates.Civilians);
        manager.hunterCharacterPrefabs.AddRange(CharacterTemplates.Hunters);
    });

    /// <summary>
    /// Creates, lists and spawns one civilian on <paramref name="route"/> at <paramref name="wayPointIndex"/>, or
    /// standing on a one-waypoint route at the origin; returns its network id.
    /// </summary>
    public static uint SpawnCivilian(GamePeer server, int characterIndex = 0, SceneObject? route = null, int wayPointIndex = 0) => server.Run(() =>
    {
        var network = server.Network;
        var obj = server.World.Instantiate(network.civilianTemplate!);
        var npc = obj.GetComponent<Npc>()!;
        if (route is null)
        {
            route = server.World.Scenes.Active!.CreateObject("Route");
            server.World.Scenes.Active!.CreateObject("WayPoint 0", route);
        }
        npc.Setup(characterIndex, route, wayPointIndex);
        NpcManager.instance!.Track(npc);
        Assert.True(network.Server!.Spawn(obj));
        return npc.NetId.Value;
    });

    public static NpcBase? Find(GamePeer peer, uint netId) => peer.Run(() =>
    {
        var network = peer.Network;
        if (network.Server is { } server && server.TryGetObject(new(netId), out var own)) return own.Object.GetComponent<NpcBase>();
        if (network.Client is { } client && client.TryGetObject(new(netId), out var copy)) return copy.Object.GetComponent<NpcBase>();
        return null;
    });
}
