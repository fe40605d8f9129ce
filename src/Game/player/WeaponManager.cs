using Engine;

namespace StreetPanic;

/// <summary>
/// The scene's weapon catalogue: looks rows up in the weapon table and creates weapon objects from the weapon
/// templates, which are indexed by weapon id. One per scene that uses weapons; the last one created is
/// <see cref="instance"/>.
/// </summary>
public class WeaponManager : Component
{
    /// <summary>The current world's catalogue: the last one created there (it stays until another is).</summary>
    public static WeaponManager? instance => World.Current?.Services.Get<WeaponManager>();

    private SceneObject?[] _prefabs = [];
    public Entity_Weapon? weaponParams;

    /// <summary>The weapon templates, by weapon id.</summary>
    public IReadOnlyList<SceneObject?> prefabs => _prefabs;

    /// <summary>Sets the templates (index = weapon id) and the table.</summary>
    public void Configure(SceneObject?[] prefabs, Entity_Weapon table)
    {
        _prefabs = prefabs ?? throw new ArgumentNullException(nameof(prefabs));
        weaponParams = table ?? throw new ArgumentNullException(nameof(table));
    }

    protected override void OnCreated() => World.Services.Set(this);

    /// <summary>The first row of the first sheet whose id is <paramref name="id"/>; null when it has none. Other sheets are not searched.</summary>
    public Entity_Weapon.Param? GetWeaponParam(int id)
    {
        var sheets = weaponParams?.sheets;
        if (sheets is null || sheets.Count == 0 || sheets[0]?.list is not { } rows) return null;
        foreach (var row in rows)
            if (row is not null && row.id == id) return row;
        return null;
    }

    /// <summary>
    /// A new top-level object made from the template of weapon <paramref name="id"/>, at the template's own
    /// position and rotation; the caller attaches it.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">No template has that id.</exception>
    public SceneObject InstantiateItemObject(int id)
    {
        if ((uint)id >= (uint)_prefabs.Length || _prefabs[id] is not { } template)
            throw new ArgumentOutOfRangeException(nameof(id), id, $"WeaponManager has no weapon template with id {id} ({_prefabs.Length} templates).");
        var world = HasWorld ? World : World.Current ?? throw new InvalidOperationException("WeaponManager: no world to create the weapon in.");
        return world.Instantiate(template, template.LocalPosition, template.LocalRotation);
    }
}
