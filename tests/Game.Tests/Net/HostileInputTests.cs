/*
 * Sends malformed, forbidden and excessive messages from a joined client to a live server and
 * checks that the game carries on. Most cases sit in one table, each pairing a function that
 * builds raw frame bytes with the text the server must log when dropping them. The main test runs
 * each case on a new GameNet with a victim, a hostile client and one NPC, then sends a proper
 * message over the same connection. Separate tests cover repeated registration, flooding, and
 * names that could break up a log line.
 */
using Engine;
using Engine.Net.Serialization;
using StreetPanic.Tests.Net.Support;

namespace StreetPanic.Tests.Net;

/// <summary>
/// Game messages that a hostile or broken client may send: each is logged and dropped, the server keeps serving
/// and nothing of the game's state changes.
/// </summary>
public sealed class HostileInputTests
{
    /// <summary>
    /// Net ids exist only after the avatars and the NPC have spawned, so the cases take them as
    /// arguments. Own is the sender's avatar and Other is the victim's.
    /// </summary>
    private sealed record Ids(uint Npc, uint Own, uint Other);

    /// <summary>
    /// Each frame is meant to be wrong in a single way, so that the logged reason identifies the
    /// check that stopped it.
    /// </summary>
    private static readonly Dictionary<string, (Func<Ids, byte[]> Frame, string Reason)> Cases = new()
    {
        ["damage report cut short"] = (ids => Bytes.Frame(48, w => w.WriteNetId(new NetId(ids.Npc))), nameof(NetDropReason.Truncated)),
        ["damage report with bytes to spare"] = (ids => Bytes.Frame(48, w =>
        {
            w.WriteNetId(new NetId(ids.Npc));
            w.WriteNetId(new NetId(ids.Own));
            w.WriteByte(0);
        }), nameof(NetDropReason.Oversized)),
        ["damage report for an unknown NPC"] = (ids => Bytes.Frame(48, w =>
        {
            // Both ids are present and the length is right, so the message is read in full and
            // fails at the lookup of the NPC.
            w.WriteNetId(new NetId(ids.Npc + 1000));
            w.WriteNetId(new NetId(ids.Own));
        }), "no such NPC"),
        ["registration for another client's avatar"] = (ids => Command(Player.kCmdCmdAddPlayer, ids.Other, w =>
        {
            w.WriteString("impostor");
            w.WritePackedInt32(1);
        }), nameof(NetDropReason.NotAllowed)),
        ["registration with an over-long name"] = (ids => Command(Player.kCmdCmdAddPlayer, ids.Own, w =>
        {
            // Written by hand: our own writer refuses a string past the limit.
            w.WritePackedUInt32(2001);
            // The bytes really follow the length, so the refusal is for the name's size and not
            // for a message cut short.
            w.WriteBytes(new byte[2000]);
            w.WritePackedInt32(1);
        }), nameof(NetDropReason.Oversized)),
        ["registration cut short"] = (ids => Command(Player.kCmdCmdAddPlayer, ids.Own, _ => { }), nameof(NetDropReason.Truncated)),
        ["attack for another client's avatar"] = (ids => Command(Player.kCmdCmdAttack, ids.Other, _ => { }), nameof(NetDropReason.NotAllowed)),
        ["an NPC's client call sent to the server"] = (ids => Bytes.Frame(2, w =>
        {
            // The call id and the target are real ones. What is wrong is the frame type, which
            // carries client calls and has no handler on the server.
            w.WritePackedInt32(Npc.kRpcRpcDamage);
            w.WriteNetId(new NetId(ids.Npc));
            w.WriteNetId(NetId.Invalid);
        }), nameof(NetDropReason.UnknownType)),
        ["a hunter's call id as a command"] = (ids => Command(Hunter.kRpcRpcDamage, ids.Own, _ => { }), nameof(NetDropReason.UnknownId)),
        ["a command for an NPC"] = (ids => Command(Player.kCmdCmdDead, ids.Npc, _ => { }), nameof(NetDropReason.NotAllowed)),
    };

