/*
 * Typed readers over JsonElement, used by the stage loader to turn a parsed document into checked
 * values. Required and Optional fetch a property, and the other readers build on them to test its
 * kind and range. Each failure becomes a StageFormatException made by Bad, carrying the path the
 * caller passed in, so callers must keep that path in step with the element they hand over.
 * Nothing is kept between calls.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Navigation;

namespace StreetPanic;

/// <summary>Reads the values of a stage file, naming the JSON path of anything missing or wrong.</summary>
internal static class StageJson
{
    /// <summary>
    /// A property present as JSON null counts as found here; it is the reader applied to the result
    /// that refuses it.
    /// </summary>
    public static JsonElement Required(JsonElement obj, string name, string path)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw Bad(path, "must be an object");
        if (!obj.TryGetProperty(name, out var value)) throw Bad($"{path}.{name}", "is missing");
        return value;
    }

    /// <summary>
    /// Missing, JSON null and "the parent is not an object" all give null, so the fallback readers
    /// treat them alike. A wrong parent is reported only when Required is also called on it.
    /// </summary>
    public static JsonElement? Optional(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? value : null;

    public static float Number(JsonElement e, string path, float min = -1e6f, float max = 1e6f)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d)) throw Bad(path, "must be a number");
        // Both limits are allowed values. The test runs on the double, before narrowing to float,
        // and the finite check stops a literal too large for a double.
        if (!double.IsFinite(d) || d < min || d > max)
            throw Bad(path, $"must lie between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}");
        return (float)d;
    }

    /// <summary>
    /// The fallback is returned as it is, without the range check.
    /// </summary>
    public static float Number(JsonElement obj, string name, string path, float fallback, float min = -1e6f, float max = 1e6f) =>
        Optional(obj, name) is { } v ? Number(v, $"{path}.{name}", min, max) : fallback;

    /// <summary>
    /// Only the JSON literals true and false are accepted; 1 or "true" in quotes is refused, not
    /// converted.
    /// </summary>
    public static bool Flag(JsonElement obj, string name, string path, bool fallback)
    {
        if (Optional(obj, name) is not { } v) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Bad($"{path}.{name}", "must be true or false"),
        };
    }

    public static string Text(JsonElement obj, string name, string path, string fallback, int maxLength = 200)
    {
        if (Optional(obj, name) is not { } v) return fallback;
        if (v.ValueKind != JsonValueKind.String) throw Bad($"{path}.{name}", "must be a string");
        var s = v.GetString() ?? "";
        if (s.Length > maxLength) throw Bad($"{path}.{name}", $"is longer than {maxLength} characters");
        return s;
    }

    /// <summary>A point written [x, z].</summary>
    public static (float x, float z) Point(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw Bad(path, "must be a pair [x, z]");
        return (Number(e[0], $"{path}[0]"), Number(e[1], $"{path}[1]"));
    }

    /// <summary>A rectangle written as "min": [x, z] and "max": [x, z] with min below max.</summary>
    public static RectXZ Rect(JsonElement obj, string path)
    {
        var (x0, z0) = Point(Required(obj, "min", path), $"{path}.min");
        var (x1, z1) = Point(Required(obj, "max", path), $"{path}.max");
        // Equal edges are refused as well, so a rectangle always has some width and depth: min [0,
        // 0] with max [10, 0] fails.
        if (!(x1 > x0) || !(z1 > z0)) throw Bad(path, "must have \"max\" above \"min\" on both axes");
        return new RectXZ(x0, z0, x1, z1);
    }

    /// <summary>A colour written "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Colour(JsonElement obj, string name, string path, Color fallback)
    {
        if (Optional(obj, name) is not { } v) return fallback;
        var s = v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
        // The length is tested first, which keeps the index and the two-character slices below
        // within the string. A value that is not a string fails here too.
        if ((s.Length != 7 && s.Length != 9) || s[0] != '#') throw Bad($"{path}.{name}", "must be a colour \"#RRGGBB\"");
        // Pair i starts at character 1 + 2 * i: in "#FF8000", pair 1 is "80", giving 128. Without
        // a fourth pair the colour is opaque.
        byte Part(int i) => byte.TryParse(s.AsSpan(1 + 2 * i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b)
            ? b
            : throw Bad($"{path}.{name}", "must be a colour \"#RRGGBB\"");
        return Color.FromBytes(Part(0), Part(1), Part(2), s.Length == 9 ? Part(3) : (byte)255);
    }

    /// <summary>The entries of an array, refusing more than <paramref name="maxCount"/>.</summary>
    public static IEnumerable<JsonElement> Array(JsonElement obj, string name, string path, int maxCount, bool required)
    {
        JsonElement value;
        if (required) value = Required(obj, name, path);
        else if (Optional(obj, name) is { } v) value = v;
        else return [];
        // There is no yield here, so these checks run when the method is called, before the caller
        // handles its first entry.
        if (value.ValueKind != JsonValueKind.Array) throw Bad($"{path}.{name}", "must be a list");
        if (value.GetArrayLength() > maxCount) throw Bad($"{path}.{name}", $"holds more than {maxCount} entries");
        return value.EnumerateArray();
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it stand in throw expressions.
    /// </summary>
    public static StageFormatException Bad(string path, string problem) => new($"Stage file: {path} {problem}.");
}
