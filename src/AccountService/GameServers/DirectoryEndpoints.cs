/*
 * Serves four HTTP routes that change or read the store held in DirectoryState. PUT and DELETE
 * first pass Refusal, which checks the caller, and only then look at their input; the pick and the
 * list ask for no key. Each handler validates its input, takes the time from the state's clock if
 * the store needs it, and passes that one value on, so the store itself never reads a clock. A
 * server is identified by address and port, and when it sends no address, CallerAddress supplies
 * the one its connection came from. It must therefore remove itself under the same address it was
 * listed with.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using AccountService.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace AccountService.GameServers;

/// <summary>
/// The game-server directory over HTTP: servers renew their entry (and remove it when they stop); players ask for
/// the least-full server of their version; anyone may list the live servers.
/// </summary>
internal static class DirectoryEndpoints
{
    public const string PickPolicy = "directory-pick";
    public const string RegistrationRefused = "registration_refused";
    public const string NoServer = "no_server";
    public const string DirectoryFull = "directory_full";
    public const int MaxVersionLength = 64;
    /// <summary>
    /// Upper bound handed to the body reader for a renewal, which carries only a few short fields.
    /// </summary>
    private const int MaxRenewBytes = 1024;

    /// <summary>
    /// Only the pick names a rate limit policy, because it is the read that changes the store by
    /// reserving a place. DirectorySetup registers the policy under the same constant, and the two
    /// must stay in step or the route refers to a policy that does not exist.
    /// </summary>
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPut("/v1/directory/servers", RenewAsync);
        routes.MapDelete("/v1/directory/servers", RemoveAsync);
        routes.MapGet("/v1/directory/servers", ListAsync);
        routes.MapGet("/v1/directory/pick", PickAsync).RequireRateLimiting(PickPolicy);
    }

    private static async Task<IResult> RenewAsync(HttpContext context, DirectoryState state)
    {
        // Runs before the body is read, so a caller without the right to register costs no reading
        // or parsing.
        if (Refusal(context, state) is { } refused) return refused;
        if (!context.Request.HasJsonContentType())
            return ErrorResults.Refuse(StatusCodes.Status415UnsupportedMediaType, ErrorCodes.UnsupportedMediaType,
                "The body must be application/json.");
        // The reader returns either a body or a refusal; the null-forgiving return below relies on
        // a refusal being there whenever the body is null.
        var (body, bodyRefusal) = await BoundedBodyReader.ReadAsync(context.Request, MaxRenewBytes, context.RequestAborted);
        if (body is null) return bodyRefusal!;
        RenewRequest? request;
        // Malformed JSON throws and the literal null deserializes to null; both end in the same
        // 400 below.
        try { request = JsonSerializer.Deserialize(body, DirectoryJsonContext.Default.RenewRequest); }
        catch (JsonException) { request = null; }
        if (request is null) return Invalid("The body must be a JSON object with port, players, capacity and version.");

        // A blank address means the server did not name one, so the connection's own is used. A
        // given address is trimmed before it is checked and stored, as RemoveAsync does too, so
        // stray spaces cannot make two different keys.
        var address = string.IsNullOrWhiteSpace(request.Address) ? CallerAddress(context) : request.Address.Trim();
        if (address is null || !IsConnectableHost(address)) return Invalid("The address must be a host name or an IP address a player can reach.");
        if (request.Port is < 1 or > 65535) return Invalid("The port must be from 1 to 65535.");
        if (request.Capacity is < 1 or > 100_000) return Invalid("The capacity must be from 1 to 100000.");
        // Players equal to capacity is allowed: a full server stays listed but has no room, so
        // picks pass over it. Checking capacity first guarantees at least 1 here, and the fill
        // computation divides by it.
        if (request.Players < 0 || request.Players > request.Capacity) return Invalid("The players must be from 0 to the capacity.");
        if (!IsVersion(request.Version)) return Invalid($"The version must be 1 to {MaxVersionLength} printable ASCII characters.");

        var registration = new ServerRegistration(address, request.Port, request.Players, request.Capacity, request.Version!);
        var now = state.Clock.GetUtcNow();
        var lifetime = state.Options.EntryLifetime;
        var outcome = await state.Directory.RenewAsync(registration, now, now + lifetime, context.RequestAborted);
        // Only a server that is not listed yet can get this answer; renewals of listed ones
        // succeed even when the directory is full.
        if (outcome == RenewOutcome.Full)
            return ErrorResults.Refuse(StatusCodes.Status503ServiceUnavailable, DirectoryFull,
                "The directory lists as many servers as it takes; try again later.");
        // Logged on the first listing only, since renewals repeat every few seconds.
        if (outcome == RenewOutcome.Listed)
            state.Logger.LogInformation("Directory: server {Address}:{Port} listed ({Version}, {Players}/{Capacity})",
                registration.Address, registration.Port, registration.Version, registration.Players, registration.Capacity);
        // Tells the server how long its entry lives and when to renew, at a third of that time.
        // The default 15 s gives 15 and 5, which leaves room for a lost renewal; a 1 s lifetime
        // would divide to 0, so the interval is raised to 1.
        int seconds = (int)Math.Ceiling(lifetime.TotalSeconds);
        return Results.Json(new RenewResponse(address, request.Port, seconds, Math.Max(1, seconds / 3)),
            DirectoryJsonContext.Default.RenewResponse);
    }

    private static async Task<IResult> RemoveAsync(HttpContext context, DirectoryState state, string? address, int? port)
    {
        if (Refusal(context, state) is { } refused) return refused;
        address = string.IsNullOrWhiteSpace(address) ? CallerAddress(context) : address.Trim();
        // A missing port fails the pattern as an out-of-range one does, so port.Value below always
        // has a value.
        if (address is null || !IsConnectableHost(address) || port is not (>= 1 and <= 65535))
            return Invalid("Give the listed server's port (and its address when it registered one).");
        // The answer is 204 whether or not the server was listed, so a repeated removal succeeds;
        // only a real one is logged.
        bool removed = await state.Directory.RemoveAsync(address, port.Value, context.RequestAborted);
        if (removed) state.Logger.LogInformation("Directory: server {Address}:{Port} removed", address, port.Value);
        return Results.NoContent();
    }

    private static async Task<IResult> PickAsync(HttpContext context, DirectoryState state, string? version)
    {
        if (!IsVersion(version)) return Invalid($"Give the game's version (1 to {MaxVersionLength} printable ASCII characters).");
        var now = state.Clock.GetUtcNow();
        // Finding the server and reserving a place on it is one store operation, so two players
        // asking together do not both count on the same last place.
        var picked = await state.Directory.PickAsync(version!, now, now + state.Options.ReservationHold, context.RequestAborted);
        // An answer replayed from a cache would send more players to a server without reserving
        // places for them. It is set before the branch so that it covers the 404 as well.
        context.Response.Headers.CacheControl = "no-store";
        if (picked is null)
            return ErrorResults.Refuse(StatusCodes.Status404NotFound, NoServer, "No game server of this version has room now.");
        // Players is the count the server last reported; the reservation just made is not included
        // in it.
        return Results.Json(new PickResponse(picked.Address, picked.Port, picked.Players, picked.Capacity),
            DirectoryJsonContext.Default.PickResponse);
    }

    private static async Task<IResult> ListAsync(HttpContext context, DirectoryState state)
    {
        var now = state.Clock.GetUtcNow();
        var entries = await state.Directory.ListAsync(now, context.RequestAborted);
        context.Response.Headers.CacheControl = "no-store";
        // Remaining life is rounded up, so an entry with 0.2 s left shows 1 rather than 0.
        return Results.Json(new ServerList(entries.Select(e => new ListedServer(e.Address, e.Port, e.Players, e.Capacity, e.Version,
            (int)Math.Max(0, Math.Ceiling((e.ExpiresAt - now).TotalSeconds)))).ToList()), DirectoryJsonContext.Default.ServerList);
    }

    /// <summary>Null when the caller may change the directory: it holds the key, or, without a key, it is this machine.</summary>
    private static IResult? Refusal(HttpContext context, DirectoryState state)
    {
        // With a key configured, the key alone decides: a loopback caller without it is refused
        // too.
        if (state.Options.RegistrationKey is { } key)
        {
            var header = context.Request.Headers.Authorization.ToString();
            const string prefix = "Bearer ";
            // A missing header or another scheme becomes an empty string and goes through the same
            // comparison. The prefix is matched case-sensitively.
            var given = header.StartsWith(prefix, StringComparison.Ordinal) ? header[prefix.Length..].Trim() : "";
            // Compared as hashes, in constant time: neither the length nor the content leaks through timing.
            if (CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(key))))
                return null;
            return ErrorResults.Refuse(StatusCodes.Status403Forbidden, RegistrationRefused, "Server registrations need the directory key.");
        }
        // A connection without a remote address is refused, because it cannot be shown to be
        // local.
        if (context.Connection.RemoteIpAddress is { } remote && IPAddress.IsLoopback(remote)) return null;
        return ErrorResults.Refuse(StatusCodes.Status403Forbidden, RegistrationRefused,
            "This directory takes registrations from its own machine only; give the service a directory key to take others.");
    }

    /// <summary>
    /// On a dual-stack socket an IPv4 caller appears as ::ffff:a.b.c.d. Mapping it back to a.b.c.d
    /// gives the same server one key whichever way the socket reports it, and gives players a plain
    /// IPv4 address.
    /// </summary>
    private static string? CallerAddress(HttpContext context) => context.Connection.RemoteIpAddress switch
    {
        null => null,
        { IsIPv4MappedToIPv6: true } mapped => mapped.MapToIPv4().ToString(),
        var address => address.ToString(),
    };

    /// <summary>
    /// Accepts an IP address or a DNS name. The wildcard addresses are refused because they mean
    /// "every interface" to a listener and name no host to connect to.
    /// </summary>
    private static bool IsConnectableHost(string address)
    {
        // 253 characters is the longest a DNS name can be in text form.
        if (address.Length > 253) return false;
        if (IPAddress.TryParse(address, out var ip)) return !ip.Equals(IPAddress.Any) && !ip.Equals(IPAddress.IPv6Any);
        return Uri.CheckHostName(address) == UriHostNameType.Dns;
    }

    /// <summary>
    /// The range starts after the space, so spaces, control characters and non-ASCII are refused;
    /// null and the empty string fail the length pattern. Callers rely on this when they use the
    /// version as non-null.
    /// </summary>
    private static bool IsVersion(string? version) =>
        version is { Length: >= 1 and <= MaxVersionLength } && version.All(c => c is > ' ' and <= '~');

    private static IResult Invalid(string message) =>
        ErrorResults.Refuse(StatusCodes.Status400BadRequest, ErrorCodes.InvalidRequest, message);
}
