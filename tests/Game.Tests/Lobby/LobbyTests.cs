/*
 * Follows the lobby on both sides of a simulated network. On the server it checks the time spent
 * in the lobby, the rows kept for announced players, and the clean-up on leaving; on clients, the
 * wait behind the connecting popup and the way into the game. Peers are booted by GameNet and
 * advance only when it is stepped, so tests can count frames and look at the state between them.
 * Rows are named after a player's network id, which is how they are matched to players.
 */
using Engine;
using Engine.Net.Replication;
using StreetPanic.Tests.Net.Support;

namespace StreetPanic.Tests.LobbyFlow;

public sealed class LobbyTests
{
    private static global::StreetPanic.Lobby? FindLobby(GamePeer peer) => peer.Run(() => peer.World.FindComponent<global::StreetPanic.Lobby>());

    /// <summary>
    /// Row names in list order. Destroyed rows are left out, so a row counts as gone in the frame
    /// it is destroyed, even if it is still among the children.
    /// </summary>
    private static string[] RowNames(GamePeer peer, global::StreetPanic.Lobby lobby) =>
        peer.Run(() => lobby._scrollRectLobby!.Content!.Object.Children.Where(c => !c.IsDestroyed).Select(c => c.Name).ToArray());

    /// <summary>Steps the server until its lobby is loaded; the fade into it is still running then.</summary>
    private static (GamePeer Server, global::StreetPanic.Lobby Lobby) ServerInLobby(GameNet net)
    {
        var server = net.Boot("server", "-server");
        Assert.True(net.StepUntil(() => server.CurrentScene == LobbyScene.Name));
        return (server, FindLobby(server)!);
    }

    [Fact]
    public void The_server_listens_at_once_shows_the_popup_a_frame_or_two_and_leaves_when_the_fade_in_ends()
    {
        using var net = new GameNet();
        var (server, lobby) = ServerInLobby(net);
        Assert.True(server.Run(() => server.Network.IsServerActive));

        // Frames are counted from 1, and -1 means not seen yet. If the fader never cleared, the
        // difference checked at the end would be askedFrame + 1, at least 2, and so fall outside 0
        // to 1.
        int popupFrames = 0, frame = 0, faderClearFrame = -1, askedFrame = -1;
        bool popupOpened = false;
        // Ends when the server leaves the lobby; the limit of 300 frames keeps a lobby that never
        // leaves from hanging the test.
        while (server.CurrentScene == LobbyScene.Name && frame < 300)
        {
            net.Step();
            frame++;
            var (opened, popupShown, faderClear) = server.Run(() =>
                (lobby.popupConnect is not null, lobby.popupConnect is { } p && p.Object.ActiveInHierarchy, AppController.Instance!.FaderAlpha == 0f));
            // Remembers that the popup existed at some point. It can open and close between two
            // samples, so a count of 0 visible frames is accepted below while this flag must still
            // be set.
            popupOpened |= opened;
            if (popupShown) popupFrames++;
            if (faderClear && faderClearFrame < 0) faderClearFrame = frame;
            // Keeps only the first frame in which the request is in the log, as the line stays
            // there afterwards.
            if (askedFrame < 0 && server.Log.Contains("Transition:Game")) askedFrame = frame;
        }
        Assert.InRange(popupFrames, 0, 2);
        Assert.True(popupOpened, "the connecting popup never opened");
        Assert.True(askedFrame > 0, "the lobby never asked for the game scene");
        // Asked in the frame the fade-in ended, or the next one.
        Assert.InRange(askedFrame - faderClearFrame, 0, 1);
        Assert.True(net.StepUntil(() => server.CurrentScene == "Game"));
    }

    [Fact]
    public void Announced_players_get_rows_named_with_their_ids_and_lose_them_when_they_go()
    {
        using var net = new GameNet();
        var (server, lobby) = ServerInLobby(net);
        net.Step(2); // the set-up routine clears the list one frame in

        var (first, second) = server.Run(() =>
        {
            var network = server.Network;
            Player Spawn(string name)
            {
                // The order matters: spawning gives the player its network id, which names the
                // row, and the name is set before AddPlayer announces the player to the lobby.
                var obj = server.World.Instantiate(network.PlayerTemplate!);
                Assert.True(network.Server!.Spawn(obj));
                var player = obj.GetComponent<Player>()!;
                player.Network_playerName = name;
                network.AddPlayer(player);
                return player;
            }
            return (Spawn("あ"), Spawn("い"));
        });
        var ids = server.Run(() => (first.NetId.Value.ToString(), second.NetId.Value.ToString()));
        // Rows stand in the order of the announcements.
        Assert.Equal([ids.Item1, ids.Item2], RowNames(server, lobby));
        var texts = server.Run(() => lobby._scrollRectLobby!.Content!.Object.Children
            .Select(c => c.GetComponentInChildren<Engine.UI.UIText>(includeInactive: true)!.Text).ToArray());
        Assert.Equal(["あ", "い"], texts);
        Assert.True(server.Run(() => lobby._scrollRectLobby!.Content!.Object.Children.All(c => c.ActiveSelf)));

        // The network destroys the first avatar: its row goes, in the same frame.
        server.Run(() => server.Network.Server!.Destroy(first.GetComponent<NetIdentity>()));
        // No frame is stepped between the destruction and this check, so the row must go within
        // the same call.
        Assert.Equal([ids.Item2], RowNames(server, lobby));
        server.Run(() => server.Network.Server!.Destroy(second.GetComponent<NetIdentity>()));
        Assert.Empty(RowNames(server, lobby));
    }

