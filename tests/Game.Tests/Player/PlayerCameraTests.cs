/*
 * Steps a PlayerCamera by hand against an avatar that stands still, and compares its position,
 * heading and distance with values worked out from the avatar's place and yaw. The constructor
 * builds the world, the avatar and the camera but leaves Setup to the tests, because Setup fixes
 * the offsets and the turn factor and one test needs a camera without it. After Setup, a call to
 * UpdateCamera stands for one frame; only the wall test also steps the host between updates, for
 * its colliders and for frame time.
 */
using System.Numerics;
using Engine;

namespace StreetPanic.Tests.PlayerTests;

/// <summary>
/// The follow camera with a standing avatar (its speed is 0): it follows the target point at once and swings
/// behind the avatar by a fixed fraction of the remaining turn per frame.
/// </summary>
public sealed class PlayerCameraTests : IDisposable
{
    /// <summary>
    /// Off the origin on two axes, so a camera that ignored the target's position would fail the
    /// checks.
    /// </summary>
    private static readonly Vector3 TargetAt = new(3f, 0f, 5f);
    private readonly ManualHost _host;
    private readonly Player _avatar;
    private readonly PlayerCamera _camera;

    public PlayerCameraTests()
    {
        // The scene is registered before Boot asks for it by name, and the objects are created
        // after that.
        _host = new ManualHost(new World());
        _host.World.Scenes.Register("CameraTest", _ => { });
        _host.World.Boot("CameraTest");
        var avatar = _host.World.CreateObject("Avatar");
        avatar.Position = TargetAt;
        _avatar = avatar.AddComponent<Player>();
        _camera = _host.World.CreateObject("Main Camera").AddComponent<PlayerCamera>();
    }

    public void Dispose()
    {
        // ToArray takes a copy of the scene list first, so destroying objects cannot disturb the
        // outer loop.
        foreach (var scene in _host.World.AllScenes().ToArray())
            foreach (var root in scene.GetRootObjects())
                _host.World.DestroyImmediate(root);
    }

    private void Setup(float interpolation = 0.5f, Vector3? offsetPos = null) =>
        _camera.Setup(_avatar, _avatar.Object, new Vector3(0f, 1f, 0f), offsetPos ?? new Vector3(0f, 0f, -2f), interpolation);

    private void FaceAvatar(float yaw) => _avatar.Rotation = MathX.Euler(0f, yaw, 0f);

    /// <summary>
    /// The heading the camera should settle on: from the default offset (0, 0, -2) back to the look
    /// point, turned with the avatar. It holds only for offsets without height, so the test with a
    /// raised camera works out its own direction.
    /// </summary>
    private Quaternion Behind() => MathX.LookRotation(Vector3.Transform(new Vector3(0f, 0f, 2f), _avatar.Rotation));

    /// <summary>
    /// The avatar faces +X, yet the camera starts behind it along world Z. Had the turn come before
    /// the placing, the first position would already have moved round towards (-2, 1, 0) from the
    /// target.
    /// </summary>
    [Fact]
    public void Setup_looks_along_world_forward_and_the_first_frame_places_the_camera_by_that_heading()
    {
        FaceAvatar(90f);
        Setup();
        AssertNear(MathX.Forward, MathX.ForwardOf(_camera.Rotation));

        _camera.UpdateCamera();
        // The position comes from the heading Setup gave, before this frame's turn.
        AssertNear(TargetAt + new Vector3(0f, 1f, -2f), _camera.Position);
    }

    [Fact]
    public void A_standing_avatar_gets_the_camera_two_behind_and_one_above_its_feet_looking_the_way_it_faces()
    {
        FaceAvatar(90f);
        Setup();
        float before = MathX.Angle(_camera.Rotation, Behind());
        _camera.UpdateCamera();
        // Starts 90 degrees off, so a factor of 0.5 leaves 45 after one frame.
        Assert.Equal(before / 2f, MathX.Angle(_camera.Rotation, Behind()), 2);

        // Each frame halves what is left, so after 40 more the remaining angle is far below the
        // tolerance.
        for (int i = 0; i < 40; i++) _camera.UpdateCamera();
        AssertNear(TargetAt + new Vector3(-2f, 1f, 0f), _camera.Position);
        AssertNear(MathX.Right, MathX.ForwardOf(_camera.Rotation));
        AssertNear(TargetAt + MathX.Up, _camera.lookPoint);
    }

