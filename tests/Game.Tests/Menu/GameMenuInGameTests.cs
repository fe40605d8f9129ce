/*
 * Plays menu, death and hint scenarios on clients joined to a dedicated server that AvatarGame
 * runs beside them. Each test joins a client, acts on it inside client.Run, then steps the whole
 * game so the effects can travel between client and server. Singletons such as
 * AppController.Instance and Game.instance are read inside Run or the beforeEntering callback,
 * where they stand for that peer. Results are checked on both sides: components and settings on
 * the client, log lines and connection count on the server.
 */
using Engine;
using StreetPanic.Tests.Net.Support;
using StreetPanic.Tests.PlayerTests.Support;

namespace StreetPanic.Tests.Menu;

/// <summary>The menu and the controls hint over a game in play, against a dedicated server.</summary>
public sealed class GameMenuInGameTests : IDisposable
{
    private readonly AvatarGame _game = new();

    public void Dispose() => _game.Dispose();

    private static GameMenu MenuOf(GamePeer peer) => peer.World.FindComponent<GameMenu>()!;

    [Fact]
    public void Leave_game_goes_back_to_the_title_and_the_server_removes_the_player_once()
    {
        var client = _game.Join("client");
        // The id is read before leaving, because the local avatar is gone once the client is back
        // on the title, and the server's log line is matched by it.
        uint id = client.Run(() => AvatarGame.LocalOf(client)!.NetId.Value);
        client.Run(() => MenuOf(client).Open());
        _game.Step();
        Assert.True(client.Run(() => MenuOf(client).parts!.Leave.Object.ActiveInHierarchy));
        Assert.True(client.Run(() => AvatarGame.LocalOf(client)!.isInputHeld));

        client.Run(() => MenuOf(client).parts!.Leave.Click());
        Assert.True(_game.StepUntil(() => client.CurrentScene == TitleScene.Name && client.Run(() => AppController.Instance!.FaderAlpha == 0f)),
            "the client never came back to the title");
        // Two more seconds at 60 frames each give a repeated removal time to reach the log, so the
        // count of one below means more than "one so far".
        _game.Step(120);

        Assert.False(client.Run(() => MenuOf(client).IsOpen));
        Assert.False(client.Run(() => client.Network.isNetworkActive));
        Assert.True(client.Log.Contains(GameMenu.LeaveLogLine));
        Assert.True(client.Log.Contains(ReturnToTitle.LogLine));
        Assert.Equal(1, _game.Server.Log.CountExact("RemovePlayer:" + id));
        Assert.Equal(0, _game.Server.Run(() => _game.Server.Network.Server!.Connections.Count));
    }

    [Fact]
    public void Killed_while_the_menu_is_open_the_menu_closes_so_the_banner_shows_and_the_title_takes_the_keys()
    {
        var client = _game.Join("client");
        client.Run(() => MenuOf(client).Open());
        var weapon = client.Run(() => FakeWeapon.Over(AvatarGame.LocalOf(client)!));
        // Switching the weapon off for three frames and on again breaks the contact and makes a
        // new one, once per life point. The last switch-on gets its frames from the Step after the
        // loop.
        for (int hit = 1; hit <= Player.MaxLife; hit++)
        {
            _game.Step(3);
            client.Run(() => weapon.SetOn(false));
            _game.Step(3);
            client.Run(() => weapon.SetOn(true));
        }
        _game.Step(3);

        Assert.True(client.Run(() => Game.instance!.deathBanner!.isShown));
        Assert.False(client.Run(() => MenuOf(client).IsOpen));
        Assert.False(client.Run(() => PlayerInputHold.IsHeld(client.World)));
        // Back on the title, the keys are the title's: nothing is left open to press unseen.
        Assert.True(_game.StepUntil(() => client.CurrentScene == TitleScene.Name, maxFrames: 600), "the client never came back to the title");
        Assert.False(client.Run(() => MenuOf(client).IsOpen));
    }

    [Fact]
    public void The_controls_hint_shows_on_the_first_game_for_a_few_seconds_and_never_again()
    {
        var first = _game.Join("first");
        _game.Step(2);
        Assert.Equal(1, first.Log.CountExact(ControlsHint.ShownLogLine));
        var hint = first.Run(() => first.World.FindComponent<ControlsHint>()!);
        Assert.True(first.Run(() => hint.IsShowing));
        // It takes no pointers: the stick under it still works.
        Assert.False(first.Run(() => hint.Band!.GetComponent<Engine.UI.UIImage>()!.RaycastTarget));
        // Stops half a second short of the end at 60 frames a second, then goes 60 frames further
        // to pass it. With ShowSeconds at 5, that would be 270 frames and then 330.
        _game.Step((int)(ControlsHint.ShowSeconds * 60) - 30);
        Assert.True(first.Run(() => hint.IsShowing));
        _game.Step(60);
        Assert.False(first.Run(() => hint.IsShowing));
        Assert.Equal("1", first.Run(() => first.World.Settings.GetString(MenuSettings.ControlsHintShownKey)));
        Assert.Equal(1, first.Log.CountExact(ControlsHint.ShownLogLine));

        // A player whose device showed it before does not see it again.
        var seasoned = _game.Join("seasoned", beforeEntering: () =>
            AppController.Instance!.World.Settings.SetString(MenuSettings.ControlsHintShownKey, "1"));
        // The first client had logged its hint within two frames, so thirty without the line are
        // enough to show that the stored "1" suppresses it.
        _game.Step(30);
        Assert.False(seasoned.Log.Contains(ControlsHint.ShownLogLine));
        Assert.False(seasoned.Run(() => seasoned.World.FindComponent<ControlsHint>()!.IsShowing));
    }
}
