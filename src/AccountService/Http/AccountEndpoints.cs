/*
 * Maps three routes over the shared ServiceState. Creation stores a new id with the hash of a new
 * secret and hands back the secret along with a first access token. The exchange route later
 * trades that id and secret for fresh tokens, and deletion relies on the token alone to say which
 * account goes. Creation and exchange are rate limited under the two policy names declared here,
 * which must also be registered with the rate limiter.
 */
using System.Text.Json;
using AccountService.Hosting;
using AccountService.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace AccountService.Http;

/// <summary>Anonymous account creation, the exchange of a device secret for an access token, and deletion.</summary>
internal static class AccountEndpoints
{
    public const string CreationPolicy = "account-creation";
    public const string TokenPolicy = "token-request";
    private const int MaxTokenRequestBytes = 1024;
    private const int CreationAttempts = 3;

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/v1/accounts", CreateAsync).RequireRateLimiting(CreationPolicy);
        routes.MapPost("/v1/tokens", ExchangeSecretAsync).RequireRateLimiting(TokenPolicy);
        routes.MapDelete("/v1/accounts/me", DeleteAsync);
    }

    private static async Task<IResult> CreateAsync(HttpContext context, ServiceState state)
    {
        // A false result from the store draws a new id and a new secret, up to three times.
        // Exceptions are not retried; they leave the handler at once.
        for (var attempt = 0; attempt < CreationAttempts; attempt++)
        {
            var userId = AccountSecrets.NewUserId();
            var secret = AccountSecrets.NewSecret();
            if (!await state.Store.TryCreateAccountAsync(userId, AccountSecrets.HashSecret(secret), state.Clock.GetUtcNow()))
                continue;

            state.Logger.LogInformation("Account {UserId} created", userId);
            // The body carries the secret and a token, so caches are told not to keep it.
            context.Response.Headers.CacheControl = "no-store";
            return Results.Json(
                new AccountCreatedResponse(userId, secret, state.Tokens.Issue(userId), state.TokenLifetimeSeconds),
                ApiJsonContext.Default.AccountCreatedResponse,
                statusCode: StatusCodes.Status201Created);
        }
        throw new InvalidOperationException("Could not find a free user id.");
    }

    private static async Task<IResult> ExchangeSecretAsync(HttpContext context, ServiceState state)
    {
        // Checks run from cheap to costly: content type, then size while reading, then JSON, and
        // only then the store.
        if (!context.Request.HasJsonContentType())
            return ErrorResults.Refuse(StatusCodes.Status415UnsupportedMediaType, ErrorCodes.UnsupportedMediaType,
                "The body must be application/json.");
        var (body, refusal) = await BoundedBodyReader.ReadAsync(context.Request, MaxTokenRequestBytes, context.RequestAborted);
        // BodyRead holds either a body or a refusal, so the refusal is set whenever the body is
        // null. An empty request gives an empty array, not null, and fails as JSON below.
        if (body is null) return refusal!;

        TokenRequest? request;
        try
        {
            request = JsonSerializer.Deserialize(body, ApiJsonContext.Default.TokenRequest);
        }
        catch (JsonException)
        {
            // Malformed JSON joins the path of a literal null or a missing field, so all of them
            // get the same 400.
            request = null;
        }
        if (request?.UserId is not { } userId || request.Secret is not { } secret)
            return ErrorResults.Refuse(StatusCodes.Status400BadRequest, ErrorCodes.InvalidRequest,
                "The body must be a JSON object with the strings \"userId\" and \"secret\".");

        // The id's shape and the secret's length are tested first, so malformed input costs
        // neither a store lookup nor a hash comparison. A missing account ends the chain when the
        // lookup returns null.
        if (AccountSecrets.IsWellFormedUserId(userId) && secret.Length <= AccountSecrets.MaxSecretTextLength
            && await state.Store.FindSecretHashAsync(userId, context.RequestAborted) is { } storedHash
            && AccountSecrets.SecretMatches(secret, storedHash))
        {
            context.Response.Headers.CacheControl = "no-store";
            return Results.Json(new TokenResponse(state.Tokens.Issue(userId), state.TokenLifetimeSeconds),
                ApiJsonContext.Default.TokenResponse);
        }

        // The id is logged only when it has the shape of one, so a caller cannot write arbitrary text into the log.
        state.Logger.LogInformation("Secret exchange refused for {UserId}",
            AccountSecrets.IsWellFormedUserId(userId) ? userId : "(malformed id)");
        // A malformed id, an unknown account and a wrong secret share this answer, so its text
        // does not tell the caller which one it was.
        return ErrorResults.Unauthorized(ErrorCodes.InvalidCredentials, "The user id or secret is not known.");
    }

    private static async Task<IResult> DeleteAsync(HttpContext context, ServiceState state)
    {
        if (!CallerAuthentication.TryAuthenticate(context, state.Tokens, out var userId, out var refusal)) return refusal;
        // A token can still check out after its account is gone, since the check above is not
        // given the store. Repeating a successful delete therefore ends here with 401, not 204.
        if (!await state.Store.DeleteAccountAsync(userId))
            return ErrorResults.Unauthorized(ErrorCodes.UnknownAccount, "The account no longer exists.");
        state.Logger.LogInformation("Account {UserId} deleted", userId);
        return Results.NoContent();
    }
}
