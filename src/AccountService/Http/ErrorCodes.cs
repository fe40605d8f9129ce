/*
 * Machine-readable codes that the refusals in this namespace pass to ErrorResults.Refuse together
 * with an HTTP status and a readable message. A code can be narrower than its status:
 * unknown_account is sent as a 401 when a token still checks out but the store no longer has the
 * account.
 */
namespace AccountService.Http;

/// <summary>The "error" values of refusals. Clients match on these, so they never change meaning.</summary>
internal static class ErrorCodes
{
    public const string MissingToken = "missing_token";
    public const string InvalidToken = "invalid_token";
    public const string TokenExpired = "token_expired";
    public const string UnknownAccount = "unknown_account";
    public const string InvalidCredentials = "invalid_credentials";
    public const string ForbiddenPath = "forbidden_path";
    public const string NodeNotFound = "node_not_found";
    public const string InvalidRecord = "invalid_record";
    public const string InvalidRequest = "invalid_request";
    public const string BodyTooLarge = "body_too_large";
    public const string UnsupportedMediaType = "unsupported_media_type";
    public const string RateLimited = "rate_limited";
    public const string InvalidPrecondition = "invalid_precondition";
    public const string VersionConflict = "version_conflict";
    public const string StoreDamaged = "store_damaged";
}
