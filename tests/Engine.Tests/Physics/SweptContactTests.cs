using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>A thin, fast volume that crosses a body between two steps: only a swept one hears it.</summary>
public class SweptContactTests
{
    /// <summary>A thin blade, a body in its way, and one step that carries the blade from one side to the other.</summary>
    private static (PhysicsScene Scene, ContactLog Body, BoxCollider Blade) Crossing(bool swept, bool turn)
    {
        var s = new PhysicsScene();
        var body = s.Sphere("Body", new Vector3(0f, 1f, 1.6f), radius: 0.3f, trigger: true);
        var blade = s.Box("Blade", Vector3.Zero, new Vector3(0.05f, 0.05f, 1f), trigger: true);
        blade.Center = new Vector3(0f, 0f, 1.5f);
        blade.SweptContacts = swept;
        var log = ContactLog.On(body);
        if (turn)
        {
            // Held at the origin and swung: the blade's far end passes through the body, far from the hand.
            blade.Object.Position = new Vector3(0f, 1f, 0f);
            blade.Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1.2f);
            s.StepOnce();
            blade.Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        }
        else
        {
            // Carried sideways through the body.
            blade.Object.Position = new Vector3(-2f, 1f, 0f);
            s.StepOnce();
            blade.Object.Position = new Vector3(2f, 1f, 0f);
        }
        s.StepOnce();
        return (s, log, blade);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_blade_that_crossed_a_body_between_two_steps_touched_it_only_when_its_contacts_are_swept(bool swept, bool turn)
    {
        var (s, body, _) = Crossing(swept, turn);
        Assert.Equal(swept ? ["enter:Blade"] : [], body.Entries);
        // Standing still beyond the body at the next step, the contact is over.
        s.StepOnce();
        Assert.Equal(swept ? ["enter:Blade", "exit:Blade"] : [], body.Entries);
    }

    [Fact]
    public void A_swept_blade_switched_on_far_away_has_not_come_from_where_it_was_last_on()
    {
        var s = new PhysicsScene();
        var body = ContactLog.On(s.Sphere("Body", new Vector3(0f, 1f, 0f), radius: 0.3f, trigger: true));
        var blade = s.Box("Blade", new Vector3(-3f, 1f, 0f), new Vector3(0.05f, 0.05f, 1f), trigger: true);
        blade.SweptContacts = true;
        s.StepOnce();
        blade.Enabled = false;
        s.StepOnce();
        blade.Object.Position = new Vector3(3f, 1f, 0f);
        blade.Enabled = true;
        s.StepOnce();
        s.StepOnce();
        Assert.Empty(body.Entries);
    }

    [Fact]
    public void A_swept_blade_that_passes_beside_a_body_does_not_touch_it()
    {
        var s = new PhysicsScene();
        var body = ContactLog.On(s.Sphere("Body", new Vector3(0f, 1f, 0f), radius: 0.3f, trigger: true));
        var blade = s.Box("Blade", new Vector3(-3f, 1f, 0.5f), new Vector3(0.05f, 0.05f, 0.3f), trigger: true);
        blade.SweptContacts = true;
        s.StepOnce();
        blade.Object.Position = new Vector3(3f, 1f, 0.5f);
        s.StepOnce();
        Assert.Empty(body.Entries);
    }
}
