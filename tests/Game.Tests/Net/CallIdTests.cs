/*
 * Pins the numeric ids by which commands and client calls are found, since both ends of a
 * connection must agree on them. One table, Ids, feeds two tests: the first looks up each row by
 * its wire id, the second compares a class's full list with its rows. The remaining tests check
 * that calls of the same name in different classes stay apart, and that each networked class has
 * its name and channel.
 */
using System.Reflection;
using Engine.Net.Replication;

namespace StreetPanic.Tests.Net;

/// <summary>The ids of every command and client call, declared per class.</summary>
public sealed class CallIdTests
{
    /// <summary>
    /// Columns are the declaring class, the kind, the id's field, the method name, the signed id
    /// and the same 32 bits unsigned. A negative id gains 4294967296: -60028767 becomes 4234938529.
    /// A positive one stays the same.
    /// </summary>
    public static TheoryData<Type, NetCallKind, string, string, int, uint> Ids => new()
    {
        { typeof(Player), NetCallKind.Command, "kCmdCmdAddPlayer", "CmdAddPlayer", -60028767, 4234938529 },
        { typeof(Player), NetCallKind.Command, "kCmdCmdAttack", "CmdAttack", 1302993129, 1302993129 },
        { typeof(Player), NetCallKind.Command, "kCmdCmdDead", "CmdDead", 2115394373, 2115394373 },
        { typeof(Player), NetCallKind.ClientCall, "kRpcRpcAttack", "RpcAttack", 2085061695, 2085061695 },
        { typeof(Player), NetCallKind.ClientCall, "kRpcRpcDead", "RpcDead", -1633508325, 2661458971 },
        { typeof(Hunter), NetCallKind.ClientCall, "kRpcRpcStartServer", "RpcStartServer", 1590614959, 1590614959 },
        { typeof(Hunter), NetCallKind.ClientCall, "kRpcRpcAttack", "RpcAttack", -498243938, 3796723358 },
        { typeof(Hunter), NetCallKind.ClientCall, "kRpcRpcDamage", "RpcDamage", -430111803, 3864855493 },
        { typeof(Npc), NetCallKind.ClientCall, "kRpcRpcStartServer", "RpcStartServer", 594564846, 594564846 },
        { typeof(Npc), NetCallKind.ClientCall, "kRpcRpcDamage", "RpcDamage", -1082311386, 3212655910 },
        { typeof(Npc), NetCallKind.ClientCall, "kRpcRpcChangeEscapeMode", "RpcChangeEscapeMode", 1747210891, 1747210891 },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void Each_call_has_its_id_and_is_declared_by_its_class(Type owner, NetCallKind kind, string field, string name, int id, uint wireId)
    {
        // The id must be a public static field of the class itself; otherwise GetField returns
        // null and the row fails here.
        Assert.Equal(id, (int)owner.GetField(field, BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!);
        // The cast must keep the bits of a negative id, and unchecked guarantees that even in a
        // build with overflow checks on.
        Assert.Equal(wireId, unchecked((uint)id));
        var call = NetCallTable.Of(owner).Find(kind, wireId);
        Assert.NotNull(call);
        Assert.Equal(name, call.Name);
        Assert.Same(owner, call.Owner);
    }

    [Fact]
    public void Each_class_declares_exactly_the_calls_of_the_table()
    {
        foreach (var owner in new[] { typeof(Player), typeof(Hunter), typeof(Npc) })
        {
            // The sequences are compared in order, so rows of one class must follow the order of
            // its call table. A call added to a class without a row here fails too.
            var expected = Ids.Select(row => ((Type)row[0], (NetCallKind)row[1], (string)row[3], (int)row[4])).Where(r => r.Item1 == owner);
            Assert.Equal(expected, NetCallTable.Of(owner).Calls.Select(c => (c.Owner, c.Kind, c.Name, c.Id)));
        }
        Assert.Empty(NetCallTable.Of(typeof(NpcBase)).Calls);
    }

    [Fact]
    public void The_two_kinds_damage_calls_are_different_entries_and_neither_serves_the_other()
    {
        // Both methods are called RpcDamage, yet their ids are -1082311386 for Npc and -430111803
        // for Hunter. Looking one up in the other's table must find nothing.
        Assert.NotEqual(Npc.kRpcRpcDamage, Hunter.kRpcRpcDamage);
        Assert.Null(NetCallTable.Of(typeof(Npc)).Find(NetCallKind.ClientCall, unchecked((uint)Hunter.kRpcRpcDamage)));
        Assert.Null(NetCallTable.Of(typeof(Hunter)).Find(NetCallKind.ClientCall, unchecked((uint)Npc.kRpcRpcDamage)));
    }

    [Theory]
    [InlineData("Player")]
    [InlineData("Npc")]
    [InlineData("Hunter")]
    public void The_networked_classes_are_known_by_name_on_channel_0(string className)
    {
        // The class is found by its full name in the assembly that holds Player, so a renamed or
        // moved class fails the row.
        var table = NetCallTable.Of(typeof(Player).Assembly.GetType("StreetPanic." + className)!);
        Assert.Equal(className, table.ClassName);
        Assert.Equal(0, table.Channel);
    }
}