    [Theory]
    [InlineData(1f, 0f)]     // snaps behind in one frame
    [InlineData(0f, 90f)]    // never turns
    [InlineData(1.5f, 45f)]  // unclamped: half as far again, past the avatar's facing
    public void The_turn_factor_is_applied_per_frame_without_clamping(float factor, float degreesLeftAfterOneFrame)
    {
        FaceAvatar(90f);
        Setup(factor);
        _camera.UpdateCamera();
        Assert.Equal(degreesLeftAfterOneFrame, MathX.Angle(_camera.Rotation, Behind()), 2);
        // Angle has no sign, so 45 degrees short and 45 degrees past look the same above. At 1.5
        // the yaw goes from 0 to 135, and this check tells the two apart.
        if (factor > 1f)
            Assert.True(MathX.ToEuler(_camera.Rotation).Y > 90f + 1f, "an overshooting turn passes the avatar's heading");
    }

    [Fact]
    public void An_offset_with_height_makes_the_settled_camera_look_down_at_the_look_point()
    {
        FaceAvatar(180f);
        var offset = new Vector3(0f, 2f, -4f);
        Setup(1f, offset);
        _camera.UpdateCamera();
        // The first update places the camera by the old heading and then turns it fully, as the
        // factor is 1. Only the second places it by the new heading, which turns the offset (0, 2,
        // -4) into (0, 2, 4).
        _camera.UpdateCamera();

        var look = TargetAt + MathX.Up;
        AssertNear(look + new Vector3(0f, 2f, 4f), _camera.Position);
        AssertNear(Vector3.Normalize(look - _camera.Position), MathX.ForwardOf(_camera.Rotation));
    }

    [Fact]
    public void A_wall_behind_the_avatar_pulls_the_camera_in_along_its_line_of_sight_and_it_eases_back_out_once_clear()
    {
        FaceAvatar(0f);
        _camera.Setup(_avatar, _avatar.Object, PlayerAvatarTemplate.CameraLookOffset, PlayerAvatarTemplate.CameraOffset, 0.5f);
        var look = TargetAt + PlayerAvatarTemplate.CameraLookOffset;
        float full = PlayerAvatarTemplate.CameraOffset.Length();
        _host.Step();
        _camera.UpdateCamera();
        // With nothing in the way the distance is the full length of the offset, the value the
        // last check expects again.
        Assert.Equal(full, _camera.distance, 3);

        // A building's wall 2 units behind the avatar, on the stage's layer; a passer-by there does not count.
        var wall = _host.World.CreateObject("Wall");
        wall.Layer = Layers.Of(StageBuilder.StageLayer);
        // The avatar stands at z = 5, so the centre is at z = 2.5, and with a depth of 1 the
        // wall's near face is at z = 3.
        wall.Position = TargetAt + new Vector3(0f, 3f, -2.5f);
        var box = wall.AddComponent<Engine.Physics.BoxCollider>();
        box.Size = new Vector3(10f, 6f, 1f);
        box.IsStatic = true;
        var passer = _host.World.CreateObject("Passer-by");
        // Nearer to the avatar than the wall, so the camera would stop shorter than expected if
        // this collider counted.
        passer.Position = TargetAt + new Vector3(0f, 1.3f, -1f);
        passer.AddComponent<Engine.Physics.SphereCollider>().Radius = 0.4f;
        _host.Step();
        _camera.UpdateCamera();

        // On its line of sight, its own radius short of the wall's face (z = 3).
        var back = Vector3.Normalize(PlayerAvatarTemplate.CameraOffset);
        // The gap along Z divided by the Z share of the sloping line gives the distance along that
        // line. back.Z is negative, hence the minus sign.
        float expected = (look.Z - (3f + PlayerCamera.CollisionRadius)) / -back.Z;
        Assert.Equal(expected, _camera.distance, 2);
        AssertNear(look + back * expected, _camera.Position, 0.01f);

        // The wall goes: the camera backs out over several frames, not in one jump, until it is back in place.
        _host.World.DestroyImmediate(wall);
        var distances = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            _host.Step(1f / 60f);
            _camera.UpdateCamera();
            distances.Add(_camera.distance);
        }
        Assert.True(distances[0] < full - 1f, $"jumped back to {distances[0]} at once");
        // Pairs each distance with the next one; the small allowance absorbs rounding.
        Assert.True(distances.Zip(distances.Skip(1)).All(p => p.Second >= p.First - 1e-4f), "the camera came in again on the way out");
        Assert.Equal(full, distances[^1], 3);
    }

    [Fact]
    public void Without_setup_the_camera_stays_where_it_is()
    {
        var at = new Vector3(1f, 2f, 3f);
        _camera.Position = at;
        // Neither a direct update nor a frame of the host may move a camera that has no target.
        _camera.UpdateCamera();
        _host.Step();
        AssertNear(at, _camera.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
