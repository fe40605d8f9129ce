/*
 * Boots the startup world, places an avatar's controller, its body, an NPC and a weapon on the
 * same spot, steps once and asks the physics world which pairs touch. Because they all overlap, a
 * missing contact comes from the layer rules and not from distance.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using StreetPanic.Tests.App;

namespace StreetPanic.Tests.CharactersTests;

/// <summary>
/// The booted game's contacts: a weapon touches bodies and controllers, bodies and controllers on the default
/// layer never touch one another, and the default layer still meets the stage (controllers stand on it).
/// </summary>
public sealed class ContactLayersTests
{
    [Fact]
    public void Only_weapons_make_contacts_with_bodies_and_controllers_stand_on_the_stage()
    {
        using var game = new StartupWorld();
        var world = game.World;
        var avatar = world.CreateObject("Avatar");
        var controller = avatar.AddComponent<CharacterController>();
        var body = Trigger(world, "Body", Layers.Default, avatar);
        var npc = Trigger(world, "Npc", Layers.Default, null);
        var weapon = Trigger(world, "Weapon", Layers.Of(WeaponTemplates.AttackLayer), null);

        game.Host.Step(0.05f);

        var physics = PhysicsWorld.Of(world);
        // Without a physics step nothing would touch, and the three negative checks below would
        // pass for the wrong reason.
        Assert.True(physics.StepCount > 0);
        Assert.False(physics.AreTouching(body, controller));
        Assert.False(physics.AreTouching(npc, controller));
        Assert.False(physics.AreTouching(npc, body));
        Assert.True(physics.AreTouching(weapon, controller));
        Assert.True(physics.AreTouching(weapon, body));
        Assert.True(physics.AreTouching(weapon, npc));
        // Read from the layer matrix directly, as no contact with a stage collider is tested here.
        Assert.True(physics.LayerMatrix.CanCollide(Layers.Default, Layers.Of(StageBuilder.StageLayer)));
    }

    private static CapsuleCollider Trigger(World world, string name, int layer, SceneObject? parent)
    {
        var obj = world.CreateObject(name);
        // Keeps the local position at zero, so the child lands exactly on its parent.
        if (parent is not null) obj.SetParent(parent, keepWorldPosition: false);
        obj.Layer = layer;
        var collider = obj.AddComponent<CapsuleCollider>();
        collider.IsTrigger = true;
        collider.Center = new Vector3(0f, 0.9f, 0f);
        return collider;
    }
}
