/*
 * Covers how ModelController tints a character without changing the materials it shares with
 * others. Most tests instantiate a template, call ChangeColor on a copy and compare each
 * renderer's DrawColor and SharedMaterial with the template's. SmallModel provides a minimal model
 * with one case for each rule, and the last tests repeat the check on real character templates.
 */
using Engine;
using Engine.Rendering;

namespace StreetPanic.Tests.Characters;

public class ModelControllerTests
{
    private static readonly Color Tint = new(1f, 0.9f, 0.9f, 1f);

    /// <summary>A model whose "Body" uses the listed material, "Eyes" another, and "Hidden" (inactive) the listed one.</summary>
    private static (SceneObject Template, Material Listed, Material Other) SmallModel()
    {
        var listed = new Material("Shirt", Color.White);
        var other = new Material("Eyes", Color.Black);
        var root = new SceneObject("Model");
        var controller = root.AddComponent<ModelController>();
        // The list decides what is tinted: renderers using this material change, and Eyes, with a
        // material outside the list, must not.
        controller._colorChangeSharedMaterils = [listed];
        Add(root, "Body", listed);
        Add(root, "Sleeve", listed);
        Add(root, "Eyes", other);
        // Uses the listed material like Body does, so only its being inactive can keep it from
        // being recoloured.
        Add(root, "Hidden", listed).SetActive(false);
        return (root, listed, other);
    }

    private static SceneObject Add(SceneObject parent, string name, Material material)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent, false);
        obj.AddComponent<ShapeRenderer>().SharedMaterial = material;
        return obj;
    }

    /// <summary>
    /// Takes the name of a part directly under the given object; parts deeper in a real model are
    /// reached through FindDeep first.
    /// </summary>
    private static Renderer R(SceneObject model, string name) => model.Find(name)!.GetComponent<Renderer>()!;

    [Fact]
    public void Recolouring_gives_listed_renderers_their_own_material_and_leaves_the_shared_one_alone()
    {
        var host = CharacterFixtures.CreateHost();
        var (template, listed, other) = SmallModel();
        var a = host.World.Instantiate(template);
        var b = host.World.Instantiate(template);

        a.GetComponent<ModelController>()!.ChangeColor(Tint.R, Tint.G, Tint.B, Tint.A);

        Assert.Equal(Tint, R(a, "Body").DrawColor);
        Assert.Equal(Tint, R(a, "Sleeve").DrawColor);
        // Body and Sleeve began with the same material, yet each must end with one of its own.
        Assert.NotSame(R(a, "Body").SharedMaterial, R(a, "Sleeve").SharedMaterial);
        // The listed material is used by every copy of the template, so tinting it directly would
        // recolour them all.
        Assert.Equal(Color.White, listed.MainColor);
        // The other copy of the template and the unlisted renderer keep sharing their materials.
        Assert.Same(listed, R(b, "Body").SharedMaterial);
        Assert.Equal(Color.White, R(b, "Body").DrawColor);
        Assert.Same(other, R(a, "Eyes").SharedMaterial);
        Assert.False(R(a, "Eyes").HasOwnMaterial);
        // Inactive parts are not recoloured.
        Assert.Same(listed, R(a, "Hidden").SharedMaterial);
    }

    [Fact]
    public void A_second_recolour_changes_the_same_renderers_again()
    {
        var host = CharacterFixtures.CreateHost();
        var model = host.World.Instantiate(SmallModel().Template);
        var controller = model.GetComponent<ModelController>()!;
        controller.ChangeColor(Tint);
        var green = new Color(0.9f, 1f, 0.9f, 1f);
        // After the first call the tinted renderers have materials of their own, so looking only
        // for the listed material would no longer find them. The controller must still reach the
        // same renderers.
        controller.ChangeColor(green);
        Assert.Equal(green, R(model, "Body").DrawColor);
        Assert.Equal(Color.Black, R(model, "Eyes").DrawColor);
    }

    [Fact]
    public void A_model_without_listed_materials_changes_nothing()
    {
        var host = CharacterFixtures.CreateHost();
        var player = host.World.Instantiate(CharacterTemplates.Player);
        // Taken as a list before the call, because a lazy query would read the renderers only
        // after the change and compare equal to itself.
        var before = player.GetComponentsInChildren<Renderer>().Select(r => (r.SharedMaterial, r.DrawColor)).ToList();
        player.GetComponent<ModelController>()!.ChangeColor(Tint);
        Assert.Equal(before, player.GetComponentsInChildren<Renderer>().Select(r => (r.SharedMaterial, r.DrawColor)).ToList());
    }

    [Fact]
    public void Two_civilians_of_one_template_keep_their_own_tints()
    {
        var host = CharacterFixtures.CreateHost();
        var template = CharacterTemplates.Civilians[0];
        var a = host.World.Instantiate(template);
        var b = host.World.Instantiate(template);
        var green = new Color(0.9f, 1f, 0.9f, 1f);
        a.GetComponent<ModelController>()!.ChangeColor(Tint);
        b.GetComponent<ModelController>()!.ChangeColor(green);
        // Single also requires this civilian to list exactly one material. It must stay white
        // although both copies were tinted.
        var shirt = template.GetComponent<ModelController>()!._colorChangeSharedMaterils.Single();
        Assert.Equal(Color.White, shirt.MainColor);
        Assert.Equal(Tint, R(a.FindDeep("Spine")!, "Torso.Mesh").DrawColor);
        Assert.Equal(green, R(b.FindDeep("Spine")!, "Torso.Mesh").DrawColor);
        // The pelvis serves as the counter-check: its colour must not follow the tint that the
        // torso received.
        Assert.NotEqual(green, R(b.FindDeep("Hips")!, "Pelvis.Mesh").DrawColor);
    }
}
