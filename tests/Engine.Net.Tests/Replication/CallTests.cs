/*
 * Runs a server and clients in one process to check how remote calls and custom messages are
 * encoded, routed and refused. In CallTests a NetFixture starts the peers and is stepped frame by
 * frame; tests hook the network's Sent callback to capture packets, split them with Frames, and
 * compare them with the Events lists that the test components fill. Hooks and log captures go in
 * after the peers have started, so the joining traffic stays out of the results.
 * CallDeclarationTests starts no peers: it declares small component classes with NetCall fields
 * and checks the call tables and template registration that work from them.
 */
using System.Numerics;
using Engine;
using Engine.Net.Replication;
using Engine.Net.Serialization;
using Engine.Net.Tests.Support;
using Engine.Net.Transport;

namespace Engine.Net.Tests.Replication;

public class CallTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so every test
    /// begins with its own network and sees no peers of another.
    /// </summary>
    private readonly NetFixture _net = new();

    /// <summary>
    /// Splits packets into "type:hex" strings, one per frame. A frame is a 16-bit payload length, a
    /// 16-bit type and then that many bytes; the length leaves out the four header bytes. Several
    /// frames may share a packet, so the loop runs until the reader is at its end. A frame of
    /// length 2 and type 48 holding 06 03 becomes "48:0603". Tests match a type by a prefix with
    /// its colon, as "2:", because "2" alone would also match a type such as 20.
    /// </summary>
    private static List<string> Frames(List<byte[]> packets)
    {
        var frames = new List<string>();
        foreach (var packet in packets)
        {
            var reader = new NetReader(packet);
            while (!reader.AtEnd)
            {
                int length = reader.ReadUInt16();
                ushort type = reader.ReadUInt16();
                var payload = new byte[length];
                reader.ReadBytes(payload);
                frames.Add($"{type}:{Bytes.ToHex(payload)}");
            }
        }
        return frames;
    }

    [Fact]
    public void A_command_travels_as_type_5_id_network_id_then_the_arguments()
    {
        var server = _net.StartServer();
        var client = _net.StartClient();
        var avatar = client.Find<TestAvatar>(client.Client.LocalPlayers[0]);
        var sent = new List<byte[]>();
        _net.Network.Sent = (_, _, data, channel) => { if (channel == NetChannel.Reliable) sent.Add(data); };

        avatar.CallCmdAddPlayer("bob", 1);
        _net.Step(8); // there, and the replicated variables back with the server's next tick

        uint netId = avatar.NetId.Value;
        // The first five bytes are the call's packed id. A network id travels as its value plus
        // one, and the cast to one byte holds only while that id is small. Text is led by its
        // length plus one, so "bob" is 04 and then 62 6F 62; the weapon id 1 is 01.
        string expected = "5:" + "A191B0E30F" + Bytes.ToHex([(byte)(netId + 1)]) + "04626F62" + "01";
        Assert.Contains(expected, Frames(sent));
        var serverAvatar = server.Find<TestAvatar>(server.Server.Connections[0].PlayerObjects[0]);
        Assert.Contains("CmdAddPlayer:bob:1", serverAvatar.Events);
        Assert.Equal(("bob", 1), (avatar.PlayerName, avatar.WeaponId)); // back through the replicated variables
    }

    /// <summary>
    /// The attack starts as a command from one client, runs on the server and comes back as a
    /// client call. Two frames of type 2 are expected because each of the two connected clients is
    /// sent its own.
    /// </summary>
    [Fact]
    public void A_client_call_reaches_every_client_with_type_2()
    {
        var server = _net.StartServer();
        var a = _net.StartClient();
        var b = _net.StartClient();
        var sent = new List<byte[]>();
        _net.Network.Sent = (_, _, data, channel) => { if (channel == NetChannel.Reliable) sent.Add(data); };
        var attacker = a.Find<TestAvatar>(a.Client.LocalPlayers[0]);

        attacker.CallCmdAttack();
        _net.Step(10);

        Assert.Contains("CmdAttack", server.Find<TestAvatar>(server.Server.Connections[0].PlayerObjects[0]).Events);
        Assert.Contains("RpcAttack:client", attacker.Events);
        // The network id is what links the copies of an object across peers, so the attacker's id
        // finds the matching copy in the other client.
        Assert.True(b.Client.TryGetObject(attacker.NetId, out var copy));
        Assert.Contains("RpcAttack:client", b.Find<TestAvatar>(copy).Events);
        Assert.Equal(2, Frames(sent).Count(f => f.StartsWith("2:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A message names its call by id, not by name, so the two RpcDamage methods need different ids
    /// to be told apart. The hunter's call passes NetId.Invalid to show that it survives the trip:
    /// it arrives as 4294967295, the largest 32-bit value.
    /// </summary>
    [Fact]
    public void Same_named_client_calls_of_two_classes_have_their_own_ids()
    {
        var server = _net.StartServer();
        var client = _net.StartClient();
        var civilian = server.SpawnNpc(server.CivilianTemplate, Vector3.Zero);
        var hunter = server.SpawnNpc(server.HunterTemplate, Vector3.One);
        _net.Step(5);
        server.Find<TestCivilian>(civilian).CallRpcDamage(new NetId(11));
        server.Find<TestHunter>(hunter).CallRpcDamage(NetId.Invalid);
        _net.Step(5);
        client.Client.TryGetObject(civilian.NetId, out var c);
        client.Client.TryGetObject(hunter.NetId, out var h);
        Assert.Contains("TestCivilian.RpcDamage:11", client.Find<TestCivilian>(c).Events);
        Assert.Contains("TestHunter.RpcDamage:4294967295", client.Find<TestHunter>(h).Events);
        Assert.NotEqual(TestCivilian.kRpcRpcDamage, TestHunter.kRpcRpcDamage);
    }

    [Fact]
    public void A_client_call_for_the_wrong_class_stops_with_an_error()
    {
        var server = _net.StartServer();
        var client = _net.StartClient();
        var hunter = server.SpawnNpc(server.HunterTemplate, Vector3.One);
        _net.Step(5);
        using var log = new LogCapture(LogScope.Flow);
        // A civilian's call id aimed at a hunter object.
        var writer = new NetWriter();
        // The frame is put together by hand because CallRpcDamage would pair the id with its own
        // class. The body follows the wire order of a call: call id, target object, arguments. End
        // needs the position that Begin returned.
        int start = MessageFrame.Begin(writer, MessageTypes.ClientCall);
        writer.WritePackedInt32(TestCivilian.kRpcRpcDamage);
        writer.WriteNetId(hunter.NetId);
        writer.WriteNetId(new NetId(3));
        MessageFrame.End(writer, start);
        server.Server.Connections[0].SendFrame(writer.WrittenSpan);
        _net.Step(5);
        client.Client.TryGetObject(hunter.NetId, out var h);
        // The hunter has an RpcDamage of its own, so the search by substring also catches a lookup
        // that went by name and ran the wrong method.
        Assert.DoesNotContain(client.Find<TestHunter>(h).Events, e => e.Contains("RpcDamage"));
        Assert.True(log.Contains(LogLevel.Error, "has no component of the call's class"));
    }

    /// <summary>
    /// Pairs a situation, which the test's switch matches by its text, with the exact error line it
    /// must log. The last row has no case of its own and runs through default, so a new or misspelt
    /// situation would end up there too.
    /// </summary>
    public static TheoryData<string, string> WrongSides => new()
    {
        { "command sent by a dedicated server", "Command function CmdAttack called on server." },
        { "client call sent by a client", "RPC Function RpcAttack called on client." },
        { "command received on a client", "Command CmdAttack called on client." },
        { "client call received on a server", "RPC RpcAttack called on server." },
    };

    [Theory]
    [MemberData(nameof(WrongSides))]
    public void Calls_on_the_wrong_side_log_an_error_and_do_nothing(string situation, string line)
    {
        var server = _net.StartServer();
        var client = _net.StartClient();
        var serverAvatar = server.Find<TestAvatar>(server.Server.Connections[0].PlayerObjects[0]);
        var clientAvatar = client.Find<TestAvatar>(client.Client.LocalPlayers[0]);
        var sent = new List<byte[]>();
        // No channel is filtered out here, so a call that slipped out on another channel would
        // still be found by the last check.
        _net.Network.Sent = (_, _, data, _) => sent.Add(data);
        using var log = new LogCapture(LogScope.Flow);

        switch (situation)
        {
            case "command sent by a dedicated server": serverAvatar.CallCmdAttack(); break;
            case "client call sent by a client": clientAvatar.CallRpcAttack(); break;
            // The first two situations use the sending methods; these last two call the receiving
            // Invoker directly with an empty reader, which tests the receiving side's check
            // without a forged frame.
            case "command received on a client": TestAvatar.CmdAttackCall.Invoker(clientAvatar, new NetReader([])); break;
            default: TestAvatar.RpcAttackCall.Invoker(serverAvatar, new NetReader([])); break;
        }
        _net.Step(5);

        Assert.Contains(line, log.LinesAt(LogLevel.Error));
        Assert.DoesNotContain(serverAvatar.Events, e => e.StartsWith("CmdAttack") || e.StartsWith("RpcAttack"));
        Assert.DoesNotContain(clientAvatar.Events, e => e.StartsWith("CmdAttack") || e.StartsWith("RpcAttack"));
        Assert.DoesNotContain(Frames(sent), f => f.StartsWith("5:", StringComparison.Ordinal) || f.StartsWith("2:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_command_for_an_object_the_sender_does_not_own_is_dropped()
    {
        var server = _net.StartServer();
        var owner = _net.StartClient();
        var other = _net.StartClient();
        _net.Step(5);
        var ownerAvatarId = owner.Client.LocalPlayers[0].NetId;
        // The copy has to exist on the other client, so the command names a real object that this
        // client knows but does not own.
        Assert.True(other.Client.TryGetObject(ownerAvatarId, out var foreign));
        using var log = new LogCapture(LogScope.Flow);

        // The other client forges a command for the owner's avatar.
        var writer = new NetWriter();
        int start = MessageFrame.Begin(writer, MessageTypes.Command);
        writer.WritePackedInt32(TestAvatar.kCmdCmdAttack);
        writer.WriteNetId(ownerAvatarId);
        MessageFrame.End(writer, start);
        other.Client.Connection!.SendFrame(writer.WrittenSpan);
        _net.Step(5);

        server.Server.TryGetObject(ownerAvatarId, out var target);
        Assert.DoesNotContain("CmdAttack", server.Find<TestAvatar>(target).Events);
        Assert.True(log.Contains(LogLevel.Warning, "does not own"));
        // Both connections are still there: a command for a foreign object costs the sender that
        // command, not its connection.
        Assert.Equal(2, server.Server.Connections.Count);
    }

    /// <summary>
    /// Type 48 is accepted for custom messages while 47 is refused at registration, and sending
    /// under the built-in type 5 throws. Both ends register a handler for 48, and the exact list
    /// shows that the sender's own stayed silent. The payload 06 03 is the two network ids 5 and 2,
    /// each plus one, in field order.
    /// </summary>
    [Fact]
    public void Custom_messages_reach_the_handlers_of_their_type_in_field_order()
    {
        var server = _net.StartServer();
        var client = _net.StartClient();
        var received = new List<string>();
        server.Server.RegisterHandler(48, (from, reader) =>
        {
            var message = new DamageMessage();
            message.Deserialize(reader);
            received.Add($"server:{message.netId}:{message.attackPlayerId}:{from.PlayerObjects.Count}");
        });
        client.Client.Connection!.RegisterHandler(48, (_, reader) => received.Add("client"));
        var sent = new List<byte[]>();
        _net.Network.Sent = (_, _, data, _) => sent.Add(data);

        Assert.True(client.Client.Send(48, new DamageMessage { netId = new NetId(5), attackPlayerId = new NetId(2) }));
        _net.Step(5);

        Assert.Equal(["server:5:2:1"], received);
        Assert.Contains("48:0603", Frames(sent));
        Assert.Throws<ArgumentOutOfRangeException>(() => server.Server.RegisterHandler(47, (_, _) => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => client.Client.Send(5, new DamageMessage()));
    }
}

/// <summary>
/// Covers the rules for declaring calls: within a component class, base classes included, a call
/// must be distinct both by id and by name. A clash surfaces when a template with that component is
/// registered, before any message could be resolved to the wrong call.
/// </summary>
public sealed class CallDeclarationTests
{
    private sealed class TwoCallsOneId : NetComponent
    {
        public static readonly NetCall First = NetCall.ClientCall<TwoCallsOneId>(7, "RpcFirst", _ => { });
        public static readonly NetCall Second = NetCall.ClientCall<TwoCallsOneId>(7, "RpcSecond", _ => { });
    }

    /// <summary>
    /// These two differ in both kind and id, so the shared name alone has to be enough for a
    /// refusal.
    /// </summary>
    private sealed class TwoCallsOneName : NetComponent
    {
        public static readonly NetCall AsCommand = NetCall.Command<TwoCallsOneName>(21, "Hit", _ => { });
        public static readonly NetCall AsClientCall = NetCall.ClientCall<TwoCallsOneName>(22, "Hit", _ => { });
    }

    private class BaseWithCall : NetComponent
    {
        public static readonly NetCall Shared = NetCall.Command<BaseWithCall>(11, "CmdShared", _ => { });
    }

    private sealed class DerivedWithCall : BaseWithCall
    {
        public static readonly NetCall Own = NetCall.Command<DerivedWithCall>(12, "CmdOwn", _ => { });
    }

    /// <summary>
    /// Clashes with an inherited call: its id 13 is free, but BaseWithCall already declares
    /// CmdShared under 11.
    /// </summary>
    private sealed class DerivedReusingName : BaseWithCall
    {
        public static readonly NetCall Again = NetCall.Command<DerivedReusingName>(13, "CmdShared", _ => { });
    }

    /// <summary>
    /// The error must name both calls with declaring class, kind and id. For DerivedReusingName
    /// that means BaseWithCall appears in the message, although it is not the component that was
    /// added.
    /// </summary>
    [Theory]
    [InlineData(typeof(TwoCallsOneId), "TwoCallsOneId.RpcFirst (ClientCall 7)", "TwoCallsOneId.RpcSecond (ClientCall 7)")]
    [InlineData(typeof(TwoCallsOneName), "TwoCallsOneName.Hit (Command 21)", "TwoCallsOneName.Hit (ClientCall 22)")]
    [InlineData(typeof(DerivedReusingName), "BaseWithCall.CmdShared (Command 11)", "DerivedReusingName.CmdShared (Command 13)")]
    public void Two_calls_of_one_class_under_one_id_or_one_name_are_refused_when_its_template_is_registered(Type component, string one, string other)
    {
        var template = new SceneObject("Twins");
        template.AddComponent<NetIdentity>();
        template.AddComponent(component);
        var e = Assert.Throws<InvalidOperationException>(() => new NetTemplates().Register(template));
        Assert.Contains(one, e.Message);
        Assert.Contains(other, e.Message);
    }

    [Fact]
    public void Finding_the_call_a_message_names_on_its_object_allocates_nothing()
    {
        var avatar = new SceneObject("Avatar");
        var identity = avatar.AddComponent<NetIdentity>();
        avatar.AddComponent<NetMotion>();
        var target = avatar.AddComponent<DerivedWithCall>();
        // Id 11 is declared by the base class, yet it resolves to the derived component, past the
        // NetMotion that was added before it. This first lookup runs outside the probe, so
        // one-time setup it triggers is not measured.
        Assert.True(NetCallTable.TryResolve(NetCallKind.Command, 11, identity, out var call, out var found));
        Assert.Same(BaseWithCall.Shared, call);
        Assert.Same(target, found);

        AllocationProbe.AssertNone(AllocationProbe.BytesPerRun(() =>
        {
            for (int i = 0; i < 100; i++) NetCallTable.TryResolve(NetCallKind.Command, 12, identity, out _, out _);
        }));
    }

    [Fact]
    public void A_class_takes_its_own_calls_and_those_of_its_base_classes_and_templates_know_their_ids()
    {
        var table = NetCallTable.Of(typeof(DerivedWithCall));
        Assert.Equal(["CmdOwn", "CmdShared"], table.Calls.Select(c => c.Name));
        Assert.Same(BaseWithCall.Shared, table.Find(NetCallKind.Command, 11));
        // The table is keyed by kind as well as id: 11 is known as a command, so asking for a
        // client call 11 gives null.
        Assert.Null(table.Find(NetCallKind.ClientCall, 11));

        var template = new SceneObject("Derived");
        template.AddComponent<NetIdentity>();
        template.AddComponent<DerivedWithCall>();
        var templates = new NetTemplates();
        templates.Register(template);
        Assert.True(templates.DeclaresCall(NetCallKind.Command, 12));
        // Id 13 belongs to DerivedReusingName, which is not registered with these templates, so
        // they do not know it.
        Assert.False(templates.DeclaresCall(NetCallKind.Command, 13));
    }
}
