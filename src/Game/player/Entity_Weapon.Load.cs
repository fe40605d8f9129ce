using System.Text.Json;
using Engine;

namespace StreetPanic;

public partial class Entity_Weapon
{
    /// <summary>Where the table lives among the program's resources.</summary>
    public const string ResourceName = "weapons/Entity_Weapon.json";

    public const int MaxSheets = 64;
    public const int MaxRowsPerSheet = 4096;
    public const int MaxTextLength = 256;

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        MaxDepth = 8,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Reads a table from its JSON text: { "sheets": [ { "name": ..., "list": [ { "id": 1, ... } ] } ] }.</summary>
    /// <exception cref="InvalidDataException">The text is not a well-formed table or exceeds the limits.</exception>
    public static Entity_Weapon Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Entity_Weapon? table;
        try { table = JsonSerializer.Deserialize<Entity_Weapon>(json, s_json); }
        catch (JsonException e) { throw new InvalidDataException($"Weapon table is not valid: {e.Message}", e); }
        if (table?.sheets is null) throw new InvalidDataException("Weapon table has no \"sheets\" list.");
        if (table.sheets.Count > MaxSheets) throw new InvalidDataException($"Weapon table has {table.sheets.Count} sheets; at most {MaxSheets} are allowed.");
        for (int s = 0; s < table.sheets.Count; s++)
        {
            var sheet = table.sheets[s] ?? throw new InvalidDataException($"Weapon table sheet {s} is empty (null).");
            sheet.name ??= "";
            CheckText(sheet.name, $"sheet {s} name");
            if (sheet.list is null) throw new InvalidDataException($"Weapon table sheet \"{sheet.name}\" has no \"list\" of rows.");
            if (sheet.list.Count > MaxRowsPerSheet) throw new InvalidDataException($"Weapon table sheet \"{sheet.name}\" has {sheet.list.Count} rows; at most {MaxRowsPerSheet} are allowed.");
            for (int r = 0; r < sheet.list.Count; r++)
            {
                var row = sheet.list[r] ?? throw new InvalidDataException($"Weapon table sheet \"{sheet.name}\" row {r} is empty (null).");
                CheckText(row.name, $"sheet \"{sheet.name}\" row {r} name");
                CheckText(row.prefabName, $"sheet \"{sheet.name}\" row {r} prefabName");
            }
        }
        return table;
    }

    /// <summary>Reads the table from the program's resources (<see cref="ResourceName"/>).</summary>
    /// <exception cref="FileNotFoundException">The file is missing.</exception>
    /// <exception cref="InvalidDataException">The file is not a well-formed table.</exception>
    public static Entity_Weapon Load(ResourceStore resources, string name = ResourceName) => Parse(resources.LoadText(name));

    /// <summary>The table from the resources, or an empty table with a logged error when it cannot be read.</summary>
    public static Entity_Weapon LoadOrEmpty(ResourceStore resources, string name = ResourceName)
    {
        try { return Load(resources, name); }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
        {
            Log.Error($"Weapon table \"{name}\" could not be read: {e.Message}");
            return new Entity_Weapon();
        }
    }

    private static void CheckText(string? text, string what)
    {
        if (text is not null && text.Length > MaxTextLength)
            throw new InvalidDataException($"Weapon table {what} is longer than {MaxTextLength} characters.");
    }
}
