/*
 * Follows NPC traffic between server and clients: the bytes of the damage message, a civilian's
 * spawn and death, and its cry for help. The server spawns the NPC and clients get copies under
 * the same network id, which is how every peer looks it up. Clients report hits through their
 * NpcManager; the server decides on the death, and its result travels back to all of them.
 */
using Engine.Net.Serialization;
using StreetPanic.Tests.Net.Support;

namespace StreetPanic.Tests.Net;

public sealed class NpcNetworkTests
{
    [Fact]
    public void The_damage_message_is_the_npc_id_then_the_attacker_id()
    {
        var message = new NpcManager.CustomMessageDamage { netId = new NetId(5), attackPlayerId = new NetId(2) };
        // Ids go out one above their value, 5 as 06 and 2 as 03, which leaves 00 for the invalid
        // id.
        Assert.Equal("0603", Bytes.Hex(Bytes.Of(message.Serialize)));
        message.attackPlayerId = NetId.Invalid;
        Assert.Equal("0600", Bytes.Hex(Bytes.Of(message.Serialize)));
        Assert.Equal((short)48, NpcManager.CustomMsg.Damage);

        var read = new NpcManager.CustomMessageDamage();
        read.Deserialize(new NetReader(Bytes.Of(w => { w.WriteNetId(new NetId(7)); w.WriteNetId(new NetId(9)); })));
        Assert.Equal((7u, 9u), (read.netId.Value, read.attackPlayerId.Value));
    }

    [Fact]
    public void A_civilian_reaches_clients_with_its_indices_and_its_death_plays_on_every_client_once()
    {
        using var net = new GameNet();
        var server = net.StartServer();
        ServerNpcs.AddManager(server);
        var striker = net.ConnectClient("striker", playerName: "P");
        var watcher = net.ConnectClient("watcher");
        net.EnterGame(striker);
        net.EnterGame(watcher);
        // Each client needs its own manager, because the hits below are reported through
        // NpcManager.instance on that client.
        ServerNpcs.AddManager(striker);
        ServerNpcs.AddManager(watcher);
        uint npcId = ServerNpcs.SpawnCivilian(server, characterIndex: 2);
        // Waiting for the model, not just the object, means the indices have arrived and been
        // used.
        Assert.True(net.StepUntil(() => ServerNpcs.Find(watcher, npcId)?.modelController is not null), "the watcher never built the model");

        var onServer = ServerNpcs.Find(server, npcId)!;
        // The spawn call fixes only the model index, so the tint is read from the server and then
        // compared with both clients.
        var (character, color) = server.Run(() => (onServer.Network_characterIndex, onServer.Network_colorIndex));
        Assert.Equal(2, character);
        Assert.InRange(color, 0, 2);
        foreach (var client in new[] { striker, watcher })
        {
            var copy = ServerNpcs.Find(client, npcId)!;
            Assert.Equal((2, color), client.Run(() => (copy.Network_characterIndex, copy.Network_colorIndex)));
        }
        // On the server the NPC has no model and its body is off.
        Assert.Null(server.Run(() => onServer.modelController));

        // Both clients saw the hit and report it; the server kills it once.
        foreach (var client in new[] { striker, watcher })
            client.Run(() => NpcManager.instance!.Damage(ServerNpcs.Find(client, npcId)!));
        Assert.True(net.StepUntil(() => watcher.Log.Contains("AttackHit!") && striker.Log.Contains("AttackHit!")));
        // Ten further frames give a second kill or a repeated death call time to show up before
        // the counts are taken.
        net.Step(10);

        // Both reports are logged, yet only one kill is counted: the second finds the NPC already
        // dead.
        Assert.Equal(2, server.Log.CountExact("CustomMessageDamageServer:" + npcId));
        Assert.Equal(1, server.Run(() => NpcManager.instance!.killNum));
        Assert.Equal(0, server.Run(() => onServer.life));
        Assert.Equal(1, watcher.Log.CountExact("AttackHit!"));
        Assert.Equal(0, ServerNpcs.Find(watcher, npcId)!.life);
    }

    [Fact]
    public void The_cry_for_help_shows_on_clients()
    {
        using var net = new GameNet();
        var server = net.StartServer();
        ServerNpcs.AddManager(server);
        var client = net.ConnectClient("client");
        uint npcId = ServerNpcs.SpawnCivilian(server);
        Assert.True(net.StepUntil(() => ServerNpcs.Find(client, npcId) is not null));

        server.Run(() => ((Npc)ServerNpcs.Find(server, npcId)!).CallRpcChangeEscapeMode());
        Assert.True(net.StepUntil(() => client.Run(() => ServerNpcs.Find(client, npcId)!._textTalk!.Text) == Npc.HelpText));
    }
}
