using Engine;

namespace StreetPanic;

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
        // A number too large for a double reads as infinity; no voice type is infinite, so the file is broken.
        string? ISoundRow.Fault => double.IsFinite(type) ? null : "type is not a finite number";
        public override string ToString() => $"{id} {name} {type}";
    }

    /// <exception cref="InvalidDataException">The text is not a well-formed table.</exception>
    public static Entity_Voice Parse(string json) => ParseTable<Entity_Voice>(json, "Voice table");

    /// <exception cref="FileNotFoundException">The file is missing.</exception>
    /// <exception cref="InvalidDataException">The file is not a well-formed table.</exception>
    public static Entity_Voice Load(ResourceStore resources, string name = ResourceName) => Parse(resources.LoadText(name));

    public static Entity_Voice LoadOrEmpty(ResourceStore resources, string name = ResourceName) => LoadOrEmpty(resources, name, Parse);
}
