/*
 * Checks how a character controller moves against the physics world: landing, standing, sliding,
 * climbing ledges, leaving edges and passing through what must not block it. Tests place static
 * boxes around an avatar, call Move once per simulated frame, and then read the position,
 * IsGrounded and CollisionFlags. Move takes effect at once, so only the contact and velocity tests
 * need a physics step through StepOnce. The expected positions follow from the default capsule,
 * which reaches 0.5 sideways and 2 upwards from the object's position.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// The floor's top is at height 0 and the object's position marks the capsule's feet, so a Y of
    /// 0 means standing exactly on the floor.
    /// </summary>
    private static (PhysicsScene scene, CharacterController controller) Standing(Vector3 at)
    {
        var s = new PhysicsScene();
        s.Floor();
        var cc = s.Object("Avatar", at).AddComponent<CharacterController>();
        return (s, cc);
    }

    [Fact]
    public void Falling_controller_lands_and_stands_on_the_ground()
    {
        var (s, cc) = Standing(new Vector3(0, 3, 0));
        Assert.False(cc.IsGrounded);
        // Fifteen moves of 0.2 cover the drop of 3; the limit of 100 keeps a controller that never
        // lands from looping forever.
        for (int i = 0; i < 100 && !cc.IsGrounded; i++) cc.Move(new Vector3(0, -0.2f, 0));
        Assert.True(cc.IsGrounded);
        Assert.Equal(0f, cc.Object.Position.Y, 3);
        Assert.True(cc.CollisionFlags.HasFlag(CollisionFlags.Below));
        Assert.Equal(1f, cc.Bounds.Center.Y, 3);
        Assert.NotNull(s);
    }

    /// <summary>
    /// The 600 moves ask for 1 unit of sinking in total, about 0.0017 per frame, so even a tiny
    /// leak per move would add up and break the -0.002 limit.
    /// </summary>
    [Fact]
    public void Constant_small_sinking_keeps_a_standing_controller_on_the_ground_at_the_same_height()
    {
        var (_, cc) = Standing(new Vector3(0, 0.001f, 0));
        for (int frame = 0; frame < 600; frame++)
        {
            cc.Move(new Vector3(0, -0.1f / 60f, 0));
            Assert.True(cc.Object.Position.Y > -0.002f, $"sank to {cc.Object.Position.Y} at frame {frame}");
        }
        Assert.True(cc.IsGrounded);
        Assert.Equal(0f, cc.Object.Position.Y, 3);
    }

    [Fact]
    public void Walking_diagonally_into_a_wall_slides_along_it_without_entering()
    {
        var (s, cc) = Standing(Vector3.Zero);
        s.Box("Wall", new Vector3(0, 2, 3), new Vector3(60, 4, 1), isStatic: true);
        cc.Move(new Vector3(0, -0.01f, 0));
        // The moves ask for 12 units along both axes. The wall's near face is at z = 2.5, so Z
        // must stop at 2 after about 20 frames while X keeps nearly all of its 12.
        for (int frame = 0; frame < 120; frame++) cc.Move(new Vector3(0.1f, -0.002f, 0.1f));
        var p = cc.Object.Position;
        Assert.True(p.Z <= 2.5f - 0.5f + 1e-3f, $"entered the wall: z = {p.Z}");
        Assert.True(p.Z > 1.9f, $"did not reach the wall: z = {p.Z}");
        Assert.True(p.X > 11.5f, $"did not slide along the wall: x = {p.X}");
        Assert.True(cc.CollisionFlags.HasFlag(CollisionFlags.Sides));
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Inside_corner_stops_the_controller()
    {
        var (s, cc) = Standing(Vector3.Zero);
        s.Box("North", new Vector3(0, 2, 3), new Vector3(20, 4, 1), isStatic: true);
        s.Box("East", new Vector3(3, 2, 0), new Vector3(1, 4, 20), isStatic: true);
        // Both near faces are at 2.5, so the capsule's radius of 0.5 leaves it at 2 on each axis.
        // Sliding off one wall must not push it into the other during the remaining frames.
        for (int frame = 0; frame < 200; frame++) cc.Move(new Vector3(0.1f, -0.01f, 0.1f));
        var p = cc.Object.Position;
        Assert.Equal(2f, p.X, 2);
        Assert.Equal(2f, p.Z, 2);
    }

    /// <summary>
    /// The cases bracket the default step offset between 0.29 and 0.6 without pinning its exact
    /// value.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.6f, false)]
    [InlineData(1.5f, false)]
    public void Ledges_up_to_the_step_offset_are_climbed_and_higher_ones_block(float ledge, bool climbs)
    {
        var (s, cc) = Standing(new Vector3(0, 0, 0));
        s.Box("Ledge", new Vector3(0, ledge / 2f, 5), new Vector3(10, ledge, 4), isStatic: true);
        cc.Move(new Vector3(0, -0.01f, 0));
        Assert.True(cc.IsGrounded);
        // Six units of walking end at about z = 6, still on top of the ledge, which spans z 3 to
        // 7. A ledge that blocks holds the capsule at 3 - 0.5 = 2.5.
        for (int frame = 0; frame < 60; frame++) cc.Move(new Vector3(0, -0.002f, 0.1f));
        var p = cc.Object.Position;
        if (climbs)
        {
            Assert.True(p.Z > 5f, $"stuck at z = {p.Z}");
            Assert.Equal(ledge, p.Y, 2);
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.Equal(2.5f, p.Z, 2);
            Assert.True(p.Y < 0.05f, $"climbed to {p.Y}");
        }
    }

    [Fact]
    public void Walking_off_a_high_edge_leaves_the_ground_and_a_ceiling_stops_rising()
    {
        var s = new PhysicsScene();
        s.Box("Roof", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), isStatic: true);
        s.Box("Ceiling", new Vector3(0, 3.5f, 0), new Vector3(4, 1, 4), isStatic: true);
        var cc = s.Object("Avatar", Vector3.Zero).AddComponent<CharacterController>();
        cc.Move(new Vector3(0, -0.01f, 0));
        Assert.True(cc.IsGrounded);

        cc.Move(new Vector3(0, 5f, 0));
        Assert.Equal(1f, cc.Object.Position.Y, 2); // the top of the capsule meets the ceiling at 3
        Assert.True(cc.CollisionFlags.HasFlag(CollisionFlags.Above));

        cc.Move(new Vector3(0, -2f, 0));
        Assert.True(cc.IsGrounded);
        // Four units of walking carry the capsule past the roof's edge at x = 2 by more than its
        // radius, so nothing is left under it when the downward moves follow.
        for (int frame = 0; frame < 20; frame++) cc.Move(new Vector3(0.2f, -0.01f, 0));
        for (int frame = 0; frame < 20; frame++) cc.Move(new Vector3(0f, -0.1f, 0));
        Assert.False(cc.IsGrounded);
        Assert.True(cc.Object.Position.Y < -1.5f, $"still at {cc.Object.Position.Y}");
    }

    [Fact]
    public void Triggers_ignored_layers_and_its_own_colliders_do_not_block()
    {
        var (s, cc) = Standing(Vector3.Zero);
        s.Box("Zone", new Vector3(0, 1, 3), new Vector3(10, 2, 1), trigger: true, isStatic: true);
        s.Box("Glass", new Vector3(0, 1, 6), new Vector3(10, 2, 1), isStatic: true, layer: "Water");
        s.Physics.LayerMatrix.Ignore("Default", "Water");
        // This solid box encloses the capsule from the start, so the controller could not move at
        // all if it collided with its own object's colliders.
        var own = cc.Object.AddComponent<BoxCollider>();
        own.IsStatic = true;
        own.Size = new Vector3(3, 3, 3);
        for (int frame = 0; frame < 100; frame++) cc.Move(new Vector3(0, -0.002f, 0.1f));
        Assert.True(cc.Object.Position.Z > 9.5f);
        Assert.Equal(0f, cc.Object.Position.Y, 2);
    }

    [Fact]
    public void Weapon_trigger_reports_a_contact_with_the_controller()
    {
        var (s, cc) = Standing(Vector3.Zero);
        // The ball spans z 0.4 to 0.8 and the capsule reaches 0.5, so they overlap by 0.1 without
        // any Move.
        var weapon = s.Sphere("Weapon", new Vector3(0, 1, 0.6f), radius: 0.2f, trigger: true, layer: "Attack", tag: "Hunter");
        var log = cc.Object.AddComponent<ContactLog>();
        ContactLog.On(weapon);
        s.StepOnce();
        Assert.Equal(["enter:Weapon"], log.Entries);
        Assert.Equal(["enter:Avatar"], ContactLog.On(weapon).Entries);
    }

    [Fact]
    public void A_switched_off_controller_does_not_move_and_velocity_reports_the_covered_distance()
    {
        var (s, cc) = Standing(Vector3.Zero);
        cc.Enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 0)));
        Assert.Equal(Vector3.Zero, cc.Object.Position);
        cc.Enabled = true;
        // A motion that is not a number must leave the position untouched, since a NaN written
        // there would spread to every later calculation.
        cc.Move(new Vector3(float.NaN, 0, 0));
        Assert.Equal(Vector3.Zero, cc.Object.Position);

        var mover = cc.Object.AddComponent<StepMover>();
        s.StepOnce();
        Assert.Equal(0.1f, cc.Object.Position.X, 4);
        // Covering 0.1 in a step of 0.02 s gives a velocity of 5 units per second.
        Assert.Equal(0.1f / PhysicsScene.Step, mover.SeenVelocity.X, 2);
    }

    /// <summary>
    /// Moves the controller from inside the physics step and reads Velocity straight after, so the
    /// value seen belongs to that same move.
    /// </summary>
    private sealed class StepMover : Component
    {
        public Vector3 SeenVelocity;

        protected override void OnPhysicsStep()
        {
            var cc = GetComponent<CharacterController>()!;
            cc.Move(new Vector3(0.1f, 0, 0));
            SeenVelocity = cc.Velocity;
        }
    }
}
