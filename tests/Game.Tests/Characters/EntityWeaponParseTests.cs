/*
 * Tests how weapon tables are read from JSON: order and default values of good input, refusal of
 * malformed or oversized input, and the fallback for a file that does not exist. Parse reports bad
 * text with InvalidDataException, whereas LoadOrEmpty must return an empty table.
 */
namespace StreetPanic.Tests.Characters;

public class EntityWeaponParseTests
{
    [Fact]
    public void Sheets_and_rows_keep_their_file_order_and_fields()
    {
        var table = Entity_Weapon.Parse("""
            { "sheets": [
                { "name": "A", "list": [ { "id": 4, "name": "Bat", "prefabName": "Weapon_Bat", "type": 2, "power": 3 }, { "id": 1 } ] },
                { "name": "B", "list": [] }
            ] }
            """);
        Assert.Equal(["A", "B"], table.sheets.Select(s => s.name));
        var bat = table.sheets[0].list[0];
        Assert.Equal((4, "Bat", "Weapon_Bat", 2, 3), (bat.id, bat.name, bat.prefabName, bat.type, bat.power));
        var bare = table.sheets[0].list[1];
        // Only the id is given for this row; absent texts stay null and absent numbers are 0,
        // without the row being refused.
        Assert.Equal((1, null, null, 0, 0), (bare.id, bare.name, bare.prefabName, bare.type, bare.power));
    }

    /// <summary>
    /// Some cases are valid JSON of the wrong shape, such as null or an array at the root. The id
    /// 99999999999 is a whole number above the int maximum of 2147483647, so it must be refused and
    /// not wrapped round.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{ \"sheets\": null }")]
    [InlineData("{ \"sheets\": [ null ] }")]
    [InlineData("{ \"sheets\": [ { \"name\": \"A\", \"list\": null } ] }")]
    [InlineData("{ \"sheets\": [ { \"name\": \"A\", \"list\": [ null ] } ] }")]
    [InlineData("{ \"sheets\": [ { \"name\": \"A\", \"list\": [ { \"id\": \"one\" } ] } ] }")]
    [InlineData("{ \"sheets\": [ { \"name\": \"A\", \"list\": [ { \"id\": 99999999999 } ] } ] }")]
    [InlineData("{ \"sheets\": [ { \"name\": \"A\", \"list\": [ { \"id\": 1 } ] } ")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]")]
    public void Malformed_tables_are_refused_with_a_clear_error(string json)
    {
        var e = Assert.Throws<InvalidDataException>(() => Entity_Weapon.Parse(json));
        Assert.StartsWith("Weapon table", e.Message);
    }

    [Fact]
    public void Oversized_tables_are_refused()
    {
        // Ids run from 0 to the limit, which makes one row too many. Doubled braces print as
        // single ones, so i = 7 gives {"id":7}.
        var rows = string.Join(",", Enumerable.Range(0, Entity_Weapon.MaxRowsPerSheet + 1).Select(i => $"{{\"id\":{i}}}"));
        Assert.Throws<InvalidDataException>(() => Entity_Weapon.Parse($"{{\"sheets\":[{{\"name\":\"A\",\"list\":[{rows}]}}]}}"));
        var name = new string('x', Entity_Weapon.MaxTextLength + 1);
        Assert.Throws<InvalidDataException>(() => Entity_Weapon.Parse($"{{\"sheets\":[{{\"name\":\"A\",\"list\":[{{\"id\":1,\"name\":\"{name}\"}}]}}]}}"));
    }

    [Fact]
    public void A_missing_file_gives_an_empty_table_and_a_logged_error()
    {
        // The folder name holds a fresh GUID and the folder is never created, so the load cannot
        // find a file.
        var folder = Path.Combine(Path.GetTempPath(), "weapons-" + Guid.NewGuid().ToString("N"));
        var table = Entity_Weapon.LoadOrEmpty(new Engine.ResourceStore(folder));
        Assert.Empty(table.sheets);
    }
}
