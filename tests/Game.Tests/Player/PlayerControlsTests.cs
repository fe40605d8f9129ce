using System.Numerics;
using Engine;
using StreetPanic.Tests.Net.Support;
using StreetPanic.Tests.PlayerTests.Support;

namespace StreetPanic.Tests.PlayerTests;

/// <summary>
/// The gamepad's stick and swing, and the avatar's controls held while a menu or the log viewer is in front of
/// the game: input reaches the avatar through the world's input state, as the window reports it.
/// </summary>
public sealed class PlayerControlsTests : IDisposable
{
    private readonly AvatarGame _game = new();
    private readonly GamePeer _client;

    public PlayerControlsTests() => _client = _game.Join("client");

    public void Dispose() => _game.Dispose();

    private Player Avatar => AvatarGame.LocalOf(_client)!;

    private Vector2 Knob => _client.Run(() => Game.instance!.transAxis!.Object.GetChild(0).GetComponent<Engine.UI.UIRect>()!.AnchoredPosition);

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));

    private int SwingsOver(int frames)
    {
        int swings = 0;
        bool wasOn = false;
        for (int i = 0; i < frames; i++)
        {
            _game.Step();
            bool on = _client.Run(() => Avatar.weapon!.GetComponentInChildren<Engine.Physics.Collider>()!.Enabled);
            if (on && !wasOn) swings++;
            wasOn = on;
        }
        return swings;
    }

    [Theory]
    [InlineData(0.15f, 0f, 0f)]         // inside the pad's dead zone
    [InlineData(0.201f, 0f, 0.31f)]     // just outside: the slowest walk the floating stick gives
    [InlineData(0f, -0.6f, 0.655f)]     // half way through the live range
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.9f, 0.9f, 1f)]        // a corner of the pad's square: never past the rim
    public void The_left_stick_maps_its_own_dead_zone_onto_the_floating_stick(float x, float y, float ratio)
    {
        var knob = Player.GamepadStick(new Vector2(x, y));
        Assert.Equal(ratio, knob.Length(), 0.002f);
        if (ratio > 0f) Assert.True(Vector2.Dot(Vector2.Normalize(knob), Vector2.Normalize(new Vector2(x, y))) > 0.9999f);
    }

    [Fact]
    public void The_left_stick_walks_the_avatar_along_the_cameras_heading_and_the_keys_come_first()
    {
        var cameraRight = _client.Run(() => Flat(MathX.RightOf(Avatar.playerCamera!.Rotation)));
        var start = _client.Run(() => Avatar.Position);
        _client.Run(() => _client.World.Input.SetGamepadAxis(GamepadAxis.LeftX, 1f));
        _game.Step(5);
        var moved = _client.Run(() => Avatar.Position) - start;
        Assert.Equal(7f, _client.Run(() => Avatar.animParamSpeed), 2);
        Assert.True(Vector3.Dot(Flat(moved), cameraRight) > 0.999f, $"moved {moved}, camera right {cameraRight}");

        _client.Run(() => _client.World.Input.SetKey(Key.W, true));
        _game.Step(2);
        Assert.Equal(new Vector2(0f, Player.HandleRadius), Knob);
        _client.Run(() =>
        {
            _client.World.Input.SetKey(Key.W, false);
            _client.World.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.1f); // a resting stick a little off centre
        });
        _game.Step(2);
        Assert.Equal(0f, _client.Run(() => Avatar.animParamSpeed));
    }

    [Fact]
    public void The_south_button_swings_and_so_does_each_pull_of_the_right_trigger()
    {
        _client.Run(() => InputTaps.Of(_client.World).Tap(GamepadButton.South));
        Assert.Equal(1, SwingsOver(60));

        // Held pulled for a second and a half: one swing; let go and pulled again: another.
        _client.Run(() => _client.World.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.9f));
        Assert.Equal(1, SwingsOver(90));
        _client.Run(() => _client.World.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.5f)); // not let go far enough
        _game.Step(2);
        _client.Run(() => _client.World.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.9f));
        Assert.Equal(0, SwingsOver(60));
        _client.Run(() => _client.World.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f));
        _game.Step(2);
        _client.Run(() => _client.World.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f));
        Assert.Equal(1, SwingsOver(60));
    }

    [Fact]
    public void While_the_controls_are_held_nothing_steers_or_swings_and_a_finger_on_the_stick_is_let_go()
    {
        // A finger holds the stick pushed forward when the menu opens.
        var rest = _client.Run(() => HudTouch.FromStick(Vector2.Zero));
        _client.Run(() => HudTouch.Down(_client.World, 1, rest));
        _game.Step(2);
        var pushed = _client.Run(() => HudTouch.FromStick(new Vector2(0f, 70f)));
        _client.Run(() => HudTouch.Down(_client.World, 1, pushed));
        _game.Step(3);
        Assert.True(_client.Run(() => Avatar.IsMoving()));

        var holder = new object();
        _client.Run(() => PlayerInputHold.Of(_client.World).Set(holder, true));
        _game.Step(2);
        var start = _client.Run(() => Avatar.Position);
        _client.Run(() =>
        {
            var input = _client.World.Input;
            input.SetKey(Key.D, true);
            input.SetGamepadAxis(GamepadAxis.LeftY, 1f);
            input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
            InputTaps.Of(_client.World).Tap(Player.AttackKey);
            InputTaps.Of(_client.World).Tap(GamepadButton.South);
        });
        var button = _client.Run(() => HudTouch.AttackButton());
        _client.Run(() => HudTouch.Down(_client.World, 2, button));
        _game.Step();
        _client.Run(() => HudTouch.Up(_client.World, 2, button));
        Assert.Equal(0, SwingsOver(60));
        var moved = _client.Run(() => Avatar.Position) - start;
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 1e-4f, $"moved {moved}");
        Assert.Equal(Vector2.Zero, Knob);
        Assert.True(_client.Run(() => Avatar.isInputHeld));

        // Let go, with keys and stick released and the trigger still pulled: the old finger does not steer, and
        // the trigger pulled during the hold does not swing.
        _client.Run(() =>
        {
            var input = _client.World.Input;
            input.SetKey(Key.D, false);
            input.SetGamepadAxis(GamepadAxis.LeftY, 0f);
            PlayerInputHold.Of(_client.World).Set(holder, false);
        });
        Assert.Equal(0, SwingsOver(30));
        Assert.Equal(0f, _client.Run(() => Avatar.animParamSpeed));
        Assert.False(_client.Run(() => Avatar.isStickHeld));
        Assert.Contains(_client.Log.Lines, l => l.StartsWith("InputHold:on ", StringComparison.Ordinal));
        Assert.Contains(_client.Log.Lines, l => l.StartsWith("InputHold:off ", StringComparison.Ordinal));
    }
}
