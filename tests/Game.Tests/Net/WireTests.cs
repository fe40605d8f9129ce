/*
 * Records the frames that cross the in-memory network and compares their types and payload bytes
 * with ones built by hand through the same writer calls. Capture hooks the network, the test then
 * makes the game send, and the list it returned fills as packets pass. The hook must therefore be
 * in place before the send under test and after any traffic that should not count.
 */
using Engine.Net.Serialization;
using Engine.Net.Transport;
using StreetPanic.Tests.Net.Support;

namespace StreetPanic.Tests.Net;

/// <summary>What the game's own senders put on the wire, frame by frame.</summary>
public sealed class WireTests
{
    /// <summary>
    /// Returns the list at once, still empty; the hook goes on adding to it on later steps. Packets
    /// on other channels are dropped, and one packet may add several frames.
    /// </summary>
    private static List<(ushort Type, byte[] Payload)> Capture(GameNet net)
    {
        var frames = new List<(ushort, byte[])>();
        net.Network.Sent = (_, _, packet, channel) =>
        {
            if (channel != NetChannel.Reliable) return;
            lock (frames) frames.AddRange(Bytes.Frames(packet));
        };
        return frames;
    }

    [Fact]
    public void The_registration_is_type_5_then_its_id_the_avatar_id_the_name_and_weapon_1()
    {
        using var net = new GameNet();
        net.StartServer();
        // Hooked before the client connects, because the registration goes out during
        // ConnectClient.
        var frames = Capture(net);
        var client = net.ConnectClient("client", playerName: "ab");
        uint id = client.Run(() => client.Network.GetLocalPlayer()!.NetId.Value);

        var commands = frames.Where(f => f.Type == MessageTypes.Command).ToList();
        var expected = Bytes.Of(w =>
        {
            w.WritePackedUInt32(4234938529);
            w.WriteNetId(new NetId(id));
            w.WriteString("ab");
            w.WritePackedUInt32(1);
        });
        // Assert.Single also proves that connecting sent exactly one command.
        Assert.Equal(Bytes.Hex(expected), Bytes.Hex(Assert.Single(commands).Payload));
        // The server's answer: the avatar's delta with both values, mask 3 once.
        Assert.Contains(frames, f => f.Type == MessageTypes.ObjectState && Bytes.Hex(f.Payload).EndsWith("03036162" + "01", StringComparison.Ordinal));
    }

    [Fact]
    public void A_kill_report_is_type_48_with_the_npc_id_then_the_attacker_id()
    {
        using var net = new GameNet();
        var server = net.StartServer();
        ServerNpcs.AddManager(server);
        var client = net.ConnectClient("client");
        ServerNpcs.AddManager(client);
        uint npcId = ServerNpcs.SpawnCivilian(server);
        Assert.True(net.StepUntil(() => ServerNpcs.Find(client, npcId) is not null));
        // Hooked only after the client has its copy, so the spawn traffic stays out of the list.
        var frames = Capture(net);

        // Damage is called in the client's world, so the manager that answers is the client's and
        // the report has to travel to the server.
        client.Run(() => NpcManager.instance!.Damage(ServerNpcs.Find(client, npcId)!));
        net.Step(3);

        var report = Assert.Single(frames, f => f.Type == (ushort)NpcManager.CustomMsg.Damage);
        // No attacker was recorded on this copy: the invalid id travels as 00.
        Assert.Equal(Bytes.Hex(Bytes.Of(w => { w.WriteNetId(new NetId(npcId)); w.WriteNetId(NetId.Invalid); })), Bytes.Hex(report.Payload));
        Assert.True(server.Log.Contains("CustomMessageDamageServer:" + npcId));
    }
}
