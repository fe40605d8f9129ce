/*
 * Serves the read and the write of one JSON record per account. Both handlers authenticate the
 * caller, then check that the path names the caller's own node, and only then reach the store,
 * using the user id from the token and not the path. A write also passes the header checks, the
 * write limiter, the size-bounded body reader and the validator, in that order, and any of them
 * can end the request with its own refusal.
 */
using AccountService.Hosting;
using AccountService.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace AccountService.Http;

/// <summary>One-shot read and whole-node write of the caller's own node "userDatas/&lt;userId&gt;", with the record's
/// version as an entity tag (see <see cref="RecordVersionHeaders"/>) and a per-account limit on writes.</summary>
internal static class RecordEndpoints
{
    public const string RecordsNode = "userDatas";

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/v1/data/{**path}", ReadAsync);
        routes.MapPut("/v1/data/{**path}", WriteAsync);
    }

    private static async Task<IResult> ReadAsync(HttpContext context, string? path, ServiceState state)
    {
        if (!CallerAuthentication.TryAuthenticate(context, state.Tokens, out var userId, out var refusal)) return refusal;
        if (!IsOwnNode(path, userId)) return ForbiddenPath();

        var lookup = await state.Store.ReadRecordAsync(userId, context.RequestAborted);
        // A token can outlive its account, so only the store can tell that the account is gone.
        // This is kept apart from an account without a record, which gets 404 below.
        if (!lookup.AccountExists) return ErrorResults.Unauthorized(ErrorCodes.UnknownAccount, "The account no longer exists.");
        if (lookup.Json is null)
            return ErrorResults.Refuse(StatusCodes.Status404NotFound, ErrorCodes.NodeNotFound, "The node holds no value.");
        context.Response.Headers.ETag = RecordVersionHeaders.EntityTag(lookup.Version);
        return Results.Text(lookup.Json, "application/json", System.Text.Encoding.UTF8);
    }

    private static async Task<IResult> WriteAsync(HttpContext context, string? path, ServiceState state)
    {
        if (!CallerAuthentication.TryAuthenticate(context, state.Tokens, out var userId, out var refusal)) return refusal;
        if (!IsOwnNode(path, userId)) return ForbiddenPath();
        if (!context.Request.HasJsonContentType())
            return ErrorResults.Refuse(StatusCodes.Status415UnsupportedMediaType, ErrorCodes.UnsupportedMediaType,
                "The body must be application/json.");
        if (!RecordVersionHeaders.TryRead(context.Request, out var precondition, out var badPrecondition)) return badPrecondition;
        // Placed after the checks that need only the path and headers, so those refusals cost no
        // allowance, and before the body is read, so a limited caller causes no body or store
        // work. A write whose body is refused later has still spent its allowance.
        if (!state.RecordWrites.TryAcquire(userId, out var retryAfter)) return RateLimited(context, retryAfter);

        var limit = state.Options.MaxRecordBytes;
        var (body, bodyRefusal) = await BoundedBodyReader.ReadAsync(context.Request, limit, context.RequestAborted);
        if (body is null) return bodyRefusal!;

        var validation = state.Records.Validate(body, userId);
        if (!validation.IsValid)
        {
            state.Logger.LogInformation("Record write refused for {UserId}: {Reason}", userId, validation.Error);
            return ErrorResults.Refuse(StatusCodes.Status400BadRequest, ErrorCodes.InvalidRecord, validation.Error!);
        }

        // The store gets the validator's rewritten text, not the caller's bytes. RequestAborted is
        // not passed here, unlike in the read, so a client that disconnects does not cancel the
        // write through it.
        var written = await state.Store.WriteRecordAsync(userId, validation.CanonicalJson!, state.Clock.GetUtcNow(), precondition);
        switch (written.Status)
        {
            case RecordWriteStatus.AccountMissing:
                return ErrorResults.Unauthorized(ErrorCodes.UnknownAccount, "The account no longer exists.");
            case RecordWriteStatus.VersionMismatch:
                return ErrorResults.Refuse(StatusCodes.Status412PreconditionFailed, ErrorCodes.VersionConflict,
                    precondition.RequiredVersion == 0
                        ? "The record already exists; read it and apply the change to what is stored."
                        : "The record changed since that version was read; read it again and apply the change to what is stored.");
            default:
                context.Response.Headers.ETag = RecordVersionHeaders.EntityTag(written.Version);
                return Results.NoContent();
        }
    }

    /// <summary>429 with the whole seconds to wait (at least one) in Retry-After.</summary>
    private static IResult RateLimited(HttpContext context, TimeSpan retryAfter)
    {
        // A wait of 0.2 s becomes 1 and 3.4 s becomes 4.
        var seconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds));
        context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return ErrorResults.Refuse(StatusCodes.Status429TooManyRequests, ErrorCodes.RateLimited,
            $"Too many record writes for this account; try again in {seconds} s.");
    }

    /// <summary>
    /// With the total length fixed, the prefix and the suffix cannot overlap or leave a gap, so the
    /// tests amount to an exact, case-sensitive match. For the id abc the length must be 9 + 1 + 3
    /// = 13, which rules out deeper paths such as userDatas/abc/killCount.
    /// </summary>
    private static bool IsOwnNode(string? path, string userId) =>
        path is not null
        && path.Length == RecordsNode.Length + 1 + userId.Length
        && path.StartsWith(RecordsNode + "/", StringComparison.Ordinal)
        && path.EndsWith(userId, StringComparison.Ordinal);

    private static IResult ForbiddenPath() =>
        ErrorResults.Refuse(StatusCodes.Status403Forbidden, ErrorCodes.ForbiddenPath,
            "Only the node \"" + RecordsNode + "/<your user id>\" may be read or written.");
}
