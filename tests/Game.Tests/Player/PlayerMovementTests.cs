/*
 * Drives one client's avatar with simulated fingers and keys, then reads back the knob, the
 * animation speed, the distance covered and the camera. The constructor joins the client, and
 * xUnit builds a new instance for each test case, so no held finger or key carries over into the
 * next. Tests alternate between _client.Run, which acts or reads inside that client, and
 * _game.Step, which lets frames pass; input set in a Run shows its effect only after a Step.
 * HoldStick is the shared way to push the stick, and it leaves the finger down. The host test at
 * the end starts a GameNet of its own instead.
 */
using System.Numerics;
using Engine;
using StreetPanic.Tests.Net.Support;
using StreetPanic.Tests.PlayerTests.Support;

namespace StreetPanic.Tests.PlayerTests;

/// <summary>
/// The floating stick and the movement it drives, with fingers that reach the avatar through the UI as a
/// person's or a bot's touches do.
/// </summary>
public sealed class PlayerMovementTests : IDisposable
{
    private const int Finger = 1;
    private readonly AvatarGame _game = new();
    private readonly GamePeer _client;

    public PlayerMovementTests() => _client = _game.Join("client");

    public void Dispose() => _game.Dispose();

    private Player Avatar => AvatarGame.LocalOf(_client)!;

    /// <summary>Puts a finger down on the stick's resting place and drags it by a UI offset, a few frames each.</summary>
    private void HoldStick(Vector2 uiOffset, int finger = Finger)
    {
        // The press lands on the stick itself, so the base stays where it rests and the later
        // offset is the whole knob deflection. The second Down with the same finger id acts as the
        // drag, and the steps between let the press be taken up first. The finger is still down on
        // return, so a test that needs a standing avatar has to lift it.
        var press = _client.Run(() => HudTouch.FromStick(Vector2.Zero));
        _client.Run(() => HudTouch.Down(_client.World, finger, press));
        _game.Step(2);
        var to = _client.Run(() => HudTouch.FromStick(uiOffset));
        _client.Run(() => HudTouch.Down(_client.World, finger, to));
        _game.Step(3);
    }

    /// <summary>
    /// Drops the height and scales to length 1, so headings can be compared by dot product whatever
    /// the sink or the camera's tilt. A vector with no horizontal part comes out as NaN, which is
    /// why a standing avatar is checked by length instead.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));

    /// <summary>
    /// The speed grows with the offset up to 7 at the rim: 35 of 70 units gives 3.5, and 300 is cut
    /// to 70 and gives 7. At 15 units the speed is 0, not 1.5, because the offset is within the
    /// dead zone.
    /// </summary>
    [Theory]
    [InlineData(15f, 0f)]      // inside the dead zone (21 units)
    [InlineData(35f, 3.5f)]    // half the radius: half the speed
    [InlineData(70f, 7f)]      // the rim
    [InlineData(300f, 7f)]     // far outside: the knob stays on the rim
    public void The_knob_offset_sets_the_ground_speed_along_the_camera_forward(float pushUp, float expectedSpeed)
    {
        // Both are read before the touch, since the push turns the avatar and the check needs the
        // heading it started from.
        var (startYaw, cameraForward) = _client.Run(() => (MathX.ToEuler(Avatar.Rotation).Y, Flat(MathX.ForwardOf(Avatar.playerCamera!.Rotation))));
        var start = _client.Run(() => Avatar.Position);
        HoldStick(new Vector2(0f, pushUp));

        _client.Run(() =>
        {
            var avatar = Avatar;
            var knob = Game.instance!.transAxis!.Object.GetChild(0).GetComponent<Engine.UI.UIRect>()!.AnchoredPosition;
            Assert.Equal(0f, knob.X, 2);
            // The knob follows the finger even inside the dead zone: a push of 15 shows the knob
            // at 15 while the speed stays 0. Only the rim limits what is drawn.
            Assert.Equal(MathF.Min(pushUp, Player.HandleRadius), knob.Y, 2);
            Assert.Equal(expectedSpeed, avatar.animParamSpeed, 2);
            var machine = avatar.GetComponentInChildren<Engine.Animation.AnimationMachine>(includeInactive: true)!;
            Assert.Equal(avatar.animParamSpeed, machine.GetFloat(StateMachineLocomotion.ANIMPARAM_SPEED));
            Assert.Equal(expectedSpeed > PlayerCamera.MovingSpeed, avatar.IsMoving());
            // The sink is a constant speed below the stick's displacement.
            Assert.Equal(-0.1f / 60f, avatar.moveDirection.Y, 5);
        });

        var moved = _client.Run(() => Avatar.Position) - start;
        // A standing avatar has no direction to compare, so this case asks for no horizontal
        // travel and an unchanged yaw. Height is left out because the sink may still act.
        if (expectedSpeed == 0f)
        {
            Assert.True(new Vector2(moved.X, moved.Z).Length() < 1e-4f, $"moved {moved}");
            Assert.Equal(startYaw, _client.Run(() => MathX.ToEuler(Avatar.Rotation).Y), 2);
        }
        else
        {
            Assert.True(Vector3.Dot(Flat(moved), cameraForward) > 0.999f, $"moved {moved}, camera forward {cameraForward}");
            Assert.True(Vector3.Dot(_client.Run(() => MathX.ForwardOf(Avatar.Rotation)), cameraForward) > 0.999f, "the avatar faces where it goes");
        }
    }

