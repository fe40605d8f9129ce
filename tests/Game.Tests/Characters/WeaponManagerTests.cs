/*
 * Checks how WeaponManager finds weapon data and creates weapon objects. Table builds an in-memory
 * Entity_Weapon, and Manager puts a configured manager into a fresh host. Ids serve two purposes:
 * they are matched against rows of the table's first sheet, and they index the template array
 * directly. The remaining tests cover the static instance, the shipped data and how a weapon sits
 * in a character's hand.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace StreetPanic.Tests.Characters;

public class WeaponManagerTests
{
    /// <summary>
    /// Sheets and rows keep the order of the arguments, which matters because the lookup depends on
    /// both.
    /// </summary>
    private static Entity_Weapon Table(params (string Sheet, (int Id, string Name)[] Rows)[] sheets)
    {
        var table = new Entity_Weapon();
        foreach (var (name, rows) in sheets)
            table.sheets.Add(new Entity_Weapon.Sheet
            {
                name = name,
                list = rows.Select(r => new Entity_Weapon.Param { id = r.Id, name = r.Name }).ToList(),
            });
        return table;
    }

    /// <summary>
    /// Without explicit prefabs the real templates are used, so creation tests exercise them even
    /// when the table is empty.
    /// </summary>
    private static WeaponManager Manager(Entity_Weapon table, SceneObject?[]? prefabs = null)
    {
        var host = CharacterFixtures.CreateHost();
        var manager = host.World.CreateObject("Weapons").AddComponent<WeaponManager>();
        manager.Configure(prefabs ?? WeaponTemplates.All, table);
        return manager;
    }

    [Theory]
    [InlineData(1, "first")]   // two rows with id 1: the earlier one
    [InlineData(2, "two")]
    [InlineData(3, null)]      // only in the second sheet: not found
    [InlineData(-1, null)]
    public void Rows_are_looked_up_in_the_first_sheet_only_and_the_earlier_of_two_wins(int id, string? expected)
    {
        var manager = Manager(Table(
            ("Weapon", [(1, "first"), (2, "two"), (1, "second")]),
            ("Extra", [(3, "three"), (1, "other sheet")])));
        // The null-conditional turns a missing row into null, which is what the not-found cases
        // expect.
        Assert.Equal(expected, manager.GetWeaponParam(id)?.name);
    }

    [Fact]
    public void A_table_without_sheets_or_without_a_table_finds_nothing()
    {
        Assert.Null(Manager(new Entity_Weapon()).GetWeaponParam(1));
        var host = CharacterFixtures.CreateHost();
        // Configure is not called on this manager, so it has no table, and the lookup must still
        // return null.
        Assert.Null(host.World.CreateObject("Bare").AddComponent<WeaponManager>().GetWeaponParam(1));
    }

    [Fact]
    public void The_last_manager_created_is_the_instance()
    {
        var first = Manager(new Entity_Weapon());
        Assert.Same(first, WeaponManager.instance);
        // Neither configured nor stepped: adding the component is enough to replace the static
        // instance.
        var second = first.World.CreateObject("Second").AddComponent<WeaponManager>();
        Assert.Same(second, WeaponManager.instance);
    }

    [Fact]
    public void The_shipped_table_has_weapon_1_in_its_first_sheet_and_a_template_at_index_1()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets");
        var table = Entity_Weapon.Load(new ResourceStore(path));
        var manager = Manager(table);
        var row = manager.GetWeaponParam(1);
        Assert.NotNull(row);
        Assert.Equal(1, row.id);
        Assert.True(WeaponTemplates.All.Length > row.id);
        // Ties the two uses of an id together: the row's prefabName must be the name of the
        // template at the index equal to its id. Reordering the templates or renumbering the rows
        // breaks this.
        Assert.Equal(row.prefabName, WeaponTemplates.All[row.id].Name);
    }

    [Fact]
    public void A_created_weapon_is_a_top_level_copy_at_the_template_placement_with_switched_off_attack_colliders()
    {
        var template = WeaponTemplates.All[1];
        var manager = Manager(new Entity_Weapon());
        var weapon = manager.InstantiateItemObject(1);
        Assert.NotSame(template, weapon);
        Assert.Null(weapon.Parent);
        Assert.Same(manager.World.Scenes.Active, weapon.Scene);
        Assert.Equal(template.LocalPosition, weapon.LocalPosition);
        Assert.Equal(template.LocalRotation, weapon.LocalRotation);

        // Inactive children are included so that a collider on a switched-off part cannot escape
        // the checks.
        var colliders = weapon.GetComponentsInChildren<Collider>(includeInactive: true);
        Assert.NotEmpty(colliders);
        int attack = Layers.NameToLayer("Attack");
        Assert.All(colliders, c =>
        {
            Assert.Equal(attack, c.Object.Layer);
            Assert.True(c.IsTrigger);
            Assert.False(c.Enabled);
        });
        // Creating the copy must leave the template itself outside any scene.
        Assert.Null(template.Scene);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Creating_a_weapon_without_a_template_is_a_clear_error(int id)
    {
        // Creation indexes the templates and ignores the empty table. Index 1 has a template and 2
        // has none, so adding a weapon at index 2 makes that case fail.
        var manager = Manager(new Entity_Weapon());
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => manager.InstantiateItemObject(id));
        Assert.Contains($"no weapon template with id {id}", e.Message);
    }

    [Fact]
    public void A_weapon_in_the_right_hand_of_a_standing_character_points_forward_and_down()
    {
        var host = CharacterFixtures.CreateHost();
        var model = host.World.Instantiate(CharacterTemplates.Player);
        var weapon = host.World.Instantiate(WeaponTemplates.All[1], model.GetComponent<ModelController>()!.transHandR);
        // Gives the character a few frames to take its standing pose before the hand's orientation
        // is read.
        host.StepFrames(3);
        // The blade runs along the weapon's local Y axis; in world space +Z is the character's
        // forward and -Y is down.
        var blade = weapon.TransformDirection(Vector3.UnitY);
        Assert.True(blade.Z > 0.8f, $"blade points {blade}");
        Assert.True(blade.Y < 0f, $"blade points {blade}");
    }
}
