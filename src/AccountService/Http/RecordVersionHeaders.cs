using System.Globalization;
using AccountService.Storage;
using Microsoft.AspNetCore.Http;

namespace AccountService.Http;

/// <summary>
/// A record's version on the wire: reads and writes answer with an entity tag ("ETag: \"7\""); a write may ask
/// for "If-Match: \"7\"" (only if the record is still at that version) or "If-None-Match: *" (only if there is no
/// record yet). A write without either replaces the record whole, as clients that know nothing of versions expect.
/// </summary>
internal static class RecordVersionHeaders
{
    private const int MaxTagLength = 24;

    public static string EntityTag(long version) => "\"" + version.ToString(CultureInfo.InvariantCulture) + "\"";

    /// <summary>The precondition the request asks for, or a 400 refusal for a header it cannot be.</summary>
    public static bool TryRead(HttpRequest request, out RecordPrecondition precondition, out IResult refusal)
    {
        precondition = RecordPrecondition.None;
        refusal = Results.Empty;
        var ifMatch = request.Headers.IfMatch;
        var ifNoneMatch = request.Headers.IfNoneMatch;
        if (ifMatch.Count > 0 && ifNoneMatch.Count > 0)
            return Refuse("Give If-Match or If-None-Match, not both.", out refusal);

        if (ifMatch.Count > 0)
        {
            if (ifMatch.Count != 1 || !TryParseVersion(ifMatch[0], out var version))
                return Refuse("If-Match must hold one entity tag from a read or write of this record, such as \"3\".", out refusal);
            precondition = RecordPrecondition.At(version);
            return true;
        }
        if (ifNoneMatch.Count > 0)
        {
            if (ifNoneMatch.Count != 1 || ifNoneMatch[0]?.Trim() != "*")
                return Refuse("If-None-Match on a write must be \"*\" (write only when there is no record yet).", out refusal);
            precondition = RecordPrecondition.Absent;
        }
        return true;
    }

    private static bool TryParseVersion(string? header, out long version)
    {
        version = 0;
        var text = header?.Trim();
        if (text is null || text.Length < 3 || text.Length > MaxTagLength || text[0] != '"' || text[^1] != '"') return false;
        return long.TryParse(text.AsSpan(1, text.Length - 2), NumberStyles.None, CultureInfo.InvariantCulture, out version)
            && version > 0;
    }

    private static bool Refuse(string message, out IResult refusal)
    {
        refusal = ErrorResults.Refuse(StatusCodes.Status400BadRequest, ErrorCodes.InvalidPrecondition, message);
        return false;
    }
}
