/*
 * Runs a server and a client on GameNet, removes the server once the client's avatar is in play,
 * and checks what the client is left with. Client state is read and changed inside client.Run,
 * while net.StepUntil moves the simulation on until a condition holds. Both tests wait for isGame
 * first, so that the loss falls during play and not while joining.
 */
using Engine.UI;
using StreetPanic.Tests.Net.Support;

namespace StreetPanic.Tests.GameSceneTests;

/// <summary>A client in play whose server goes away: a popup with the reason, no HUD, and one way back to the title.</summary>
public sealed class ServerLostTests
{
    [Fact]
    public void A_server_that_stops_during_play_leaves_a_popup_with_its_reason_no_HUD_and_a_way_back_to_the_title()
    {
        using var net = new GameNet();
        var server = net.StartServer();
        var client = net.ConnectClient("client", playerName: "P");
        net.EnterGame(client);
        Assert.True(net.StepUntil(() => client.Run(() => client.Network.GetLocalPlayer() is { isGame: true })), "the avatar never came into play");
        // The id and the HUD canvas are taken while the connection is up, because the avatar is
        // despawned with it and the later checks still need both.
        var (avatarId, hud) = client.Run(() =>
            (client.Network.GetLocalPlayer()!.NetId.Value, Game.instance!.buttonAttack!.GetComponentInParent<UICanvas>()!.Object));

        net.Remove(server);
        Assert.True(net.StepUntil(() => client.Run(() => Game.instance?.connectionLostPopup is { } p && p.Object.ActiveInHierarchy)), "no popup");

        var (text, hudShown, ok, caption) = client.Run(() =>
        {
            var popup = Game.instance!.connectionLostPopup!;
            var button = popup.GroupOf(Popup.Style.Ok)!.Object.GetComponentInChildren<UIButton>()!;
            return (popup.Message, hud.ActiveInHierarchy, button, button.GetComponentInChildren<UIText>()!.Text);
        });
        Assert.Equal("Connection to the server lost.\nThe server is shutting down.", text);
        Assert.Equal(ConnectionLostPopup.ButtonCaption, caption);
        Assert.False(hudShown, "the HUD still shows");
        Assert.True(client.Log.Contains(NetworkController.ServerLostLogPrefix + "RemoteClosed (ServerStopping)"));
        // Every copy of the server's objects went with the connection, each told once, with its own id.
        Assert.Equal(1, client.Log.CountExact("OnDespawned:" + avatarId));
        Assert.Equal(1, client.Log.CountExact("RemovePlayer:" + avatarId));
        Assert.False(client.Log.Contains("RemovePlayer:" + uint.MaxValue));

        client.Run(() => ok.Click());
        Assert.True(net.StepUntil(() => client.CurrentScene == TitleScene.Name), "OK did not lead to the title");
        Assert.True(client.Log.Contains(ReturnToTitle.LogLine));
        // The button was fetched before the scene changed, so this old reference shows that the
        // popup went away with the game scene.
        Assert.False(client.Run(() => ok.IsActiveAndEnabled));
    }

    [Fact]
    public void A_menu_open_when_the_server_goes_closes_so_the_player_sees_why()
    {
        using var net = new GameNet();
        var server = net.StartServer();
        var client = net.ConnectClient("client", playerName: "P");
        net.EnterGame(client);
        Assert.True(net.StepUntil(() => client.Run(() => client.Network.GetLocalPlayer() is { isGame: true })), "the avatar never came into play");
        var menu = client.Run(() => client.World.FindComponent<GameMenu>()!);
        client.Run(() => menu.Open());
        // A frame passes with the menu open, so the server is lost with the menu already up.
        net.Step();
        Assert.True(client.Run(() => menu.IsOpen));

        net.Remove(server);
        Assert.True(net.StepUntil(() => client.Run(() => Game.instance?.connectionLostPopup is { } p && p.Object.ActiveInHierarchy)), "no popup");
        Assert.False(client.Run(() => menu.IsOpen), "the menu still hides the news");
        // The hold on player input has to be gone as well as the menu; checking IsOpen alone would
        // miss a hold left behind.
        Assert.False(client.Run(() => PlayerInputHold.IsHeld(client.World)));
    }
}
