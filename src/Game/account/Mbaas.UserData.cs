using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace StreetPanic;

public sealed partial class Mbaas
{
    /// <summary>
    /// The cloud user record of one account: its user id (also the record's key), the player name chosen on first
    /// use and the number of NPCs the player has struck down. Stored as
    /// <c>{"userId":...,"playerName":...,"killCount":...}</c>, those members in that order, with no whitespace.
    /// </summary>
    public sealed class UserData
    {
        /// <summary>Longest record text accepted from the service.</summary>
        public const int MaxJsonLength = 64 * 1024;

        // Names typed in Japanese stay readable in the stored text; quotes and control characters are escaped.
        private static readonly JsonWriterOptions WriterOptions = new()
        {
            Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
            Indented = false,
        };

        private static readonly JsonReaderOptions ReaderOptions = new()
        {
            MaxDepth = 8,
            CommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
        };

        public string userId = "";
        public string playerName = "";
        public int killCount;

        // The kill count that saves already carry (or that was read from the service): what a save adds on top of the
        // stored record is killCount minus this. Changed atomically, because a failed save gives its kills back from
        // a completion handler.
        private int _savedKillCount;

        public UserData() { }

        public UserData(string userId, string playerName, int killCount)
        {
            this.userId = userId ?? "";
            this.playerName = playerName ?? "";
            this.killCount = killCount;
        }

        /// <summary>The kills counted since the last save began (or since the record was read), now taken by a save.</summary>
        internal int TakeUnsavedKills()
        {
            var saved = Interlocked.Exchange(ref _savedKillCount, killCount);
            return (int)Math.Clamp((long)killCount - saved, int.MinValue, int.MaxValue);
        }

        /// <summary>The kills counted and not yet taken by a save (or given back by a failed one).</summary>
        internal int UnsavedKills => (int)Math.Clamp((long)killCount - Volatile.Read(ref _savedKillCount), 0, int.MaxValue);

        /// <summary>Kills counted elsewhere and not saved yet (on the record a sign-in replaced): the next save adds them.</summary>
        internal void AddUnsavedKills(int kills) =>
            killCount = (int)Math.Clamp((long)killCount + kills, 0, int.MaxValue);

        /// <summary>A save that failed gives its kills back, so the next save carries them.</summary>
        internal void ReturnUnsavedKills(int kills) => Interlocked.Add(ref _savedKillCount, -kills);

        /// <summary>This record with <paramref name="kills"/> added to the kill count of <paramref name="stored"/>, the
        /// record the service holds; when nothing readable of this account is stored, this record as it is.</summary>
        internal string AddedTo(string? stored, int kills, string ownJson)
        {
            if (FromJson(stored) is not { } current || current.userId != userId) return ownJson;
            return new UserData(userId, playerName, (int)Math.Clamp((long)current.killCount + kills, 0, int.MaxValue)).ToJson();
        }

        /// <summary>The record's stored text.</summary>
        /// <exception cref="ArgumentException">A text member is not valid Unicode (a lone surrogate).</exception>
        public string ToJson()
        {
            // The writer would quietly turn a lone surrogate into U+FFFD, storing a name other than the one held.
            if (!IsValidUnicode(userId) || !IsValidUnicode(playerName))
                throw new ArgumentException("The record holds text that is not valid Unicode.");
            var buffer = new ArrayBufferWriter<byte>(96);
            using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
            {
                writer.WriteStartObject();
                writer.WriteString("userId", userId ?? "");
                writer.WriteString("playerName", playerName ?? "");
                writer.WriteNumber("killCount", killCount);
                writer.WriteEndObject();
            }
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }

        private static bool IsValidUnicode(string? text)
        {
            if (text is null) return true;
            var rest = text.AsSpan();
            while (!rest.IsEmpty)
            {
                if (Rune.DecodeFromUtf16(rest, out _, out int used) != OperationStatus.Done) return false;
                rest = rest[used..];
            }
            return true;
        }

        /// <summary>
        /// Fills a new record from stored text by member name: members that are missing keep their defaults, members
        /// of other names are skipped. Null when the text is not a JSON object, a known member has the wrong type,
        /// or the text is too long.
        /// </summary>
        public static UserData? FromJson(string? json)
        {
            if (string.IsNullOrEmpty(json) || json.Length > MaxJsonLength) return null;
            try
            {
                return Parse(Encoding.UTF8.GetBytes(json));
            }
            catch (JsonException)
            {
                return null;
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }

        private static UserData? Parse(ReadOnlySpan<byte> utf8)
        {
            var reader = new Utf8JsonReader(utf8, ReaderOptions);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            var record = new UserData();
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    if (reader.Read()) return null;
                    record._savedKillCount = record.killCount;
                    return record;
                }
                if (reader.TokenType != JsonTokenType.PropertyName) return null;
                if (reader.ValueTextEquals("userId"))
                {
                    if (!reader.Read() || reader.TokenType != JsonTokenType.String) return null;
                    record.userId = reader.GetString() ?? "";
                }
                else if (reader.ValueTextEquals("playerName"))
                {
                    if (!reader.Read() || reader.TokenType != JsonTokenType.String) return null;
                    record.playerName = reader.GetString() ?? "";
                }
                else if (reader.ValueTextEquals("killCount"))
                {
                    if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var count)) return null;
                    record.killCount = count;
                }
                else
                {
                    if (!reader.Read()) return null;
                    reader.Skip();
                }
            }
            return null;
        }

        /// <summary>The stored text; a record holds no secret.</summary>
        public override string ToString()
        {
            try { return ToJson(); }
            catch (ArgumentException) { return $"UserData({userId})"; }
        }
    }
}
