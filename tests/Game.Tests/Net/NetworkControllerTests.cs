/*
 * Checks what a peer's network controller takes from the command line, the stored settings and its
 * own fields, and how the server answers lookups and misdirected calls. Tests that need only the
 * start-up state boot a peer and read it at once; the others start a server and connect clients
 * over the in-memory network. State is read through each peer's Run, and frames are stepped
 * between an action and its check so that messages can arrive.
 */
using Engine;
using Engine.Net.Serialization;
using StreetPanic.Tests.Net.Support;

namespace StreetPanic.Tests.Net;

/// <summary>
/// Cases that expect a refusal pass waitForAvatar: false, because ConnectClient otherwise asserts
/// that the client got its avatar.
/// </summary>
public sealed class NetworkControllerTests
{
    /// <summary>
    /// The match is on the whole argument and on case: a different case, a second dash, a missing
    /// dash or a trailing space leaves server mode off. The position does not matter, as the case
    /// with "-server" in fourth place shows.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "-server" }, true)]
    [InlineData(new[] { "-bot", "--log-file", "x.log", "-server" }, true)]
    [InlineData(new[] { "-Server" }, false)]
    [InlineData(new[] { "-SERVER" }, false)]
    [InlineData(new[] { "--server" }, false)]
    [InlineData(new[] { "server" }, false)]
    [InlineData(new[] { "-server " }, false)]
    public void Only_an_argument_that_is_exactly_dash_server_selects_server_mode(string[] args, bool serverMode)
    {
        using var net = new GameNet();
        var peer = net.Boot("peer", args);
        Assert.Equal(serverMode, peer.Run(() => peer.Network.isServerMode));
        // The log numbers arguments from 1, so "-server" as the fourth argument must appear as
        // "arg[4]-server".
        for (int i = 0; i < args.Length; i++) Assert.True(peer.Log.Contains($"arg[{i + 1}]{args[i]}"));
        Assert.True(peer.Log.HasStartingWith("commandLine:"));
    }

    [Fact]
    public void Without_dash_server_the_program_goes_nowhere_by_itself()
    {
        using var net = new GameNet();
        var client = net.Boot("client");
        // The 300 frames leave time for a scene change or a connection to begin before the peer is
        // checked to be idle in the title scene.
        net.Step(300);
        Assert.Equal(TitleScene.Name, client.CurrentScene);
        Assert.False(client.Run(() => client.Network.isNetworkActive));
    }

    [Fact]
    public void The_server_listens_on_7777_whatever_serverPort_holds_and_the_client_uses_serverPort()
    {
        using var net = new GameNet();
        // Boot is used in place of StartServer so that serverPort can be changed before the server
        // begins to listen.
        var server = net.Boot("server", "-server");
        server.Run(() => server.Network.serverPort = 9000);
        Assert.True(net.StepUntil(() => server.Run(() => server.Network.IsServerActive)));
        Assert.Equal(7777, server.Run(() => server.Network.Port));

        // This client aims at port 9000, the value the server was given and must have ignored. The
        // next one keeps its default port and has to get through.
        var lost = net.ConnectClient("lost", configure: n => n.serverPort = 9000, waitForAvatar: false);
        var found = net.ConnectClient("found");
        net.Step(30);
        Assert.False(lost.Run(() => lost.Network.isClientConnected));
        Assert.True(found.Run(() => found.Network.isClientConnected));
    }

    [Theory]
    [InlineData(new string[0], 4)]
    [InlineData(new[] { "--max-per-address", "2" }, 2)]
    public void The_server_takes_as_many_connections_from_one_address_as_the_command_line_allows(string[] args, int allowed)
    {
        using var net = new GameNet();
        var server = net.StartServer(args);
        // One client more than the limit tries to join from the same address, so exactly one must
        // be turned away.
        var clients = Enumerable.Range(0, allowed + 1)
            .Select(i => net.ConnectClient($"home {i}", waitForAvatar: false, address: "192.168.1.20")).ToList();
        var elsewhere = net.ConnectClient("elsewhere", address: "192.168.1.21");
        net.Step(30);

        // The total is the allowed clients plus the one from the other address: with a limit of 2,
        // three clients try from the first address, two stay, and the server holds 2 + 1 = 3
        // connections.
        Assert.Equal(allowed + 1, server.Run(() => server.Network.Server!.Connections.Count));
        Assert.Equal(allowed, clients.Count(c => c.Run(() => c.Network.isClientConnected)));
        Assert.True(elsewhere.Run(() => elsewhere.Network.isClientConnected));
    }

    [Fact]
    public void A_port_on_the_command_line_moves_both_ends()
    {
        using var net = new GameNet();
        var server = net.StartServer("--port", "7790");
        Assert.Equal(7790, server.Run(() => server.Network.Port));
        // The client is only booted, not connected: the test compares the port it would use with
        // the one the server listens on.
        var client = net.Boot("client", "--port", "7790");
        Assert.Equal(7790, client.Run(() => client.Network.serverPort));
    }

    [Fact]
    public void The_server_address_comes_from_the_stored_setting()
    {
        using var net = new GameNet();
        var peer = net.Boot("peer");
        Assert.Equal(NetworkController.DefaultServerAddress, peer.Run(() => peer.Network.serverAddress));
        peer.Run(() =>
        {
            peer.World.Settings.SetString(NetworkController.ServerAddressSetting, "10.0.0.5");
            // The peer's own controller already holds the default address, so a second one is
            // created after the setting is stored to show where the value comes from. It is
            // destroyed at once so that the peer is not left with two controllers.
            var other = peer.World.CreateObject("other").AddComponent<NetworkController>();
            Assert.Equal("10.0.0.5", other.serverAddress);
            peer.World.DestroyImmediate(other.Object);
        });
    }

