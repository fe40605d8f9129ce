/*
 * Checks the static helpers of Utility: scaling a per-frame amount to the frame rate, and changing
 * tags, colliders and material colours across an object and its children. NewHost boots an empty
 * world, and Weapon builds a small object tree that mixes enabled, disabled and inactive parts.
 * The tests over such trees share one rule: a disabled component on an active object is still
 * changed, while anything on an inactive object is left as it was.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace StreetPanic.Tests.App;

public class UtilityTests
{
    private static ManualHost NewHost()
    {
        var host = new ManualHost(new World());
        host.World.Scenes.Register("Test", _ => { });
        host.World.Boot("Test");
        return host;
    }

    /// <summary>
    /// The expected value is v times 60 divided by the frame rate: 1 at 30 frames a second gives 2,
    /// and 3 at 120 gives 1.5.
    /// </summary>
    [Theory]
    [InlineData(60, 1f, 1f)]
    [InlineData(30, 1f, 2f)]
    [InlineData(30, 0.5f, 1f)]
    [InlineData(120, 3f, 1.5f)]
    public void Time_scale_value_scales_a_per_frame_amount_to_the_frame_rate(int fps, float v, float expected)
    {
        var host = NewHost();
        host.StepFrames(120, 1f / fps); // the smoothed delta settles on the steady rate
        // TimeScaleValue takes no world as an argument, so this one is entered first to supply the
        // time.
        using var _ = host.World.Enter();
        Assert.Equal(60f, Utility.baseFps);
        Assert.Equal(expected, Utility.TimeScaleValue(v), 2);
    }

    /// <summary>An object with colliders: one on, one off, one on an inactive child, one on an active child.</summary>
    private static (SceneObject Root, BoxCollider On, BoxCollider Off, BoxCollider Hidden, SphereCollider Child) Weapon(ManualHost host)
    {
        var root = host.World.CreateObject("Weapon");
        var on = root.AddComponent<BoxCollider>();
        var off = root.AddComponent<BoxCollider>();
        off.Enabled = false;
        var hiddenObj = host.World.CreateObject("Sheath", root);
        var hidden = hiddenObj.AddComponent<BoxCollider>();
        // This switches off the object and not the collider, whose own Enabled flag can still be
        // set and read.
        hiddenObj.SetActive(false);
        var child = host.World.CreateObject("Blade", root).AddComponent<SphereCollider>();
        return (root, on, off, hidden, child);
    }

    [Fact]
    public void Collider_tags_change_on_active_objects_whatever_the_collider_state()
    {
        var host = NewHost();
        var w = Weapon(host);
        Utility.SetColliderObjectTag(w.Root, "Player");
        Assert.Equal("Player", w.Root.Tag);
        Assert.Equal("Player", w.Child.Object.Tag);
        // The sheath is inactive, so it keeps the default tag even though its parent was changed.
        Assert.Equal(Tags.Untagged, w.Hidden.Object.Tag);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Colliders_on_active_objects_are_switched_and_inactive_ones_left_alone(bool enable)
    {
        var host = NewHost();
        var w = Weapon(host);
        // Starting from the opposite of the requested state makes an unwanted write to the
        // inactive child show up.
        w.Hidden.Enabled = !enable;
        Utility.ChangeColliderEnable(w.Root, enable);
        Assert.Equal(enable, w.On.Enabled);
        Assert.Equal(enable, w.Off.Enabled);
        Assert.Equal(enable, w.Child.Enabled);
        Assert.Equal(!enable, w.Hidden.Enabled);
    }

    [Fact]
    public void Collider_helpers_ignore_an_absent_object()
    {
        // There is nothing to compare afterwards: the test passes if none of the helpers throws on
        // null.
        Utility.SetColliderObjectTag(null, "Hunter");
        Utility.ChangeColliderEnable(null, true);
        Utility.ChangeMeshRendererMaterialColor(null, Color.Red);
    }

    [Fact]
    public void Recolouring_gives_renderers_their_own_materials_and_leaves_the_shared_one()
    {
        var host = NewHost();
        var shared = new Material("Body", Color.White);
        var root = host.World.CreateObject("Npc");
        var body = root.AddComponent<ShapeRenderer>();
        body.SharedMaterial = shared;
        var hat = host.World.CreateObject("Hat", root).AddComponent<ShapeRenderer>();
        hat.SharedMaterial = shared;
        // A disabled renderer on an active object must still be recoloured, unlike the one on the
        // inactive object below.
        hat.Enabled = false;
        var hiddenObj = host.World.CreateObject("Hidden", root);
        var hidden = hiddenObj.AddComponent<ShapeRenderer>();
        hidden.SharedMaterial = shared;
        hiddenObj.SetActive(false);

        Utility.ChangeMeshRendererMaterialColor(root, Color.Red);

        Assert.Equal(Color.Red, body.DrawColor);
        Assert.Equal(Color.Red, hat.DrawColor);
        Assert.True(body.HasOwnMaterial);
        // Had the colour been written to the shared material, each renderer using it would have
        // changed, the inactive one included.
        Assert.Equal(Color.White, shared.MainColor);
        Assert.Same(shared, hidden.SharedMaterial);
    }

    [Fact]
    public void Material_colours_change_for_every_material_in_the_array()
    {
        var materials = new[] { new Material("a", Color.White), new Material("b", Color.Black) };
        // The array goes in by ref and the check reads the variable afterwards, so it covers
        // whatever array the call leaves there.
        Utility.ChangeMaterialColors(ref materials, Color.Blue);
        Assert.All(materials, m => Assert.Equal(Color.Blue, m.MainColor));
    }
}
