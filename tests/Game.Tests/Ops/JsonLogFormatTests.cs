/*
 * Feeds log messages through JsonLogFormat.Instance and parses the result back with JsonDocument,
 * so the checks hold for what a JSON reader sees and not for the exact escaping. The theory takes
 * its messages from Lines and checks category, fields, level and time; the fact below it sends one
 * message full of awkward characters through the same path.
 */
using System.Text.Json;
using Engine;

namespace StreetPanic.Tests.Ops;

/// <summary>"--log-format json": one JSON object per line with time, level, category, message and fields.</summary>
public sealed class JsonLogFormatTests
{
    /// <summary>
    /// Each row is a message, the category expected from it and the expected fields as JSON. Field
    /// values stay strings, so frames=60 gives "60". In "BotPlaying:5 kills:3" the 5 belongs to the
    /// category's own colon and only kills becomes a field. Words with spaces before the colon are
    /// no category and fall back to "game", and the colons of an address make no fields.
    /// </summary>
    public static TheoryData<string, string, string> Lines => new()
    {
        { "AddPlayer:12", "AddPlayer", "{}" },
        { "ServerStats: frames=60 medianMs=0.412 p99Ms=1.2 connections=3", "ServerStats",
            """{"frames":"60","medianMs":"0.412","p99Ms":"1.2","connections":"3"}""" },
        { "BotPlaying:5 kills:3", "BotPlaying", """{"kills":"3"}""" },
        { "AccountService [AccountService.Storage] Account store: SQLite at /x", "AccountService.AccountService.Storage", "{}" },
        { "Stopped", "game", "{}" },
        { "a sentence: with a colon after spaces", "game", "{}" },
        { "Directory: listed at http://127.0.0.1:7778/ as 127.0.0.1:7777 (0/32)", "Directory", "{}" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_becomes_one_object_with_its_category_and_fields(string message, string category, string fields)
    {
        var time = new DateTime(2026, 12, 24, 19, 40, 13, 123, DateTimeKind.Local);
        var line = JsonLogFormat.Instance.Format(new LogEntry(time, LogLevel.Warning, message));

        Assert.DoesNotContain('\n', line);
        using var json = JsonDocument.Parse(line);
        var root = json.RootElement;
        // The comparison is ordered, so moving a property fails here as surely as renaming one.
        Assert.Equal(["time", "level", "category", "message", "fields"], root.EnumerateObject().Select(p => p.Name));
        // DateTimeOffset equality compares instants, so the offset written may differ, but the 123
        // ms must survive.
        Assert.Equal(new DateTimeOffset(time), DateTimeOffset.Parse(root.GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("warn", root.GetProperty("level").GetString());
        Assert.Equal(category, root.GetProperty("category").GetString());
        Assert.Equal(message, root.GetProperty("message").GetString());
        Assert.True(JsonElement.DeepEquals(JsonDocument.Parse(fields).RootElement, root.GetProperty("fields")), root.GetProperty("fields").ToString());
    }

    [Fact]
    public void Quotes_control_characters_and_other_scripts_stay_inside_their_string()
    {
        const string message = "Name:\"a\\b\"\n\tnext line ロビー \u0001";
        var line = JsonLogFormat.Instance.Format(new LogEntry(DateTime.Now, LogLevel.Error, message));
        Assert.DoesNotContain('\n', line);
        using var json = JsonDocument.Parse(line);
        Assert.Equal(message, json.RootElement.GetProperty("message").GetString());
        Assert.Equal("error", json.RootElement.GetProperty("level").GetString());
    }
}