    [Fact]
    public void The_camera_keeps_its_heading_while_the_avatar_runs_and_swings_behind_it_once_it_stands()
    {
        // The heading to be kept, taken before the run to the side turns the avatar away from it.
        var heading = _client.Run(() => Avatar.playerCamera!.Rotation);
        HoldStick(new Vector2(70f, 0f)); // to the camera's right
        _game.Step(30);
        _client.Run(() =>
        {
            Assert.True(Avatar.IsMoving());
            Assert.True(MathX.Angle(heading, Avatar.playerCamera!.Rotation) < 0.01f, "the heading turned while moving");
            // The camera's position still follows the avatar at once.
            var cam = Avatar.playerCamera!;
            // Rebuilds where the camera belongs from the old heading's yaw alone: the fixed offset
            // is turned by that yaw and added to the avatar's current position plus the look
            // offset. ToEuler gives degrees, hence the conversion to radians.
            var yaw = Quaternion.CreateFromAxisAngle(MathX.Up, MathX.ToEuler(heading).Y * MathX.Deg2Rad);
            var expected = Avatar.Position + PlayerAvatarTemplate.CameraLookOffset + Vector3.Transform(PlayerAvatarTemplate.CameraOffset, yaw);
            Assert.True(Vector3.Distance(expected, cam.Position) < 0.01f, $"camera at {cam.Position}, expected {expected}");
        });

        var at = _client.Run(() => HudTouch.FromStick(new Vector2(70f, 0f)));
        _client.Run(() => HudTouch.Up(_client.World, Finger, at));
        _game.Step(40);
        _client.Run(() =>
        {
            Assert.False(Avatar.IsMoving());
            // The camera sits at CameraOffset from the point it looks at, so its view direction is
            // the reverse of that offset, turned by the avatar's rotation. The tolerance of 0.5
            // allows for a swing that is still easing out after 40 frames.
            var behind = MathX.LookRotation(Vector3.Transform(-PlayerAvatarTemplate.CameraOffset, Avatar.Rotation));
            Assert.True(MathX.Angle(behind, Avatar.playerCamera!.Rotation) < 0.5f, "the camera did not settle behind the standing avatar");
        });
    }

    [Fact]
    public void A_second_finger_is_ignored_and_only_lifting_the_stick_finger_stops_the_avatar_in_the_next_frame()
    {
        HoldStick(new Vector2(0f, 70f));
        // Read with the first finger already down, so a later difference could only come from the
        // second one.
        var basePlace = _client.Run(() => Game.instance!.transAxis!.AnchoredPosition);

        // A second finger elsewhere on the touch area neither moves the stick base nor takes the stick.
        var elsewhere = _client.Run(() => HudTouch.FromStick(new Vector2(250f, 150f)));
        _client.Run(() => HudTouch.Down(_client.World, 2, elsewhere));
        _game.Step(2);
        _client.Run(() => HudTouch.Up(_client.World, 2, elsewhere));
        _game.Step(2);
        _client.Run(() =>
        {
            Assert.Equal(basePlace, Game.instance!.transAxis!.AnchoredPosition);
            Assert.True(Avatar.isStickHeld);
            Assert.Equal(7f, Avatar.animParamSpeed, 2);
        });

        // Lifted at the offset it was dragged to, so the release itself brings no further
        // movement. A single step follows, which makes the stop due in the very next frame.
        var at = _client.Run(() => HudTouch.FromStick(new Vector2(0f, 70f)));
        _client.Run(() => HudTouch.Up(_client.World, Finger, at));
        _game.Step();
        _client.Run(() =>
        {
            Assert.False(Avatar.isStickHeld);
            Assert.Equal(0f, Avatar.animParamSpeed);
            Assert.Equal(Vector2.Zero, Game.instance!.transAxis!.Object.GetChild(0).GetComponent<Engine.UI.UIRect>()!.AnchoredPosition);
        });
    }