    [Fact]
    public void A_removal_without_a_row_is_logged_and_changes_nothing()
    {
        using var net = new GameNet();
        var (server, lobby) = ServerInLobby(net);
        net.Step(2);
        // The player is spawned but never passed to AddPlayer, so it has an id and no row. Calling
        // OnRemovePlayer directly then takes the path where no row is found.
        var id = server.Run(() =>
        {
            var obj = server.World.Instantiate(server.Network.PlayerTemplate!);
            server.Network.Server!.Spawn(obj);
            var player = obj.GetComponent<Player>()!;
            lobby.OnRemovePlayer(player);
            return player.NetId.Value;
        });
        Assert.Contains("NoLobbyWithPlayer:" + id, server.Log.LinesAt(LogLevel.Error));
        Assert.Empty(RowNames(server, lobby));
    }

    [Fact]
    public void Leaving_the_lobby_stops_its_routine_and_unsubscribes_both_callbacks()
    {
        using var net = new GameNet();
        var (server, lobby) = ServerInLobby(net);
        // Taken while the lobby is still loaded, so that the routine can be checked after the
        // scene has changed.
        var routine = server.Run(() => lobby.processSetup);
        Assert.NotNull(routine);
        Assert.True(net.StepUntil(() => server.CurrentScene == "Game"));

        var (add, remove) = server.Run(() => (server.Network.onAddPlayer, server.Network.onRemovePlayer));
        // A null delegate has no subscribers left, so the lobby's handlers are gone and nobody
        // else has added one.
        Assert.Null(add);
        Assert.Null(remove);
        Assert.True(server.Run(() => routine!.IsDone));
        // A later announcement reaches no one and fails nothing.
        server.Run(() =>
        {
            var obj = server.World.Instantiate(server.Network.PlayerTemplate!);
            server.Network.Server!.Spawn(obj);
            server.Network.AddPlayer(obj.GetComponent<Player>()!);
        });
        // A handler left behind would run here against a lobby whose scene is gone.
        Assert.Empty(server.Log.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_client_waits_in_the_lobby_behind_the_connecting_popup_while_its_attempt_lasts()
    {
        // Without a server, the attempt fails once the request has gone out and nothing came back: 6 s here.
        using var net = new GameNet(latency: 3);
        var client = net.Boot("client");
        Assert.True(net.StepUntil(() => client.CurrentScene == TitleScene.Name && client.Run(() => AppController.Instance!.FaderAlpha == 0f), 1800));
        Assert.True(client.Run(() => AppController.Transition(LobbyScene.Name)));
        Assert.True(net.StepUntil(() => client.CurrentScene == LobbyScene.Name));
        // 300 frames are 5 s, short of the 6 s the attempt lasts (3 s each way), so the client
        // must still be waiting.
        net.Step(300);

        var lobby = FindLobby(client)!;
        Assert.Equal(LobbyScene.Name, client.CurrentScene);
        Assert.True(client.Run(() => lobby.popupConnect is { } popup && popup.Object.ActiveInHierarchy && popup.Message == global::StreetPanic.Lobby.ConnectingMessage));
        // The retry popup is only created when needed, so null shows that no failure has been
        // reported yet.
        Assert.Null(client.Run(() => lobby.popupRetry));
        Assert.False(client.Log.Contains("Transition:Game"));
    }

    [Fact]
    public void Clients_pass_through_the_lobby_into_the_game_and_the_server_announces_each()
    {
        using var net = new GameNet();
        var server = net.StartServer();
        var clients = new[] { net.Boot("client1"), net.Boot("client2") };
        foreach (var client in clients)
        {
            Assert.True(net.StepUntil(() => client.CurrentScene == TitleScene.Name && client.Run(() => AppController.Instance!.FaderAlpha == 0f)));
            Assert.True(client.Run(() => AppController.Transition(LobbyScene.Name)));
        }
        Assert.True(net.StepUntil(() => clients.All(c => c.CurrentScene == "Game")));
        // Waited for separately, since a client can be in the game scene before the server has
        // logged its player.
        Assert.True(net.StepUntil(() => server.Log.Lines.Count(l => l.StartsWith("AddPlayer:", StringComparison.Ordinal)) == 2));
        foreach (var client in clients)
        {
            // The id comes from the client's own player and is looked up in the server's log. With
            // two lines in total and one for each id, no player is announced twice.
            uint id = client.Run(() => client.Network.GetLocalPlayer()!.NetId.Value);
            Assert.Equal(1, server.Log.CountExact("AddPlayer:" + id));
        }
    }
}
