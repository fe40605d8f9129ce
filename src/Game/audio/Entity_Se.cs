using Engine;

namespace StreetPanic;

/// <summary>The sound-effect table: rows of (id, clip name, effect type); several rows of one type are picked at random.</summary>
public sealed class Entity_Se : SoundTable<Entity_Se.Param>
{
    public const string ResourceName = "sounds/Entity_Se.json";

    public sealed class Param : ISoundRow
    {
        public int id;
        public string name = "";
        /// <summary>The <see cref="Constant.SeType"/> value.</summary>
        public int type;

        string ISoundRow.ClipName => name ?? "";
        public override string ToString() => $"{id} {name} {type}";
    }

    /// <exception cref="InvalidDataException">The text is not a well-formed table.</exception>
    public static Entity_Se Parse(string json) => ParseTable<Entity_Se>(json, "Sound-effect table");

    /// <exception cref="FileNotFoundException">The file is missing.</exception>
    /// <exception cref="InvalidDataException">The file is not a well-formed table.</exception>
    public static Entity_Se Load(ResourceStore resources, string name = ResourceName) => Parse(resources.LoadText(name));

    public static Entity_Se LoadOrEmpty(ResourceStore resources, string name = ResourceName) => LoadOrEmpty(resources, name, Parse);
}
