/*
 * Sets up two fixed-window limits, one per named policy. AddressKey picks the partition, so
 * callers with the same key share a count within a policy, while the two policies count
 * separately. A request over the limit is answered by OnRejected, which sends the service's own
 * error body with the 429.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace AccountService.Http;

/// <summary>Per-address limits on account creation and on secret exchanges.</summary>
internal static class RateLimitSetup
{
    public static void AddAccountRateLimits(this IServiceCollection services, AccountServiceOptions options)
    {
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = async (rejection, cancellationToken) =>
            {
                // Rounded up so that a client obeying the header does not return early: 12.3 s
                // left is sent as 13.
                if (rejection.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
                    rejection.HttpContext.Response.Headers.RetryAfter =
                        ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                await ErrorResults.Refuse(StatusCodes.Status429TooManyRequests, ErrorCodes.RateLimited,
                    "Too many requests from this address; try again later.").ExecuteAsync(rejection.HttpContext);
            };
            limiter.AddPolicy(AccountEndpoints.CreationPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                AddressKey(context), _ => Window(options.AccountCreationPermitLimit, options.AccountCreationWindow)));
            limiter.AddPolicy(AccountEndpoints.TokenPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                AddressKey(context), _ => Window(options.TokenRequestPermitLimit, options.TokenRequestWindow)));
        });
    }

    /// <summary>The caller's address as a partition key. IPv6 callers are grouped by their /64 network, which one
    /// household or host usually owns whole.</summary>
    internal static string AddressKey(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        // Callers without a remote address share one partition.
        if (address is null) return "unknown";
        // Must come before the /64 grouping: mapped IPv4 addresses agree in their first 8 bytes,
        // so all IPv4 callers would otherwise share one key.
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        // Keeps the first 8 of the 16 bytes, which are the /64 prefix.
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes).ToString() + "/64";
    }

    /// <summary>
    /// There is no queue, so excess requests are rejected at once rather than held.
    /// </summary>
    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) => new()
    {
        PermitLimit = permits,
        Window = window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
