/*
 * Follows an avatar from joining to coming into play and checks its weapon, spawn place, HUD,
 * camera and name tag. Tests that need only the finished state call Join and inspect the result.
 * Those that care about the order of events boot the client, enter the game and connect in
 * separate calls, then step frame by frame and note when each stage is first seen. Each game is
 * created inside its test and disposed with it, so nothing is shared between tests.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using StreetPanic.Tests.PlayerTests.Support;

namespace StreetPanic.Tests.PlayerTests;

/// <summary>How an avatar is equipped on every client and how the local one is placed and wired to the HUD.</summary>
public sealed class PlayerSetupTests
{
    [Fact]
    public void The_local_avatar_is_armed_placed_on_a_spawn_point_and_wired_to_the_hud_and_camera()
    {
        using var game = new AvatarGame();
        // The kill count is set before the game is entered, so the HUD can pick it up as it is
        // filled; the 7KILL below comes from here.
        var client = game.Join("client", "たろう", beforeEntering: () => Mbaas.userData!.killCount = 7);

        client.Run(() =>
        {
            var avatar = AvatarGame.LocalOf(client)!;
            var hud = Game.instance!;

            var weapon = avatar.weapon!;
            var hand = avatar.GetComponentInChildren<ModelController>(includeInactive: true)!.transHandR!;
            Assert.Same(hand, weapon.Parent);
            Assert.Equal(WeaponTemplates.All[1].Name, weapon.Name);
            Assert.Equal(1, avatar.weaponParam!.id);
            var colliders = weapon.GetComponentsInChildren<Engine.Physics.Collider>(includeInactive: true);
            Assert.NotEmpty(colliders);
            // The blade's colliders start switched off and come on only during a swing, so an
            // avatar that is merely armed hits nobody.
            Assert.All(colliders, c =>
            {
                Assert.False(c.Enabled);
                Assert.Equal(Tags.Player, c.Tag);
                Assert.Equal("Attack", Layers.LayerToName(c.Layer));
            });

            // Only X and Z are compared, so a difference in height between the spawn point and the
            // avatar standing on it does not matter.
            var spawns = hud.transSpawns!.Children.Select(s => s.Position).ToArray();
            Assert.True(spawns.Any(s => Vector2.Distance(new(s.X, s.Z), new(avatar.Position.X, avatar.Position.Z)) < 0.01f), $"avatar at {avatar.Position} ");

            Assert.Equal("10/10", hud.textGaugeLife!.Text);
            Assert.Equal(1f, hud.imageGaugeLife!.FillAmount);
            Assert.Equal("7KILL", hud.textKillCount!.Text);
            // Exactly one listener: a second would run the attack handler twice for one press.
            Assert.Equal(1, hud.buttonAttack!.OnClick.ListenerCount);
            Assert.NotNull(hud.pointerEventTriggerScreen!.onPointerDown);
            Assert.NotNull(hud.pointerEventTriggerScreen.onPointerUp);
            Assert.True(avatar.GetComponent<NavAgent>()!.Enabled);

            var camera = Engine.Rendering.Camera.Main(client.World)!.GetComponent<PlayerCamera>()!;
            Assert.Same(camera, avatar.playerCamera);
            Assert.Same(avatar, camera.player);
        });
        Assert.Empty(client.Log.LinesAt(LogLevel.Error));
        Assert.Empty(client.Log.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void Until_the_server_sets_the_weapon_id_the_avatar_is_neither_armed_nor_wired_and_it_waits_a_second_on_its_spawn()
    {
        using var game = new AvatarGame();
        var client = game.Net.Boot("client");
        // The scene is entered before connecting, so that the spawn points can be cut down to one
        // before any avatar is placed.
        game.Net.EnterGame(client);
        // A single spawn point: the avatar must start on it.
        var only = client.Run(() =>
        {
            var spawns = Game.instance!.transSpawns!;
            // Any child that is not this one is detached, taking the second whenever the kept one
            // is first, until it is the only one left. The index needs at least five spawn points
            // in the scene.
            var keep = spawns.GetChild(4);
            while (spawns.ChildCount > 1) (spawns.GetChild(0) == keep ? spawns.GetChild(1) : spawns.GetChild(0)).SetParent(null);
            return keep.Position;
        });
        client.Run(() => client.Network.ConnectServer());

        // -1 stands for not seen yet. The loop ends with the first frame in play, or after 600
        // frames if that never comes.
        int unarmedFrames = 0, armedAt = -1, inPlayAt = -1;
        for (int frame = 0; frame < 600 && inPlayAt < 0; frame++)
        {
            game.Step();
            // Read in a single Run so that all the values belong to the same frame. wired is true
            // as soon as either the camera or the touch handler is set, so asserting it false
            // demands that both are missing.
            var (weaponId, armed, wired, inPlay, at) = client.Run(() =>
            {
                var avatar = AvatarGame.LocalOf(client);
                return avatar is null
                    ? (0, false, false, false, Vector3.Zero)
                    : (avatar.weaponId, avatar.weapon is not null, avatar.playerCamera is not null || Game.instance!.pointerEventTriggerScreen!.onPointerDown is not null, avatar.isGame, avatar.Position);
            });
            if (weaponId == 0)
            {
                Assert.False(armed || wired || inPlay);
                unarmedFrames++;
            }
            if (armed && armedAt < 0)
            {
                armedAt = frame;
                Assert.Equal(only, at);
            }
            // Having a weapon is not enough: through the whole wait on the spawn point, camera and
            // touch stay unconnected.
            if (armedAt >= 0 && !inPlay) Assert.False(wired);
            if (inPlay) inPlayAt = frame;
        }
        Assert.True(unarmedFrames > 0, "the avatar never showed up before its weapon id");
        // One second is 60 frames, give or take one. A stage that was never reached leaves its -1
        // behind, which makes the difference zero or negative and fails here too.
        Assert.InRange(inPlayAt - armedAt, 59, 61);
    }

    [Fact]
    public void A_joining_client_shows_no_stand_in_hud_or_view_from_above_the_hud_comes_with_the_real_values()
    {
        using var game = new AvatarGame();
        var client = game.Net.Boot("client");
        client.Run(() => Mbaas.userData!.killCount = 7);
        // Connects before entering the game, the reverse of the test above, so the avatar's
        // arrival and the scene's start overlap as the frames are watched.
        client.Run(() => client.Network.ConnectServer());
        game.Net.EnterGame(client);

        int placedAt = -1, shownAt = -1, inPlayAt = -1;
        for (int frame = 0; frame < 600 && inPlayAt < 0; frame++)
        {
            game.Step();
            // Without an avatar the distance is float.MaxValue, so an avatar that vanished after
            // being placed would fail the camera check instead of slipping through.
            var (shown, kills, inPlay, armed, cameraToAvatar) = client.Run(() =>
            {
                var hud = Game.instance!;
                var avatar = AvatarGame.LocalOf(client);
                var camera = Engine.Rendering.Camera.Main(client.World)!.Object.Position;
                return (hud.isHudShown && hud.hudCanvas!.Object.ActiveInHierarchy, hud.textKillCount!.Text, avatar?.isGame == true,
                    avatar?.weapon is not null, avatar is null ? float.MaxValue : Vector3.Distance(camera, avatar.Position));
            });
            if (armed && placedAt < 0) placedAt = frame;
            // From its placement on, the view is behind the avatar, not over the city.
            if (placedAt >= 0) Assert.True(cameraToAvatar < 8f, $"frame {frame}: the camera is {cameraToAvatar} from the avatar");
            // Only the first frame with a visible HUD is examined: it must already carry the saved
            // count, so a placeholder replaced a frame later would be caught.
            if (shown && shownAt < 0)
            {
                shownAt = frame;
                Assert.Equal("7KILL", kills);
            }
            if (inPlay) inPlayAt = frame;
        }
        Assert.True(placedAt >= 0 && inPlayAt > placedAt, $"placed at {placedAt}, in play at {inPlayAt}");
        // The HUD appears in the same frame the avatar comes into play. A HUD that never appeared
        // leaves shownAt at -1 and fails as well.
        Assert.Equal(inPlayAt, shownAt);
    }

    /// <summary>
    /// Outer spaces are cut, and the newline and the tab each become a space, so the words stay
    /// apart. A null name gives an empty tag, not an error.
    /// </summary>
    [Theory]
    [InlineData("Taro", "Taro")]
    [InlineData("  たろう ", "たろう")]
    [InlineData("A\nB\tC", "A B C")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void A_name_tag_is_one_line_without_control_characters(string? name, string shown) =>
        Assert.Equal(shown, Player.NameTagText(name));

    [Fact]
    public void Other_players_avatars_are_armed_and_in_play_but_never_wired_and_show_their_names()
    {
        using var game = new AvatarGame();
        var first = game.Join("first", "A");
        uint firstId = first.Run(() => AvatarGame.LocalOf(first)!.NetId.Value);
        var second = game.Join("second", "B");
        uint secondId = second.Run(() => AvatarGame.LocalOf(second)!.NetId.Value);
        // The first client was in the game before the second avatar existed, so its copy of that
        // avatar needs time to arrive and come into play.
        Assert.True(game.StepUntil(() => first.Run(() => AvatarGame.FindCopy(first, secondId)?.isGame == true)));

        // Checked from both sides, so it covers an avatar that arrives later as well as one that
        // was already there on joining.
        foreach (var (peer, otherId, name) in new[] { (first, secondId, "B"), (second, firstId, "A") })
        {
            peer.Run(() =>
            {
                var other = AvatarGame.CopyOf(peer, otherId);
                Assert.Equal(name, other.playerName);
                // Its player's name floats over the other avatar; none over one's own.
                Assert.Equal(name, other.nameTag);
                Assert.Equal("", AvatarGame.LocalOf(peer)!.nameTag);
                Assert.True(other.isGame);
                Assert.NotNull(other.weapon);
                Assert.Null(other.playerCamera);
                Assert.False(other.GetComponent<NavAgent>()!.Enabled);
                var mine = AvatarGame.LocalOf(peer)!;
                // The other avatar's arrival must not take over what belongs to the local one: the
                // main camera still follows one's own avatar, and the attack button still has its
                // single listener.
                Assert.Same(mine, Engine.Rendering.Camera.Main(peer.World)!.GetComponent<PlayerCamera>()!.player);
                Assert.Equal(1, Game.instance!.buttonAttack!.OnClick.ListenerCount);
            });
        }
        Assert.Empty(first.Log.LinesAt(LogLevel.Error));
        Assert.Empty(second.Log.LinesAt(LogLevel.Error));
    }
}
