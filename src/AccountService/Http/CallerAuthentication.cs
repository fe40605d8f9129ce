/*
 * Turns the Authorization header into a user id by having AccessTokenIssuer check the token. A
 * caller must test the returned bool first: on true it uses userId, on false it sends refusal as
 * the response. The store is not consulted, so success does not prove that the account still
 * exists.
 */
using AccountService.Security;
using Microsoft.AspNetCore.Http;

namespace AccountService.Http;

/// <summary>Finds the account behind a request's bearer token, or the refusal to send instead.</summary>
internal static class CallerAuthentication
{
    /// <summary>
    /// The trailing space is part of the match, so "Bearerabc" is refused.
    /// </summary>
    private const string BearerPrefix = "Bearer ";

    public static bool TryAuthenticate(HttpContext context, AccessTokenIssuer tokens, out string userId, out IResult refusal)
    {
        userId = "";
        refusal = Results.Empty;

        var header = context.Request.Headers.Authorization;
        if (header.Count == 0)
        {
            refusal = ErrorResults.Unauthorized(ErrorCodes.MissingToken, "An access token is required (Authorization: Bearer ...).");
            return false;
        }

        // Several Authorization values are treated as invalid instead of picking one.
        var value = header.Count == 1 ? header[0] : null;
        if (value is null || !value.StartsWith(BearerPrefix, StringComparison.OrdinalIgnoreCase))
        {
            refusal = ErrorResults.Unauthorized(ErrorCodes.InvalidToken, "The Authorization header must hold one bearer token.");
            return false;
        }

        // The scheme matches in any case and surrounding blanks are trimmed, so "bearer  abc"
        // passes "abc" to Check.
        switch (tokens.Check(value[BearerPrefix.Length..].Trim(), out userId))
        {
            case TokenCheck.Valid:
                return true;
            case TokenCheck.Expired:
                refusal = ErrorResults.Unauthorized(ErrorCodes.TokenExpired, "The access token has expired; exchange the secret for a new one.");
                return false;
            // Any result other than valid or expired is refused here, including values added to
            // TokenCheck later.
            default:
                refusal = ErrorResults.Unauthorized(ErrorCodes.InvalidToken, "The access token is not valid.");
                return false;
        }
    }
}