    [Fact]
    public void Lookups_find_players_by_id_and_answer_none_for_unknown_ids_and_missing_players()
    {
        using var net = new GameNet();
        var server = net.StartServer();
        Assert.Null(server.Run(() => server.Network.GetRandomPlayer()));
        Assert.Null(server.Run(() => server.Network.GetPlayerInConnection(null)));

        // A client that never asks for its player: a connection without one.
        var bare = net.ConnectClient("bare", configure: n => n.AutoAddPlayer = false, waitForAvatar: false);
        Assert.True(net.StepUntil(() => server.Run(() => server.Network.Server!.Connections.Count) == 1));
        net.Step(10);
        // One connection exists now but has no player, so the random pick must still answer none
        // and not fail.
        Assert.Null(server.Run(() => server.Network.GetRandomPlayer()));

        var client = net.ConnectClient("client");
        uint id = client.Run(() => client.Network.GetLocalPlayer()!.NetId.Value);
        Assert.Equal(id, server.Run(() => server.Network.GetPlayer(new NetId(id))!.NetId.Value));
        // Only one avatar has been spawned, so an id 100 above it belongs to no player.
        Assert.Null(server.Run(() => server.Network.GetPlayer(new NetId(id + 100))));
        Assert.Null(server.Run(() => server.Network.GetPlayer(NetId.Invalid)));
        // The random pick lands on the bare connection or on the player's; never on anyone else.
        var picks = server.Run(() => Enumerable.Range(0, 50).Select(_ => server.Network.GetRandomPlayer()?.NetId.Value).ToHashSet());
        Assert.Subset(new HashSet<uint?> { null, id }, picks);
        // Both outcomes must turn up, none for the bare connection and the id for the player's.
        // The set holds null as an element of its own, and with two equally likely connections 50
        // draws practically never miss one.
        Assert.Equal(2, picks.Count);
        Assert.Null(bare.Run(() => bare.Network.GetLocalPlayer()));
    }

    /// <summary>
    /// Two cases start a call from the side that may not send it; the other two run the receiving
    /// code on the side that may not receive it. Each must log its line as an error and change
    /// nothing on the client.
    /// </summary>
    [Theory]
    [InlineData("command on the dedicated server", "Command function CmdAttack called on server.")]
    [InlineData("client call on a client", "RPC Function RpcDamage called on client.")]
    [InlineData("command received on a client", "Command CmdDead called on client.")]
    [InlineData("client call received on the server", "RPC RpcChangeEscapeMode called on server.")]
    public void Calls_on_the_wrong_side_are_logged_and_do_nothing(string situation, string line)
    {
        using var net = new GameNet();
        var server = net.StartServer();
        ServerNpcs.AddManager(server);
        var client = net.ConnectClient("client");
        uint npcId = ServerNpcs.SpawnCivilian(server);
        // The client must know the NPC before the switch, since one case calls it there and the
        // checks at the end read the client's copy.
        Assert.True(net.StepUntil(() => ServerNpcs.Find(client, npcId) is not null));
        uint playerId = client.Run(() => client.Network.GetLocalPlayer()!.NetId.Value);

        switch (situation)
        {
            case "command on the dedicated server":
                server.Run(() => server.Network.GetPlayer(new NetId(playerId))!.CallCmdAttack());
                break;
            case "client call on a client":
                client.Run(() => ((Npc)ServerNpcs.Find(client, npcId)!).CallRpcDamage(NetId.Invalid));
                break;
            case "command received on a client":
                // Running the registered invoker directly stands for a message that arrived, as
                // the normal sending path would not deliver a command to a client.
                client.Run(() => InvokeRegistered(Engine.Net.Replication.NetCallKind.Command, Player.kCmdCmdDead, client.Network.GetLocalPlayer()!));
                break;
            case "client call received on the server":
                server.Run(() => InvokeRegistered(Engine.Net.Replication.NetCallKind.ClientCall, Npc.kRpcRpcChangeEscapeMode, ServerNpcs.Find(server, npcId)!));
                break;
        }
        net.Step(5);
        // The error is expected in the log of the peer where the call ran: the two situations that
        // end in "server" read the server's log, the two that end in "client" the client's.
        var log = situation.EndsWith("server", StringComparison.Ordinal) || situation.Contains("dedicated", StringComparison.Ordinal) ? server.Log : client.Log;
        Assert.Contains(line, log.LinesAt(LogLevel.Error));
        Assert.False(client.Log.HasStartingWith("RpcAttack"));
        Assert.Equal("", client.Run(() => ServerNpcs.Find(client, npcId)!._textTalk!.Text));
        // The NPC starts with one life, so 1 here means that no damage was applied.
        Assert.Equal(1, ServerNpcs.Find(client, npcId)!.life);
    }

    /// <summary>
    /// Finds the call by the target's concrete type, kind and id, and runs it as if received. Ids
    /// are int constants while the table is keyed by uint, so the unchecked cast keeps the bit
    /// pattern: -1 would become 4294967295. The reader is empty, so use it only for calls that are
    /// refused before they read arguments or that take none.
    /// </summary>
    private static void InvokeRegistered(Engine.Net.Replication.NetCallKind kind, int id, Engine.Net.Replication.NetComponent target) =>
        Engine.Net.Replication.NetCallTable.Of(target.GetType()).Find(kind, unchecked((uint)id))!.Invoker(target, new NetReader([]));
}
