using Engine;

namespace StreetPanic;

/// <summary>The music table: rows of (music id, clip name); the first row with an id wins.</summary>
public sealed class Entity_Bgm : SoundTable<Entity_Bgm.Param>
{
    public const string ResourceName = "sounds/Entity_Bgm.json";

    public sealed class Param : ISoundRow
    {
        /// <summary>The <see cref="Constant.BgmId"/> value.</summary>
        public int id;
        public string name = "";

        string ISoundRow.ClipName => name ?? "";
        public override string ToString() => $"{id} {name}";
    }

    /// <exception cref="InvalidDataException">The text is not a well-formed table.</exception>
    public static Entity_Bgm Parse(string json) => ParseTable<Entity_Bgm>(json, "Music table");

    /// <exception cref="FileNotFoundException">The file is missing.</exception>
    /// <exception cref="InvalidDataException">The file is not a well-formed table.</exception>
    public static Entity_Bgm Load(ResourceStore resources, string name = ResourceName) => Parse(resources.LoadText(name));

    public static Entity_Bgm LoadOrEmpty(ResourceStore resources, string name = ResourceName) => LoadOrEmpty(resources, name, Parse);
}
