using Engine;

namespace Game;

/// <summary>The voice table: rows of (id, clip name, voice type); several rows of one type are picked at random.</summary>
public sealed class Entity_Voice : SoundTable<Entity_Voice.Param>
{
    public const string ResourceName = "sounds/Entity_Voice.json";

    public sealed class Param : ISoundRow
    {
        public int id;
        public string name = "";
        /// <summary>The <see cref="Constant.VoiceType"/> value, as a number; a row matches only on exact equality.</summary>
        public double type;

        string ISoundRow.ClipName => name ?? "";
        public override string ToString() => $"{id} {name} {type}";
    }

    /// <exception cref="InvalidDataException">The text is not a well-formed table.</exception>
    public static Entity_Voice Parse(string json) => ParseTable<Entity_Voice>(json, "Voice table");

    public static Entity_Voice LoadOrEmpty(ResourceStore resources, string name = ResourceName) => LoadOrEmpty(resources, name, Parse);
}