    /// <summary>
    /// The theory passes just the names, which the test runner can show and tell apart; the
    /// delegates are looked up in Cases by name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// Builds a command frame by hand: the call id, the target object, then the arguments. Nothing
    /// checks here that they fit together, which is how the cases above can aim at another avatar
    /// or leave arguments out.
    /// </summary>
    private static byte[] Command(int id, uint target, Action<NetWriter> args) => Bytes.Frame(5, w =>
    {
        w.WritePackedInt32(id);
        w.WriteNetId(new NetId(target));
        args(w);
    });

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_hostile_message_is_dropped_and_the_server_keeps_serving(string name)
    {
        var (frame, reason) = Cases[name];
        using var net = new GameNet();
        var server = net.StartServer();
        // The manager has to be there before an NPC is spawned or a damage report is counted.
        ServerNpcs.AddManager(server);
        var victim = net.ConnectClient("victim", playerName: "victim");
        var hostile = net.ConnectClient("hostile", playerName: "hostile");
        uint npcId = ServerNpcs.SpawnCivilian(server);
        // The order of the arguments matters: Own comes from the hostile client and Other from the
        // victim. Swapped, the ownership cases would send permitted commands.
        var ids = new Ids(npcId,
            hostile.Run(() => hostile.Network.GetLocalPlayer()!.NetId.Value),
            victim.Run(() => victim.Network.GetLocalPlayer()!.NetId.Value));
        net.Step(5);
        // Taken after the joins and the spawn have settled, so that a reason logged earlier cannot
        // satisfy the check below.
        int linesBefore = server.Log.Lines.Count;

        // SendFrame passes on the raw bytes, whereas Send, used at the end of the test, writes a
        // well-formed message from an object.
        hostile.Run(() => hostile.Network.Client!.Connection!.SendFrame(frame(ids)));
        net.Step(5);

        Assert.Contains(server.Log.Lines.Skip(linesBefore), l => l.Contains(reason, StringComparison.Ordinal));
        Assert.True(server.Run(() => server.Network.IsServerActive));
        // Both clients are still connected: one bad message costs the sender nothing but that
        // message.
        Assert.Equal(2, server.Run(() => server.Network.Server!.Connections.Count));
        Assert.Equal("victim", server.Run(() => server.Network.GetPlayer(new NetId(ids.Other))!.playerName));
        Assert.Equal("hostile", server.Run(() => server.Network.GetPlayer(new NetId(ids.Own))!.playerName));
        // One line, from the regular registration on joining; a registration that was refused must
        // not add a second.
        Assert.Equal(1, server.Log.CountExact("AddPlayer:" + ids.Own));
        Assert.Equal(0, server.Run(() => NpcManager.instance!.killNum));
        Assert.False(victim.Log.HasStartingWith("RpcAttack"));

        // The same connection is still served: a proper report counts.
        hostile.Run(() => hostile.Network.Client!.Send(48, new NpcManager.CustomMessageDamage { netId = new NetId(npcId), attackPlayerId = new NetId(ids.Own) }));
        // The kill count goes from 0 to 1, which also shows that the NPC survived the bad frame.
        Assert.True(net.StepUntil(() => server.Run(() => NpcManager.instance!.killNum) == 1));
    }

    [Fact]
    public void A_second_registration_renames_the_avatar_but_announces_it_only_once()
    {
        using var net = new GameNet();
        var server = net.StartServer();
        var client = net.ConnectClient("client", playerName: "first");
        uint id = client.Run(() =>
        {
            var player = client.Network.GetLocalPlayer()!;
            // Joining has already registered the avatar as "first", so this is the second
            // registration over the same connection.
            player.CallCmdAddPlayer("second", 1);
            return player.NetId.Value;
        });
        // Waiting for the name on the client shows that the server accepted it and sent it back,
        // before the announcements are counted.
        Assert.True(net.StepUntil(() => client.Run(() => client.Network.GetLocalPlayer()!.playerName) == "second"));
        Assert.Equal(1, server.Log.CountExact("AddPlayer:" + id));
    }

    [Fact]
    public void A_client_that_floods_bad_reports_is_cut_off_and_its_avatar_removed_once()
    {
        using var net = new GameNet();
        var server = net.StartServer();
        ServerNpcs.AddManager(server);
        var fair = net.ConnectClient("fair");
        var flooder = net.ConnectClient("flooder");
        uint flooderId = flooder.Run(() => flooder.Network.GetLocalPlayer()!.NetId.Value);
        uint npcId = ServerNpcs.SpawnCivilian(server);
        // The report names the NPC but not the player who hit it, so it is too short to be read.
        var truncated = Bytes.Frame(48, w => w.WriteNetId(new NetId(npcId)));

        // All 40 frames are sent before the next step, so they reach the server as a burst. The
        // test needs that number to be enough for a disconnect.
        flooder.Run(() =>
        {
            for (int i = 0; i < 40; i++) flooder.Network.Client!.Connection!.SendFrame(truncated);
        });
        Assert.True(net.StepUntil(() => server.Run(() => server.Network.Server!.Connections.Count) == 1));
        // The extra frames leave time for a second removal of the same avatar to be logged, which
        // the count below would reveal.
        net.Step(10);

        Assert.Equal(1, server.Log.CountExact("RemovePlayer:" + flooderId));
        Assert.True(fair.Run(() => fair.Network.isClientConnected));
        Assert.Equal(0, server.Run(() => NpcManager.instance!.killNum));
    }

    [Theory]
    [InlineData("x\nAddPlayer:999", "x\\u000AAddPlayer:999")]
    [InlineData("x\u2028AddPlayer:999", "x\\u2028AddPlayer:999")]
    [InlineData("x\u2029y", "x\\u2029y")]
    [InlineData("\u202Egnp.exe", "\\u202Egnp.exe")]
    [InlineData("a\u2066b\u2069c", "a\\u2066b\\u2069c")]
    public void A_name_with_a_line_break_or_a_direction_override_cannot_forge_or_reorder_a_log_line(string name, string logged)
    {
        using var net = new GameNet();
        var server = net.StartServer();
        var client = net.ConnectClient("client", playerName: name);
        uint id = client.Run(() => client.Network.GetLocalPlayer()!.NetId.Value);

        Assert.True(server.Log.Contains($"CmdAddPlayer:{id} name:{logged} Weapon:1"));
        Assert.True(client.Log.Contains($"OnBecameLocalPlayer:{id} name:{logged}"));
        // Looks through both logs character by character, so any other line that prints the name
        // unescaped is caught too.
        Assert.DoesNotContain(server.Log.Lines.Concat(client.Log.Lines), l => l.Any(LogText.NeedsEscape));
        // The name itself is kept as sent.
        Assert.Equal(name, server.Run(() => server.Network.GetPlayer(new NetId(id))!.playerName));
    }
}
