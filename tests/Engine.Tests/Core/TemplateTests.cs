/*
 * Tests copying a SceneObject tree with World.Instantiate. A template is built by hand, copied,
 * and compared with its copy: references within the tree must point into the copy, outside
 * references stay, and arrays and lists are duplicated. Other cases cover hidden templates,
 * placement, and materials that are owned or shared. The last test checks the rules that refuse a
 * component whose fields would leave template and copy sharing mutable state.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Engine.Tests.Core;

public class TemplateTests
{
    /// <summary>
    /// Has one field for each kind of value the copier treats differently: references into and out
    /// of the tree, collections of them, plain values, a private field behind a property, a field
    /// marked NotCopied, and a delegate.
    /// </summary>
    private sealed class Links : Component
    {
        public SceneObject? Inside;
        public Links? Sibling;
        public SceneObject? Outside;
        public SceneObject[] Array = [];
        public List<Component?> List = new();
        public int Number;
        private string _secret = "";
        public int[] Values = [];
        public string Secret { get => _secret; set => _secret = value; }
        [NotCopied] public int Runtime;
        public Action? Listener;
        public int CreatedCount;
        protected override void OnCreated() => CreatedCount++;
    }

    [Fact]
    public void Copy_remaps_references_inside_the_tree_and_keeps_those_outside()
    {
        var host = TestWorld.Create();
        var outside = host.World.CreateObject("Outside");

        // Built with new instead of through the world, so the template belongs to no scene and its
        // components are not told anything.
        var template = new SceneObject("Npc") { Tag = "Enemy", Layer = 9 };
        var hand = new SceneObject("Hand");
        hand.SetParent(template, false);
        hand.LocalPosition = new Vector3(1, 2, 3);
        var links = template.AddComponent<Links>();
        var handLinks = hand.AddComponent<Links>();
        links.Inside = hand;
        links.Sibling = handLinks;
        links.Outside = outside;
        // Mixes an inside and an outside reference, so the elements have to be remapped one by
        // one; the list below also holds a null, which must not break the copy.
        links.Array = [hand, outside];
        links.List = [handLinks, null];
        links.Number = 7;
        links.Secret = "s";
        links.Values = [1, 2];
        links.Runtime = 99;
        links.Listener = () => { };

        var copy = host.World.Instantiate(template);
        var c = copy.GetComponent<Links>()!;
        var copyHand = copy.Find("Hand")!;

        Assert.NotSame(template, copy);
        Assert.Equal("Enemy", copy.Tag);
        Assert.Equal(9, copy.Layer);
        Assert.Same(copyHand, c.Inside);
        Assert.Same(copyHand.GetComponent<Links>(), c.Sibling);
        Assert.Same(outside, c.Outside);
        Assert.Equal([copyHand, outside], c.Array);
        // The array itself must be new too, or writing an element in the copy would change the
        // template.
        Assert.NotSame(links.Array, c.Array);
        Assert.Same(copyHand.GetComponent<Links>(), c.List[0]);
        Assert.Equal(7, c.Number);
        Assert.Equal("s", c.Secret);
        Assert.Equal([1, 2], c.Values);
        Assert.NotSame(links.Values, c.Values);
        // A NotCopied field and a delegate come out at their defaults: 99 becomes 0, and the
        // listener null.
        Assert.Equal(0, c.Runtime);
        Assert.Null(c.Listener);
        Assert.Equal(new Vector3(1, 2, 3), copyHand.LocalPosition);
        // The template stays inert: it never hears notifications, its copy does once.
        Assert.Equal(0, links.CreatedCount);
        Assert.Equal(1, c.CreatedCount);
    }

    [Fact]
    public void Copy_of_a_hidden_scene_object_stays_hidden_until_activated_under_its_parent()
    {
        var host = TestWorld.Create();
        var list = host.World.CreateObject("List");
        var row = host.World.CreateObject("RowTemplate", list);
        // Must come before AddComponent. On an active object in the world the component would be
        // created at once, and the zero count for the template at the end would not hold.
        row.SetActive(false);
        var links = row.AddComponent<Links>();

        var copy = host.World.Instantiate(row, list);
        Assert.Same(list, copy.Parent);
        Assert.False(copy.ActiveSelf);
        // The copy takes over the inactive state, so Created waits until SetActive(true), although
        // the parent is active.
        Assert.Equal(0, copy.GetComponent<Links>()!.CreatedCount);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Links>()!.CreatedCount);
        Assert.Equal(0, links.CreatedCount);
    }

    [Fact]
    public void Copy_with_position_and_rotation_places_the_root()
    {
        var host = TestWorld.Create();
        var template = new SceneObject("T");
        var copy = host.World.Instantiate(template, new Vector3(5, 0, 5), MathX.Euler(0, 45, 0));
        LifecycleTests.AssertNear(new Vector3(5, 0, 5), copy.Position);
        Assert.InRange(MathX.Angle(MathX.Euler(0, 45, 0), copy.Rotation), 0f, 0.01f);
    }

    [Fact]
    public void A_material_the_template_owns_is_copied_for_each_copy_and_a_shared_one_stays_shared()
    {
        var host = TestWorld.Create();
        var template = new SceneObject("Npc");
        var owned = template.AddComponent<ShapeRenderer>();
        owned.Material.MainColor = Color.Red; // the template's renderer now owns its material
        owned.Material.Unlit = true;
        var shared = new Material("Skin", Color.White);
        // A second renderer on the same object takes the shared route, so index 0 in the copies
        // below is the owned case and index 1 the shared one.
        template.AddComponent<ShapeRenderer>().SharedMaterial = shared;

        var a = host.World.Instantiate(template).GetComponents<ShapeRenderer>();
        var b = host.World.Instantiate(template).GetComponents<ShapeRenderer>();
        // Changes only the first copy; the second was made before this, so it would turn blue too
        // if the copies shared one material.
        a[0].Material.MainColor = Color.Blue;

        // Tinting one copy's own material leaves the template and the other copies as they were ...
        Assert.Equal(Color.Red, owned.Material.MainColor);
        Assert.Equal(Color.Red, b[0].Material.MainColor);
        Assert.True(b[0].HasOwnMaterial);
        Assert.True(b[0].Material.Unlit);
        Assert.NotSame(a[0].Material, b[0].Material);
        // ... while a shared material is the same one for the template and every copy.
        Assert.Same(shared, a[1].SharedMaterial);
        Assert.Same(shared, b[1].SharedMaterial);
        Assert.False(b[1].HasOwnMaterial);
    }

    /// <summary>
    /// A class with a setter: two holders of one instance would see each other's changes, which is
    /// what the rules must refuse.
    /// </summary>
    private sealed class Notes { public int Count { get; set; } }
    /// <summary>
    /// Hides an object reference inside a struct. A direct SceneObject field, as in Links, is
    /// accepted, but one nested like this is refused.
    /// </summary>
    private struct Slot(SceneObject target) { public SceneObject? Target = target; }
    private sealed record Settings(int Level, string Name);

    /// <summary>
    /// The first four fields must be reported. The others must pass: one is marked NotCopied,
    /// Shared is a material, Place is a plain value, and Config is a record without setters.
    /// </summary>
    private sealed class SharesState : Component
    {
        public Notes Notes = new();
        public Dictionary<string, int> Scores = new();
        public Slot Slot = new(new SceneObject("x"));
        public List<Notes> History = new();
        [NotCopied] public Notes RunTime = new();
        public Material? Shared = new("m", Color.White);
        public Vector3 Place = Vector3.One;
        public Settings Config = new(1, "a"); // cannot change: shared
    }

    [Fact]
    public void A_component_that_would_share_mutable_state_with_its_template_is_refused_by_name()
    {
        // Problems are expected in the order the fields are declared, each with the field's type
        // name; `2 and `1 are how .NET writes the number of type parameters.
        Assert.Equal(
            ["SharesState.Notes (Notes)", "SharesState.Scores (Dictionary`2)", "SharesState.Slot (Slot)", "SharesState.History (List`1)"],
            TemplateCopyRules.Problems(typeof(SharesState)));

        var host = TestWorld.Create();
        var template = new SceneObject("T");
        template.AddComponent<SharesState>();
        // The refusal comes when the copy is made, not when the component is added, and the
        // message names the offending field.
        var e = Assert.Throws<InvalidOperationException>(() => host.World.Instantiate(template));
        Assert.Contains("SharesState.Notes (Notes)", e.Message);
        // Counterpart to the above: arrays, component lists and delegates of the kinds in Links
        // raise no problem.
        Assert.Empty(TemplateCopyRules.Problems(typeof(Links)));
    }
}
