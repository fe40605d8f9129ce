using Engine;

namespace StreetPanic;

/// <summary>
/// The weapon table: named sheets of rows, read from a data file. Lookups read the first sheet only.
/// </summary>
[SharedWithCopies]
public partial class Entity_Weapon
{
    /// <summary>The table's sheets, in file order.</summary>
    public List<Sheet> sheets = new();

    public class Sheet
    {
        public string name = "";
        public List<Param> list = new();
    }

    /// <summary>One weapon. Only <see cref="id"/> is read by the game: it is also the index of the weapon's template.</summary>
    public class Param
    {
        public int id;
        public string? name;
        public string? prefabName;
        public int type;
        public int power;

        public override string ToString() => $"{id} {name}";
    }
}
