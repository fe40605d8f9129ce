using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Net.Serialization;
using Engine.Physics;
using StreetPanic.Tests.Net.Support;
using StreetPanic.Tests.PlayerTests.Support;

namespace StreetPanic.Tests.NpcTests;

/// <summary>
/// A dedicated server in the game scene with the population set by the command line, and clients that joined
/// the game scene; NPCs are spawned by hand so each test knows its cast.
/// </summary>
internal static class NpcNet
{
    public static GamePeer StartServerInGame(GameNet net, int npcNum = 0, params string[] more)
    {
        var server = net.StartServer([GameOptions.NpcNum.Name, npcNum.ToString(CultureInfo.InvariantCulture), .. more]);
        Assert.True(net.StepUntil(() => server.CurrentScene == GameScene.Name && server.Run(() => NpcManager.instance is not null && Game.instance is not null)),
            "the server never started its NPC manager in the game scene");
        return server;
    }

    public static GamePeer JoinGame(GameNet net, string name)
    {
        var client = net.ConnectClient(name, playerName: name);
        net.EnterGame(client);
        Assert.True(net.StepUntil(() => client.Run(() => Game.instance is not null && NpcManager.instance is not null)));
        return client;
    }

    /// <summary>
    /// A server in the game scene and a client whose avatar stands at <paramref name="stand"/>, once the server's
    /// copy of it is there too; returns that copy.
    /// </summary>
    public static (GamePeer Server, GamePeer Client, Player Target) StandingPlayer(GameNet net, Vector3 stand)
    {
        var server = StartServerInGame(net);
        var client = JoinGame(net, "victim");
        Assert.True(net.StepUntil(() => client.Run(() => AvatarGame.LocalOf(client)!.isGame)));
        client.Run(() => AvatarGame.LocalOf(client)!.Position = stand);
        var target = server.Run(() => server.Network.GetPlayerInConnection(server.Network.Server!.Connections[0])!);
        Assert.True(net.StepUntil(() => server.Run(() => Vector3.Distance(target.Position, stand)) < 0.01f));
        return (server, client, target);
    }

    /// <summary>Creates, lists and spawns one hunter; returns its network id.</summary>
    public static uint SpawnHunter(GamePeer server, Vector3 position, int characterIndex = 0, Player? target = null) => server.Run(() =>
    {
        var obj = server.World.Instantiate(server.Network.hunterTemplate!);
        var hunter = obj.GetComponent<Hunter>()!;
        hunter.Setup(characterIndex, position, target);
        NpcManager.instance!.Track(hunter);
        Assert.True(server.Network.Server!.Spawn(obj));
        return hunter.NetId.Value;
    });

    /// <summary>What the server does with an accepted kill report: the kill counted and queued, the death played.</summary>
    public static void KillOnServer(GamePeer server, NpcBase npc, NetId? attacker = null) => server.Run(() =>
    {
        NpcManager.instance!.Dead(npc);
        npc.OnDamage(attacker ?? NetId.Invalid);
    });

    public static int ListedCount(GamePeer server) => server.Run(() => NpcManager.instance!.npcs.Count);

    public static List<NpcBase> Listed(GamePeer server) => server.Run(() => NpcManager.instance!.npcs.ToList());

    public static uint LocalPlayerId(GamePeer client) => client.Run(() => client.Network.GetLocalPlayer()!.NetId.Value);

    /// <summary>
    /// A weapon-like trigger on <paramref name="layer"/> with <paramref name="tag"/>, held by the client's own
    /// avatar or by nobody, kept on the NPC's body until it dies or <paramref name="frames"/> pass.
    /// </summary>
    public static void StrikeWith(GameNet net, GamePeer client, uint npcId, string layer, string tag, bool heldByAvatar, int frames = 20)
    {
        var blade = Blade(client, layer, tag, heldByAvatar);
        var npc = ServerNpcs.Find(client, npcId)!;
        for (int i = 0; i < frames && client.Run(() => npc.life) != 0; i++)
        {
            client.Run(() => blade.Position = npc.Object.Position + new Vector3(0f, 1f, 0f));
            net.Step();
        }
        client.Run(() => client.World.Destroy(blade));
        net.Step();
    }

    /// <summary>A weapon's collider, on the client's avatar or held by nothing, not yet placed.</summary>
    public static SceneObject Blade(GamePeer client, string layer, string tag, bool heldByAvatar) =>
        client.Run(() =>
        {
            var parent = heldByAvatar ? client.Network.GetLocalPlayer()!.Object : null;
            var obj = client.World.Scenes.Active!.CreateObject("Blade", parent);
            obj.Layer = Layers.NameToLayer(layer);
            obj.Tag = tag;
            var box = obj.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(0.3f, 0.3f, 0.3f);
            return obj;
        });

    /// <summary>One-shot sounds played on the NPC's own source on that peer.</summary>
    public static int OneShotsOf(GamePeer peer, NpcBase npc) => peer.Run(() =>
    {
        var audio = (RecordingAudioBackend)peer.World.Audio;
        string name = npc.Object.Name;
        int count = 0;
        foreach (var e in audio.Events)
            if (e.Kind == AudioEventKind.OneShot && e.Source == name) count++;
        return count;
    });
}
