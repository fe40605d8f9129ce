/*
 * Follows an avatar from joining to removal, on a dedicated server, on other clients and on a
 * host. Most checks count exact log lines, since an event that runs twice leaves the same final
 * state but one line too many. The player name is written to the avatar template before
 * connecting, and the new avatar claims it through CmdAddPlayer, after which the server's values
 * replicate to the clients.
 */
using Engine;
using StreetPanic.Tests.Net.Support;

namespace StreetPanic.Tests.Net;

public sealed class PlayerLifecycleTests
{
    [Fact]
    public void A_joining_client_claims_its_name_gets_weapon_1_and_is_announced_once_on_the_server()
    {
        using var net = new GameNet();
        var server = net.StartServer();
        // ConnectClient returns only when the avatar has a weapon id above 0, so the command has
        // already reached the server and its result has come back.
        var client = net.ConnectClient("client", playerName: "たろう");

        uint id = client.Run(() => client.Network.GetLocalPlayer()!.NetId.Value);
        var onServer = server.Run(() =>
        {
            var player = server.Network.GetPlayer(new(id))!;
            return (player.playerName, player.weaponId);
        });
        Assert.Equal(("たろう", 1), onServer);
        Assert.Equal(1, server.Log.CountExact("AddPlayer:" + id));
        Assert.True(server.Log.Contains($"CmdAddPlayer:{id} name:たろう Weapon:1"));
        // The name comes back to the owner through the change hook; the weapon id without one.
        Assert.True(client.Log.Contains("OnHookPlayerName:たろう"));
        Assert.Equal(("たろう", 1), client.Run(() => (client.Network.GetLocalPlayer()!.playerName, client.Network.GetLocalPlayer()!.weaponId)));
    }

    [Fact]
    public void A_later_client_receives_earlier_avatars_with_name_and_weapon_in_their_first_state()
    {
        using var net = new GameNet();
        net.StartServer();
        // The first client is complete, name and weapon included, before the second one boots;
        // otherwise the name could reach the newcomer as a later change and run the hook.
        var first = net.ConnectClient("first", playerName: "A");
        uint firstId = first.Run(() => first.Network.GetLocalPlayer()!.NetId.Value);
        var second = net.ConnectClient("second", playerName: "B");

        // Searches the objects the second client knows from the network; Single also fails if the
        // earlier avatar arrived twice.
        var seen = second.Run(() => second.Network.Client!.Objects
            .Select(o => o.Object.GetComponent<Player>()).OfType<Player>()
            .Single(p => p.NetId.Value == firstId));
        Assert.Equal(("A", 1), second.Run(() => (seen.playerName, seen.weaponId)));
        // The first state carries the name: no hook runs for it on the newcomer.
        Assert.False(second.Log.Contains("OnHookPlayerName:A"));
    }

    [Fact]
    public void A_client_that_leaves_is_removed_once_on_the_server_while_its_avatar_still_exists()
    {
        using var net = new GameNet();
        var server = net.StartServer();
        var stays = net.ConnectClient("stays", playerName: "S");
        var leaves = net.ConnectClient("leaves", playerName: "L");
        uint id = leaves.Run(() => leaves.Network.GetLocalPlayer()!.NetId.Value);

        var seenAlive = new List<bool>();
        // Records for each removal whether the avatar was still alive and was the right one. The
        // later comparison with a single true covers the count, the identity and the timing
        // together.
        server.Run(() => server.Network.onRemovePlayer += p => seenAlive.Add(Component.IsAlive(p) && p.NetId.Value == id));
        // The peer shuts its network down and is disposed, so the server has to notice the loss by
        // itself in the frames that follow.
        net.Remove(leaves);
        Assert.True(net.StepUntil(() => server.Run(() => server.Network.GetPlayer(new(id)) is null)));
        net.Step(10);

        Assert.Equal([true], seenAlive);
        Assert.Equal(1, server.Log.CountExact("RemovePlayer:" + id));
        // The other client sees the avatar's network destruction.
        Assert.Equal(1, stays.Log.CountExact("RemovePlayer:" + id));
        Assert.Equal(1, server.Run(() => server.Network.Server!.Connections.Count));
    }

    [Fact]
    public void Writing_playerName_on_the_template_changes_only_what_the_next_avatar_claims()
    {
        using var net = new GameNet();
        var client = net.Boot("client");
        var (before, after) = client.Run(() =>
        {
            var template = client.Network.PlayerTemplate!.GetComponent<Player>()!;
            // Reading the name gives null before and after the write: on the template the value is
            // kept for the next avatar and does not become the template's own name.
            string? was = template.playerName;
            template.playerName = "next";
            return (was, template.playerName);
        });
        Assert.Null(before);
        Assert.Null(after);
    }

    [Fact]
    public void On_a_host_the_registration_runs_at_once_and_the_name_hook_runs_locally()
    {
        using var net = new GameNet();
        var host = net.Boot("host");
        host.Run(() =>
        {
            // The name has to be in place before StartHost, because the host's own avatar claims
            // it as soon as it is spawned.
            host.Network.PlayerTemplate!.GetComponent<Player>()!.playerName = "H";
            Assert.True(host.Network.StartHost());
        });
        // While there is no local player the expression is null, which does not equal 1, so the
        // wait goes on.
        Assert.True(net.StepUntil(() => host.Run(() => host.Network.GetLocalPlayer()?.weaponId) == 1));
        uint id = host.Run(() => host.Network.GetLocalPlayer()!.NetId.Value);

        Assert.Equal(1, host.Log.CountExact("AddPlayer:" + id));
        Assert.True(host.Log.Contains($"CmdAddPlayer:{id} name:H Weapon:1"));
        // Set twice in this process (claimed, then stored by the command): the hook runs each time it is set.
        Assert.Equal(2, host.Log.CountExact("OnHookPlayerName:H"));
        Assert.Equal("H", host.Run(() => host.Network.GetLocalPlayer()!.playerName));
        // A host is server and client at once, so none of the wrong-side guards, whose lines
        // contain "called on", may fire.
        Assert.DoesNotContain(host.Log.LinesAt(LogLevel.Error), l => l.Contains("called on", StringComparison.Ordinal));
    }
}
