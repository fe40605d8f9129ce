/*
 * Exercises the three sound tables from JSON text up to the files the game ships. Parse must
 * refuse malformed or oversized text with InvalidDataException, while LoadOrEmpty must turn a
 * failed load into an empty table and an error line. The last test loads the shipped tables and
 * checks their rows against the clips of GameSounds and the identifiers in Constant, so tables,
 * clips and enums have to change together.
 */
using Engine;

namespace StreetPanic.Tests.Audio;

/// <summary>Reading the sound tables from their data files, good and bad.</summary>
public sealed class SoundTableTests
{
    [Fact]
    public void A_table_reads_its_sheets_and_rows_with_their_fields()
    {
        var voices = Entity_Voice.Parse("""{ "sheets": [ { "name": "Voice", "list": [ { "id": 3, "name": "cry", "type": 0.5 } ] }, { "name": "B", "list": [] } ] }""");
        var row = Assert.Single(voices.FirstSheetRows);
        Assert.Equal((3, "cry", 0.5), (row.id, row.name, row.type));
        Assert.Equal(2, voices.sheets.Count);

        var ses = Entity_Se.Parse("""{ "sheets": [ { "list": [ { "id": 1, "name": "swing", "type": 4 } ] } ] }""");
        // This sheet has no name in the JSON, and it must read as an empty string, not null.
        Assert.Equal(("", 4), (ses.sheets[0].name, ses.FirstSheetRows[0].type));

        var bgms = Entity_Bgm.Parse("""{ "sheets": [ { "name": "Bgm", "list": [ { "id": 2, "name": "game" } ] } ] }""");
        Assert.Equal((2, "game"), (bgms.FirstSheetRows[0].id, bgms.FirstSheetRows[0].name));
    }

    /// <summary>
    /// The cases go from text that is not JSON, through missing or null sheets and lists, to bad
    /// field values. 1e999 is well-formed JSON but lies beyond the largest double, about 1.8e308,
    /// so it must be refused and not read as infinity.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("""{ "sheets": null }""")]
    [InlineData("""{ "sheets": [] }""")]
    [InlineData("""{ "sheets": [ null ] }""")]
    [InlineData("""{ "sheets": [ { "name": "x" } ] }""")]
    [InlineData("""{ "sheets": [ { "list": [ null ] } ] }""")]
    [InlineData("""{ "sheets": [ { "list": [ { "id": "one" } ] } ] }""")]
    [InlineData("""{ "sheets": [ { "list": [ { "type": 1e999 } ] } ] }""")]
    [InlineData("""[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]""")]
    public void Malformed_tables_are_refused_with_a_clear_error(string json)
    {
        var e = Assert.Throws<InvalidDataException>(() => Entity_Voice.Parse(json));
        Assert.Contains("Voice table", e.Message);
    }

    [Fact]
    public void Tables_over_the_limits_are_refused()
    {
        // Each row is valid by itself and there is one more than the limit, so only the count can
        // cause the refusal.
        var rows = string.Join(",", Enumerable.Repeat("""{ "id": 0, "name": "a", "type": 0 }""", Entity_Se.MaxRowsPerSheet + 1));
        Assert.Throws<InvalidDataException>(() => Entity_Se.Parse($$"""{ "sheets": [ { "list": [ {{rows}} ] } ] }"""));
        var longName = new string('x', Entity_Se.MaxNameLength + 1);
        Assert.Throws<InvalidDataException>(() => Entity_Se.Parse($$"""{ "sheets": [ { "list": [ { "name": "{{longName}}" } ] } ] }"""));
    }

    [Fact]
    public void A_missing_or_broken_file_gives_an_empty_table_and_an_error_line()
    {
        using var log = new LogCapture();
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "broken.json"), "{ sheets: ");
            var store = new ResourceStore(dir.FullName);

            Assert.Empty(Entity_Bgm.LoadOrEmpty(store, "missing.json").FirstSheetRows);
            Assert.Empty(Entity_Bgm.LoadOrEmpty(store, "broken.json").FirstSheetRows);
            // A path that climbs out of the store's root must end like the two failures above,
            // with no rows and no exception.
            Assert.Empty(Entity_Bgm.LoadOrEmpty(store, "../outside.json").FirstSheetRows);
            // Three loads failed, so the exact count also shows that each one logs a single error.
            Assert.Equal(3, log.Errors.Count);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void The_shipped_tables_name_only_clips_the_game_makes_and_cover_every_identifier()
    {
        var store = new ResourceStore(ResourceStore.DefaultRoot);
        var voices = Entity_Voice.Load(store);
        var bgms = Entity_Bgm.Load(store);
        var ses = Entity_Se.Load(store);
        var sounds = GameSounds.Shared;

        Assert.All(voices.FirstSheetRows, r => Assert.Contains(r.name, sounds.Voices.Select(c => c.Name)));
        Assert.All(bgms.FirstSheetRows, r => Assert.Contains(r.name, sounds.Bgms.Select(c => c.Name)));
        Assert.All(ses.FirstSheetRows, r => Assert.Contains(r.name, sounds.Ses.Select(c => c.Name)));
        // The voice type is a fractional number in the table, so the enum value is cast to double
        // for the comparison; the effect type below is an int.
        Assert.True(voices.FirstSheetRows.Count(r => r.type == (double)Constant.VoiceType.Damage) >= 2);
        Assert.Contains(ses.FirstSheetRows, r => r.type == (int)Constant.SeType.Swing);
        // A new BgmId value without a row in the shipped table fails here.
        foreach (var id in Enum.GetValues<Constant.BgmId>()) Assert.Contains(bgms.FirstSheetRows, r => r.id == (int)id);
    }
}
