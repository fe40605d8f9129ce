using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace StreetPanic;

/// <summary>One row of a sound table: the name of the clip the row plays.</summary>
public interface ISoundRow
{
    string ClipName { get; }

    /// <summary>What is wrong with the row's values, or null when they are usable.</summary>
    string? Fault => null;
}

/// <summary>
/// A sound table: named sheets, each a list of rows, read from a JSON data file
/// ({ "sheets": [ { "name": ..., "list": [ { "id": 1, "name": "clip", ... } ] } ] }). Lookups read the first sheet only.
/// </summary>
[SharedWithCopies]
public abstract class SoundTable<TParam> where TParam : class, ISoundRow
{
    public const int MaxSheets = 64;
    public const int MaxRowsPerSheet = 4096;
    public const int MaxNameLength = 256;

    /// <summary>The table's sheets, in file order. A data file must have them.</summary>
    [JsonRequired] public List<Sheet> sheets = new();

    public sealed class Sheet
    {
        public string name = "";
        [JsonRequired] public List<TParam> list = new();
    }

    /// <summary>The rows of the first sheet; none when the table has no sheet.</summary>
    public IReadOnlyList<TParam> FirstSheetRows => sheets.Count > 0 ? sheets[0].list : [];

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        MaxDepth = 8,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Reads a table of type <typeparamref name="TTable"/> from its JSON text and checks its limits.</summary>
    /// <exception cref="InvalidDataException">The text is not a well-formed table or exceeds the limits.</exception>
    protected static TTable ParseTable<TTable>(string json, string tableName) where TTable : SoundTable<TParam>
    {
        ArgumentNullException.ThrowIfNull(json);
        TTable? table;
        try { table = JsonSerializer.Deserialize<TTable>(json, s_json); }
        catch (JsonException e) { throw new InvalidDataException($"{tableName} is not valid: {e.Message}", e); }
        if (table?.sheets is null) throw new InvalidDataException($"{tableName} has no \"sheets\" list.");
        // Every lookup reads the first sheet, so a table without one is as broken as one without the list.
        if (table.sheets.Count == 0) throw new InvalidDataException($"{tableName} has no sheet.");
        if (table.sheets.Count > MaxSheets) throw new InvalidDataException($"{tableName} has {table.sheets.Count} sheets; at most {MaxSheets} are allowed.");
        for (int s = 0; s < table.sheets.Count; s++)
        {
            var sheet = table.sheets[s] ?? throw new InvalidDataException($"{tableName} sheet {s} is empty (null).");
            sheet.name ??= "";
            if (sheet.name.Length > MaxNameLength) throw new InvalidDataException($"{tableName} sheet {s} name is longer than {MaxNameLength} characters.");
            if (sheet.list is null) throw new InvalidDataException($"{tableName} sheet \"{sheet.name}\" has no \"list\" of rows.");
            if (sheet.list.Count > MaxRowsPerSheet) throw new InvalidDataException($"{tableName} sheet \"{sheet.name}\" has {sheet.list.Count} rows; at most {MaxRowsPerSheet} are allowed.");
            for (int r = 0; r < sheet.list.Count; r++)
            {
                var row = sheet.list[r] ?? throw new InvalidDataException($"{tableName} sheet \"{sheet.name}\" row {r} is empty (null).");
                if (row.ClipName.Length > MaxNameLength)
                    throw new InvalidDataException($"{tableName} sheet \"{sheet.name}\" row {r} name is longer than {MaxNameLength} characters.");
                if (row.Fault is { } fault) throw new InvalidDataException($"{tableName} sheet \"{sheet.name}\" row {r}: {fault}.");
            }
        }
        return table;
    }

    /// <summary>The table from the program's resources, or an empty table with a logged error when it cannot be read.</summary>
    protected static TTable LoadOrEmpty<TTable>(ResourceStore resources, string resourceName, Func<string, TTable> parse) where TTable : SoundTable<TParam>, new()
    {
        try { return parse(resources.LoadText(resourceName)); }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
        {
            Log.Error($"Sound table \"{resourceName}\" could not be read: {e.Message}");
            return new TTable();
        }
    }
}
