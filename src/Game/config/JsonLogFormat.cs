using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace StreetPanic;

/// <summary>
/// "--log-format json": each log line as one JSON object, for log collectors:
/// {"time":"2026-12-24T19:40:13.123+00:00","level":"info","category":"Directory","message":"...","fields":{...}}.
/// The category is the line's leading label (the word before its first ":" as in "AddPlayer:12" or "Directory: listed
/// ..."; "game" when it has none, "AccountService.X" for the account service's lines); the fields are the message's
/// name=value and name:value words after the label ("ServerStats: frames=60 p99Ms=0.41" gives frames and p99Ms), as
/// text; addresses ("http://...", "127.0.0.1:7777") are not fields.
/// </summary>
public sealed class JsonLogFormat : ILogLineFormat
{
    public static JsonLogFormat Instance { get; } = new();

    public const string DefaultCategory = "game";
    private const int MaxFields = 32;

    public string Format(in LogEntry entry)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", new DateTimeOffset(entry.Time).ToString("yyyy-MM-ddTHH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
            json.WriteString("level", TextLogFormat.Label(entry.Level));
            var (category, remainder) = Split(entry.Message);
            json.WriteString("category", category);
            json.WriteString("message", entry.Message);
            json.WriteStartObject("fields");
            int count = 0;
            foreach (var (name, value) in Fields(remainder))
            {
                if (++count > MaxFields) break;
                json.WriteString(name, value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The leading label and the text after it; the default category and the whole text without one.</summary>
    public static (string Category, string Remainder) Split(string message)
    {
        const string service = "AccountService [";
        if (message.StartsWith(service, StringComparison.Ordinal) && message.IndexOf(']', service.Length) is var close and > 0)
            return ("AccountService." + message[service.Length..close], message[(close + 1)..]);
        int colon = message.IndexOf(':');
        if (colon <= 0 || colon > 64) return (DefaultCategory, message);
        for (int i = 0; i < colon; i++)
            if (!(char.IsAsciiLetterOrDigit(message[i]) || message[i] is '.' or '_' or '-' or '[' or ']')) return (DefaultCategory, message);
        return (message[..colon], message[(colon + 1)..]);
    }

    /// <summary>The name=value and name:value words of a text, in order; a repeated name keeps its first value.</summary>
    public static IEnumerable<(string Name, string Value)> Fields(string text)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int at = word.IndexOfAny(['=', ':']);
            if (at <= 0 || at == word.Length - 1) continue;
            var name = word[..at];
            // A name is a word (not "127.0.0.1" of an endpoint), and "name:" is not a scheme ("http://...").
            if (!char.IsAsciiLetter(name[0]) || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) continue;
            if (word[at] == ':' && word[at + 1] == '/') continue;
            if (seen.Add(name)) yield return (name, word[(at + 1)..].TrimEnd(',', ';', ')'));
        }
    }
}
