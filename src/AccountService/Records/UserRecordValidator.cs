/*
 * Parses a record body in one forward pass with Utf8JsonReader and produces either canonical JSON
 * or a message for the client. Validate wraps ValidateCore so that the reader's JsonException
 * becomes a refusal too. In the loop a null local means that the member has not been seen, which
 * serves both the duplicate check and the final check for missing members. The stored text is
 * written afresh from the three parsed values, so bodies that differ only in member order, spacing
 * or escapes give the same text.
 */
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace AccountService.Records;

/// <summary>Result of checking a record body: the canonical text to store, or why it was refused.</summary>
internal readonly record struct RecordValidation(string? CanonicalJson, string? Error)
{
    /// <summary>
    /// Refuse leaves CanonicalJson null, so its presence alone decides; a default value counts as
    /// invalid.
    /// </summary>
    public bool IsValid => CanonicalJson is not null;

    public static RecordValidation Refuse(string error) => new(null, error);
}

/// <summary>
/// Checks a user record: a JSON object with exactly "userId" (the caller's id), "playerName" (a string within the
/// length limit) and "killCount" (an integer from 0 to 2^31-1), each once, in any order. Accepted records are
/// re-written canonically: those three members in that order, no whitespace.
/// </summary>
internal sealed class UserRecordValidator
{
    public const string UserIdMember = "userId";
    public const string PlayerNameMember = "playerName";
    public const string KillCountMember = "killCount";