    [Fact]
    public void A_touch_puts_the_stick_base_under_the_finger_and_let_go_the_stick_goes_back_home_at_the_lower_left()
    {
        var home = _client.Run(() => Game.instance!.transAxis!.AnchoredPosition);
        // Ties the starting place to the layout constant, so the return checked at the end is a
        // return to StickRest and not just to wherever the stick happened to be.
        Assert.Equal(HudLayout.StickRest, home);
        // A touch in the middle of the screen, where the avatar stands.
        var spot = -home;
        // The offset counts from the resting stick, so the base should land at home + spot. With
        // spot = -home that sum is zero, the anchor point itself.
        var screen = _client.Run(() => HudTouch.FromStick(spot));
        _client.Run(() => HudTouch.Down(_client.World, Finger, screen));
        _game.Step(2);
        var held = _client.Run(() => Game.instance!.transAxis!.AnchoredPosition);
        Assert.True(Vector2.Distance(home + spot, held) < 0.01f, $"base at {held}, expected {home + spot}");
        Assert.True(_client.Log.HasStartingWith("localPos:"));

        // Dragged, then let go: in the next frame the stick rests at home again, the knob in its middle.
        var drag = _client.Run(() => HudTouch.FromStick(new Vector2(40f, 0f)));
        _client.Run(() => HudTouch.Down(_client.World, Finger, drag));
        _game.Step(2);
        _client.Run(() => HudTouch.Up(_client.World, Finger, drag));
        _game.Step(2);
        _client.Run(() =>
        {
            Assert.Equal(home, Game.instance!.transAxis!.AnchoredPosition);
            Assert.Equal(Vector2.Zero, Game.instance.transAxis.Object.GetChild(0).GetComponent<Engine.UI.UIRect>()!.AnchoredPosition);
        });
    }

    [Fact]
    public void Pushing_up_under_a_camera_that_looks_down_moves_along_its_horizontal_forward_at_full_speed()
    {
        _client.Run(() =>
        {
            var avatar = Avatar;
            // The camera is put 3 up and 4 back from the point it looks at, so its forward is (0,
            // -3, 4) / 5 before any yaw. Its Y of -0.6 passes the check below -0.5, and the steps
            // after this let the new setup reach the camera's rotation.
            avatar.playerCamera!.Setup(avatar, avatar.targetTrans!, new Vector3(0f, 1f, 0f), new Vector3(0f, 3f, -4f), 1f);
        });
        _game.Step(3);
        var forward = _client.Run(() => MathX.ForwardOf(Avatar.playerCamera!.Rotation));
        Assert.True(forward.Y < -0.5f, $"the camera should look down, forward {forward}");

        var start = _client.Run(() => Avatar.Position);
        HoldStick(new Vector2(0f, 70f));
        var moved = _client.Run(() => Avatar.Position) - start;
        // Full speed despite the tilt: a push scaled by the horizontal part of the raw forward,
        // 0.8, would give only 5.6.
        Assert.Equal(7f, _client.Run(() => Avatar.animParamSpeed), 2);
        Assert.True(Vector3.Dot(Flat(moved), Flat(forward)) > 0.999f, $"moved {moved}");
    }

    /// <summary>
    /// x and y are the knob's direction, multiplied by HandleRadius: Left expects the knob at (-70,
    /// 0). No finger is down, so the keys alone move it.
    /// </summary>
    [Theory]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.Up, 0f, 1f)]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.Left, -1f, 0f)]
    [InlineData(Key.S, 0f, -1f)]
    public void On_a_desktop_the_keys_push_the_knob_fully_over(Key key, float x, float y)
    {
        _client.Run(() => _client.World.Input.SetKey(key, true));
        _game.Step(3);
        _client.Run(() =>
        {
            var knob = Game.instance!.transAxis!.Object.GetChild(0).GetComponent<Engine.UI.UIRect>()!.AnchoredPosition;
            Assert.True(Vector2.Distance(new Vector2(x, y) * Player.HandleRadius, knob) < 0.01f, $"knob at {knob}");
            Assert.Equal(7f, Avatar.animParamSpeed, 2);
            // Released only after the checks above have read the held state; two frames later the
            // speed must be back at 0.
            _client.World.Input.SetKey(key, false);
        });
        _game.Step(2);
        Assert.Equal(0f, _client.Run(() => Avatar.animParamSpeed));
    }

    [Fact]
    public void In_a_process_that_is_server_and_client_at_once_the_avatar_does_not_run_the_client_step()
    {
        // StartHost makes this process server and client at once, unlike the client the
        // constructor joined, so it needs a net of its own. The wait for isGame matters: an avatar
        // not yet in play might stand still for that reason alone, and the test would prove
        // nothing.
        using var net = new GameNet();
        var host = net.Boot("host");
        net.EnterGame(host);
        host.Run(() => Assert.True(host.Network.StartHost()));
        Assert.True(net.StepUntil(() => host.Run(() => AvatarGame.LocalOf(host)?.isGame == true)), "the host's avatar never came into play");
        var start = host.Run(() => AvatarGame.LocalOf(host)!.Position);

        host.Run(() => HudTouch.Down(host.World, Finger, HudTouch.FromStick(Vector2.Zero)));
        net.Step(2);
        host.Run(() => HudTouch.Down(host.World, Finger, HudTouch.FromStick(new Vector2(0f, 70f))));
        net.Step(10);

        host.Run(() =>
        {
            var avatar = AvatarGame.LocalOf(host)!;
            Assert.Equal(0f, avatar.animParamSpeed);
            Assert.Equal(Vector2.Zero, Game.instance!.transAxis!.Object.GetChild(0).GetComponent<Engine.UI.UIRect>()!.AnchoredPosition);
            // Compared exactly and with the height included, so not even the sink of the client
            // step has been applied in those ten frames.
            Assert.Equal(start, avatar.Position);
        });
    }
}
