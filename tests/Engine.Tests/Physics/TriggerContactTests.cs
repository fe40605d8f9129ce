/*
 * Checks when colliders begin and end contacts and which objects hear of it. Each test places
 * colliders, attaches a ContactLog to those it watches, changes something between steps, and
 * compares the logged entries after StepOnce, because contacts are worked out and handlers called
 * only within a step. A pair reports when at least one side is a trigger, the layer matrix allows
 * it and the two belong to different objects. The changes cover position, size, layer, parents,
 * switching off, deactivating and destroying. Logs must be attached before the step whose contacts
 * they should record.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class TriggerContactTests
{
    [Fact]
    public void Contact_begins_once_and_ends_when_the_trigger_moves_away_on_both_objects()
    {
        var s = new PhysicsScene();
        var weapon = s.Sphere("Weapon", new Vector3(5, 1, 0), trigger: true);
        var body = s.Sphere("Body", new Vector3(0, 1, 0));
        var weaponLog = ContactLog.On(weapon);
        var bodyLog = ContactLog.On(body);

        s.StepOnce();
        Assert.Empty(bodyLog.Entries);

        // Both spheres have the default radius of 0.5, so they touch below a distance of 1. The
        // move to 0.8 starts the contact, and the extra steps show that a lasting contact is not
        // announced again.
        weapon.Object.Position = new Vector3(0.8f, 1, 0);
        s.StepOnce();
        s.StepOnce();
        s.StepOnce();
        Assert.Equal(["enter:Weapon"], bodyLog.Entries);
        Assert.Equal(["enter:Body"], weaponLog.Entries);
        Assert.True(s.Physics.AreTouching(weapon, body));

        weapon.Object.Position = new Vector3(3, 1, 0);
        s.StepOnce();
        Assert.Equal(["enter:Weapon", "exit:Weapon"], bodyLog.Entries);
        Assert.Equal(["enter:Body", "exit:Body"], weaponLog.Entries);
        // Ending a contact must also remove the pair from the world's own record, not just notify
        // the handlers.
        Assert.Equal(0, s.Physics.ContactCount);
    }

    /// <summary>
    /// A and B overlap just as deeply as C and D, so the trigger flag alone explains why only the
    /// second pair reports.
    /// </summary>
    [Fact]
    public void Two_solid_colliders_report_nothing_but_a_trigger_against_a_trigger_does()
    {
        var s = new PhysicsScene();
        var a = s.Sphere("A", Vector3.Zero);
        var b = s.Sphere("B", new Vector3(0.5f, 0, 0));
        var c = s.Sphere("C", new Vector3(20, 0, 0), trigger: true);
        var d = s.Sphere("D", new Vector3(20.5f, 0, 0), trigger: true);
        // The log is created here, before the step; the later calls to On find the same log and
        // return it.
        foreach (var c0 in new Collider[] { a, b, c, d }) ContactLog.On(c0);
        s.StepOnce();
        Assert.Empty(ContactLog.On(a).Entries);
        Assert.Empty(ContactLog.On(b).Entries);
        Assert.Equal(["enter:D"], ContactLog.On(c).Entries);
        Assert.Equal(["enter:C"], ContactLog.On(d).Entries);
    }

    [Fact]
    public void Layer_matrix_decides_which_layers_touch_and_the_handler_sees_layer_and_tag()
    {
        var s = new PhysicsScene();
        s.Physics.LayerMatrix.Ignore("Attack", "Attack");
        var weapon = s.Sphere("Sword", new Vector3(0, 1, 0), trigger: true, layer: "Attack", tag: "Hunter");
        var otherWeapon = s.Sphere("Axe", new Vector3(0.3f, 1, 0), trigger: true, layer: "Attack", tag: "Player");
        // All three spheres overlap one another: the largest distance, from body to axe, is 0.6
        // against a combined radius of 1. Only the layer matrix can therefore keep a pair apart.
        var body = s.Sphere("Body", new Vector3(-0.3f, 1, 0), layer: "Character");
        var seen = new List<string>();
        ContactLog.On(body).OnEnter = other => seen.Add($"{Layers.LayerToName(other.Layer)}/{other.Tag}/{other.CompareTag("Player")}");

        s.StepOnce();
        Assert.DoesNotContain("enter:Sword", ContactLog.On(otherWeapon).Entries);
        // The entries are sorted first because the order in which the two weapons are reported is
        // not part of the rule being checked.
        Assert.Equal(["Attack/Hunter/False", "Attack/Player/True"], seen.Order());

        // Nothing moves between the two steps, so the new contact shows that a change of the
        // matrix also takes effect for colliders at rest.
        s.Physics.LayerMatrix.SetCollision("Attack", "Attack", true);
        s.StepOnce();
        Assert.Contains("enter:Sword", ContactLog.On(otherWeapon).Entries);
        Assert.True(s.Physics.LayerMatrix.CanCollide("Attack", "Character"));
        Assert.Same(weapon, weapon.Object.GetComponent<SphereCollider>());
    }

    [Fact]
    public void Moving_an_object_to_an_ignored_layer_ends_its_contacts()
    {
        var s = new PhysicsScene();
        s.Physics.LayerMatrix.Ignore("Attack", "UI");
        var weapon = s.Sphere("Weapon", Vector3.Zero, trigger: true, layer: "Attack");
        var target = s.Sphere("Target", Vector3.Zero);
        ContactLog.On(weapon);
        ContactLog.On(target);
        s.StepOnce();
        // The spheres still share the same centre, so the exit can come only from the new layer,
        // which the matrix bars from "Attack".
        target.Object.Layer = Layers.NameToLayer("UI");
        s.StepOnce();
        Assert.Equal(["enter:Weapon", "exit:Weapon"], ContactLog.On(target).Entries);
        Assert.Equal(["enter:Target", "exit:Target"], ContactLog.On(weapon).Entries);
    }

    /// <summary>
    /// The two sides are treated differently: the partner hears an exit, while the collider that
    /// was switched off does not. Its log therefore shows two enters with no exit between them, and
    /// a handler that counts its contacts cannot rely on an exit for every enter.
    /// </summary>
    [Fact]
    public void Switching_a_collider_off_ends_the_contact_for_the_partner_and_on_again_begins_a_new_one()
    {
        var s = new PhysicsScene();
        var weapon = s.Sphere("Weapon", Vector3.Zero, trigger: true);
        var body = s.Sphere("Body", Vector3.Zero);
        var weaponLog = ContactLog.On(weapon);
        var bodyLog = ContactLog.On(body);
        s.StepOnce();

        weapon.Enabled = false;
        s.StepOnce();
        s.StepOnce();
        Assert.Equal(["enter:Weapon", "exit:Weapon"], bodyLog.Entries);
        Assert.Equal(["enter:Body"], weaponLog.Entries); // a collider that is off hears nothing

        weapon.Enabled = true;
        s.StepOnce();
        Assert.Equal(["enter:Weapon", "exit:Weapon", "enter:Weapon"], bodyLog.Entries);
        Assert.Equal(["enter:Body", "enter:Body"], weaponLog.Entries);
    }

    /// <summary>
    /// Models a weapon that may hit only one target per swing: the first body hit switches the
    /// weapon off from inside its handler, while the step is still reporting contacts.
    /// </summary>
    [Fact]
    public void Switching_off_inside_the_enter_handler_stops_further_contacts_of_that_swing()
    {
        var s = new PhysicsScene();
        var weapon = s.Sphere("Weapon", new Vector3(10, 0, 0), trigger: true);
        var first = s.Sphere("First", Vector3.Zero);
        var second = s.Sphere("Second", new Vector3(3, 0, 0));
        // Here other is the weapon, so the collider is disabled by its partner and not by a
        // handler of its own.
        ContactLog.On(first).OnEnter = other => other.Enabled = false;
        ContactLog.On(second).OnEnter = other => other.Enabled = false;
        s.StepOnce();

        weapon.Object.Position = new Vector3(0.2f, 0, 0);
        s.StepOnce();
        weapon.Object.Position = new Vector3(3, 0, 0); // sweeps on while still switched off
        s.StepOnce();
        // The first body still gets its exit although the weapon was disabled during the enter
        // call, so no contact is left hanging.
        Assert.Equal(["enter:Weapon", "exit:Weapon"], ContactLog.On(first).Entries);
        Assert.Empty(ContactLog.On(second).Entries);
        Assert.False(weapon.Enabled);
    }

    [Fact]
    public void Deactivating_or_destroying_an_object_ends_its_contacts_for_the_partner()
    {
        var s = new PhysicsScene();
        var trigger = s.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var a = s.Sphere("A", new Vector3(1, 0, 0));
        var b = s.Sphere("B", new Vector3(-1, 0, 0));
        var zoneLog = ContactLog.On(trigger);
        s.StepOnce();
        Assert.Equal(["enter:A", "enter:B"], zoneLog.Entries.Order());

        // The two ways of leaving differ in timing: A is switched off at once, while B still
        // exists during the next step. The second step lets both exits arrive before they are
        // checked.
        a.Object.SetActive(false);
        s.World.Destroy(b.Object);
        s.StepOnce(); // destruction happens at the end of this frame
        s.StepOnce();
        // The first two entries are the enters checked above. The count of 4 then makes sure that
        // neither exit is reported twice.
        Assert.Equal(["exit:A", "exit:B"], zoneLog.Entries.Skip(2).Order());
        Assert.Equal(4, zoneLog.Entries.Count);
        Assert.DoesNotContain("exit:Zone", ContactLog.On(a).Entries);

        // A never moved and still lies inside the zone, so becoming active again must count as a
        // new contact.
        a.Object.SetActive(true);
        s.StepOnce();
        Assert.Equal("enter:A", zoneLog.Entries[^1]);
    }

    /// <summary>
    /// Covers both mixtures: a static trigger with a moving solid at x = 10, and a static solid
    /// with a moving trigger at x = -9, on the wall's face.
    /// </summary>
    [Fact]
    public void Static_triggers_and_static_solids_meet_moving_colliders()
    {
        var s = new PhysicsScene();
        var zone = s.Box("Exit", new Vector3(10, 0, 0), new Vector3(2, 2, 2), trigger: true, isStatic: true);
        var wall = s.Box("Wall", new Vector3(-10, 0, 0), new Vector3(2, 2, 2), isStatic: true);
        var walker = s.Sphere("Walker", new Vector3(10, 0, 0));
        var sensor = s.Sphere("Sensor", new Vector3(-9, 0, 0), trigger: true);
        foreach (var c in new Collider[] { zone, wall, walker, sensor }) ContactLog.On(c);
        s.StepOnce();
        Assert.Equal(["enter:Walker"], ContactLog.On(zone).Entries);
        Assert.Equal(["enter:Sensor"], ContactLog.On(wall).Entries);
        Assert.Equal(["enter:Wall"], ContactLog.On(sensor).Entries);

        // A static collider moved by code is picked up at the next step.
        wall.Object.Position = new Vector3(-30, 0, 0);
        s.StepOnce();
        Assert.Equal(["enter:Wall", "exit:Wall"], ContactLog.On(sensor).Entries);
        // The pair at the exit zone is still touching, so only the wall's contact may have been
        // dropped.
        Assert.Equal(1, s.Physics.ContactCount);
    }

    [Fact]
    public void Colliders_of_one_object_never_touch_each_other_and_a_throwing_handler_does_not_stop_the_rest()
    {
        var s = new PhysicsScene();
        var obj = s.Object("Both", Vector3.Zero);
        // This trigger and the box below overlap on the same object and would report each other if
        // the owner were ignored. The box against Other is a solid pair and stays silent, so the
        // log gets a single entry.
        obj.AddComponent<SphereCollider>().IsTrigger = true;
        obj.AddComponent<BoxCollider>();
        var log = obj.AddComponent<ContactLog>();
        var other = s.Sphere("Other", Vector3.Zero);
        // The thrower sits on the same object as one of the logs, so the fault must stop neither
        // the other components there nor the partner's handlers, and must not escape from
        // StepOnce.
        other.Object.AddComponent<Thrower>();
        var otherLog = ContactLog.On(other);
        s.StepOnce();
        Assert.Equal(["enter:Other"], log.Entries);
        Assert.Equal(["enter:Both"], otherLog.Entries);
    }

    private sealed class Thrower : Component
    {
        protected override void OnContactEnter(Collider other) => throw new InvalidOperationException("handler fault");
    }

    [Fact]
    public void Copies_of_a_template_start_unregistered_and_collide_on_their_own()
    {
        var s = new PhysicsScene();
        // Created directly and not through the world, so the template belongs to no scene and its
        // collider must not take part in physics.
        var template = new SceneObject("Blade");
        var blade = template.AddComponent<CapsuleCollider>();
        blade.IsTrigger = true;
        blade.Height = 1f;
        blade.Radius = 0.1f;
        var body = s.Sphere("Body", new Vector3(0, 0, 0));
        // The copy's centre is 0.4 from the body's, inside the body's radius of 0.5, so they
        // overlap whatever the blade's own size. The log entry also shows that the copy keeps the
        // template's name and trigger setting.
        var copy = s.World.Instantiate(template, new Vector3(0, 0.4f, 0), Quaternion.Identity);
        ContactLog.On(body);
        s.StepOnce();
        Assert.Equal(["enter:Blade"], ContactLog.On(body).Entries);
        // The two counted are the body and the copy. A count of 3 would mean that the template had
        // been registered as well.
        Assert.Equal(2, s.Physics.MovingColliderCount); // the template itself is in no scene
        Assert.NotSame(blade, copy.GetComponent<CapsuleCollider>());
    }

    /// <summary>
    /// Positions stay fixed 1.5 apart while the combined reach changes: 0.2 + 0.5 is too short, 1.2
    /// + 0.5 touches, and 1.2 + 0.1 falls short again. Each change to a collider's own settings
    /// must be noticed without a move of its object.
    /// </summary>
    [Fact]
    public void A_collider_that_grows_or_shrinks_in_place_begins_and_ends_contacts_without_moving()
    {
        var s = new PhysicsScene();
        var weapon = s.Sphere("Weapon", Vector3.Zero, radius: 0.2f, trigger: true);
        var body = s.Sphere("Body", new Vector3(1.5f, 0, 0), radius: 0.5f);
        var log = ContactLog.On(body);
        s.StepOnce();
        Assert.Empty(log.Entries);

        weapon.Radius = 1.2f;
        s.StepOnce();
        Assert.Equal(["enter:Weapon"], log.Entries);

        body.Radius = 0.1f;
        s.StepOnce();
        Assert.Equal(["enter:Weapon", "exit:Weapon"], log.Entries);

        // Shifting the centre by 1.3 leaves 0.2 between the spheres, so they touch again although
        // the object stays at the origin.
        weapon.Center = new Vector3(1.3f, 0, 0);
        s.StepOnce();
        Assert.Equal(["enter:Weapon", "exit:Weapon", "enter:Weapon"], log.Entries);
    }

    /// <summary>
    /// Names how the move reaches the hand: through two parents, the same with the hand's position
    /// read before the step, or through the parents of a static collider.
    /// </summary>
    public enum Reach { Grandparent, GrandparentReadBetween, StaticParent }

    // Only colliders that changed are read again at a step: a move that reaches a collider through its parents
    // (also one whose place was read before the step) or that moves a static collider must still count.
    [Theory]
    [InlineData(Reach.Grandparent)]
    [InlineData(Reach.GrandparentReadBetween)]
    [InlineData(Reach.StaticParent)]
    public void A_move_that_reaches_a_collider_through_its_parents_begins_and_ends_its_contacts(Reach reach)
    {
        var s = new PhysicsScene();
        var body = s.Sphere("Body", Vector3.Zero);
        var log = ContactLog.On(body);
        var root = s.Object("Root", new Vector3(5f, 0f, 0f));
        // Root, arm and hand all start at x = 5, so keeping the world position leaves no offset
        // between them and the hand ends up exactly where the root is put.
        var arm = s.Object("Arm", new Vector3(5f, 0f, 0f));
        arm.SetParent(root, keepWorldPosition: true);
        var hand = s.Sphere("Hand", new Vector3(5f, 0f, 0f), trigger: true);
        hand.IsStatic = reach == Reach.StaticParent;
        hand.Object.SetParent(arm, keepWorldPosition: true);
        s.StepOnce();
        Assert.Empty(log.Entries);

        // At 0.5 the hand overlaps the body, as the combined radius is 1; at 5 it is clear again.
        // One enter and one exit are therefore expected.
        foreach (var x in new[] { 0.5f, 5f })
        {
            root.Position = new Vector3(x, 0f, 0f);
            // Reading the position brings the hand's placement up to date before the step; the
            // step must still see that it changed since the last one.
            if (reach == Reach.GrandparentReadBetween) Assert.Equal(x, hand.Object.Position.X, 3);
            s.StepOnce();
        }
        Assert.Equal(["enter:Hand", "exit:Hand"], log.Entries);
    }
}