    // Non-ASCII letters (Japanese names) stay readable; characters that matter to HTML are still escaped.
    private static readonly JsonWriterOptions CanonicalWriterOptions = new()
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        Indented = false,
    };

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        MaxDepth = 4,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    private readonly int _maxPlayerNameLength;

    public UserRecordValidator(int maxPlayerNameLength) => _maxPlayerNameLength = maxPlayerNameLength;

    public RecordValidation Validate(ReadOnlySpan<byte> utf8Body, string callerUserId)
    {
        try
        {
            return ValidateCore(utf8Body, callerUserId);
        }
        catch (JsonException e)
        {
            return RecordValidation.Refuse("The body is not valid JSON (" + FirstSentence(e.Message) + ").");
        }
    }

    private RecordValidation ValidateCore(ReadOnlySpan<byte> utf8Body, string callerUserId)
    {
        // The reader throws on input that holds no token; testing first gives the client a clearer
        // message.
        if (utf8Body.Trim(" \t\r\n"u8).IsEmpty) return RecordValidation.Refuse("The body is empty; a JSON object is required.");
        var reader = new Utf8JsonReader(utf8Body, ReaderOptions);
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
            return RecordValidation.Refuse("The record must be a JSON object.");

        string? userId = null, playerName = null;
        int? killCount = null;

        // Each known branch consumes exactly one scalar value, so the next Read lands on another
        // name or on the closing brace. A nested object or array is refused at its first token and
        // not walked.
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // Compares the unescaped name, so a member spelled with JSON escapes is recognised,
            // also as a duplicate.
            if (reader.ValueTextEquals(UserIdMember))
            {
                if (userId is not null) return Duplicate(UserIdMember);
                reader.Read();
                if (reader.TokenType != JsonTokenType.String) return WrongType(UserIdMember, "a string");
                userId = ReadString(ref reader);
                // Must be refused here: a null left in place would read as a member not yet seen.
                if (userId is null) return InvalidText(UserIdMember);
            }
            else if (reader.ValueTextEquals(PlayerNameMember))
            {
                if (playerName is not null) return Duplicate(PlayerNameMember);
                reader.Read();
                if (reader.TokenType != JsonTokenType.String) return WrongType(PlayerNameMember, "a string");
                playerName = ReadString(ref reader);
                if (playerName is null) return InvalidText(PlayerNameMember);
                // Length counts UTF-16 code units, so a character outside the basic plane, such as
                // many emoji, counts as 2.
                if (playerName.Length > _maxPlayerNameLength)
                    return RecordValidation.Refuse($"\"{PlayerNameMember}\" is longer than {_maxPlayerNameLength} characters.");
            }
            else if (reader.ValueTextEquals(KillCountMember))
            {
                if (killCount is not null) return Duplicate(KillCountMember);
                reader.Read();
                // The token test comes first because TryGetInt32 throws on other token types.
                // 2147483648 and 1.5 fail the conversion, and -1 fails the last test.
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var count) || count < 0)
                    return WrongType(KillCountMember, "an integer from 0 to 2147483647");
                killCount = count;
            }
            else
            {
                // The reader is still on the name here, so ReadString returns the member's name
                // and not its value.
                return RecordValidation.Refuse("Unknown member \"" + Shorten(ReadString(ref reader) ?? "?") + "\"; only \""
                    + UserIdMember + "\", \"" + PlayerNameMember + "\" and \"" + KillCountMember + "\" are allowed.");
            }
        }

        if (reader.TokenType != JsonTokenType.EndObject) return RecordValidation.Refuse("The body is not valid JSON.");
        // Trailing whitespace makes Read return false; other trailing text makes the reader throw,
        // which Validate also turns into a refusal.
        if (reader.Read()) return RecordValidation.Refuse("Nothing may follow the record object.");

        if (userId is null || playerName is null || killCount is null)
            return RecordValidation.Refuse("The record must have \"" + UserIdMember + "\", \"" + PlayerNameMember
                + "\" and \"" + KillCountMember + "\"; missing: " + Missing(userId, playerName, killCount) + ".");
        if (!string.Equals(userId, callerUserId, StringComparison.Ordinal))
            return RecordValidation.Refuse($"\"{UserIdMember}\" must be the id of the signed-in account.");

        return new RecordValidation(WriteCanonical(userId, playerName, killCount.Value), null);
    }

    private static string WriteCanonical(string userId, string playerName, int killCount)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        // The writer is disposed before the buffer is read, because disposal flushes its last
        // bytes into the buffer.
        using (var writer = new Utf8JsonWriter(buffer, CanonicalWriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString(UserIdMember, userId);
            writer.WriteString(PlayerNameMember, playerName);
            writer.WriteNumber(KillCountMember, killCount);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The string's value, or null when its escapes do not form valid UTF-16 (a lone surrogate).</summary>
    private static string? ReadString(ref Utf8JsonReader reader)
    {
        try
        {
            // Callers come here only with a string or a member name, for which GetString does not
            // return null, so null is free to mean invalid text.
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// When only playerName was given, the result is "userId, killCount".
    /// </summary>
    private static string Missing(string? userId, string? playerName, int? killCount)
    {
        var names = new List<string>(3);
        if (userId is null) names.Add(UserIdMember);
        if (playerName is null) names.Add(PlayerNameMember);
        if (killCount is null) names.Add(KillCountMember);
        return string.Join(", ", names);
    }

    private static RecordValidation Duplicate(string member) => RecordValidation.Refuse($"\"{member}\" appears more than once.");

    private static RecordValidation WrongType(string member, string expected) =>
        RecordValidation.Refuse($"\"{member}\" must be {expected}.");

    private static RecordValidation InvalidText(string member) =>
        RecordValidation.Refuse($"\"{member}\" is not valid Unicode text.");

    /// <summary>A caller's member name made safe to echo: short, with control characters replaced.</summary>
    private static string Shorten(string text)
    {
        // A name of 41 or more characters is shown as its first 40 plus three dots, 43 in all.
        var shown = text.Length <= 40 ? text : text[..40] + "...";
        return string.Create(shown.Length, shown, (span, source) =>
        {
            for (var i = 0; i < source.Length; i++) span[i] = char.IsControl(source[i]) ? '?' : source[i];
        });
    }

    /// <summary>
    /// JsonException messages from the reader go on with the line and byte position after the first
    /// sentence, and that part is dropped. The closing dot goes too, since the caller adds its own:
    /// "Bad value. LineNumber: 0" becomes "Bad value".
    /// </summary>
    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        return end > 0 ? message[..end] : message.TrimEnd('.');
    }
}
