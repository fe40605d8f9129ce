/*
 * Registers and maps two health endpoints that differ in which checks they run. The store check
 * carries a tag and the readiness endpoint selects checks by that tag, so a new check counts
 * towards readiness only if it is tagged too. The store's answer travels as the check's
 * description and ends up as the reason in the readiness body.
 */
using AccountService.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace AccountService.Http;

/// <summary>"/health" answers while the process runs; "/ready" also asks the database.</summary>
internal static class HealthSetup
{
    private const string ReadyTag = "ready";

    public static void AddAccountHealthChecks(this IServiceCollection services) =>
        services.AddHealthChecks().AddCheck<StoreHealthCheck>("store", tags: [ReadyTag]);

    public static void MapAccountHealthChecks(this IEndpointRouteBuilder routes)
    {
        // Selecting no checks yields a Healthy report, so a failing store does not make this
        // endpoint fail.
        routes.MapHealthChecks("/health", new HealthCheckOptions { Predicate = _ => false });
        routes.MapHealthChecks("/ready", new HealthCheckOptions
        {
            Predicate = check => check.Tags.Contains(ReadyTag),
            ResponseWriter = WriteReadinessAsync,
        });
    }

    /// <summary>{"status":"Healthy"} or {"status":"Unhealthy","reason":"..."}: an operator sees why without the log.</summary>
    private static Task WriteReadinessAsync(HttpContext context, HealthReport report)
    {
        // Null when no selected check gave a description, as when the store is ready.
        var reason = report.Entries.Values.Select(entry => entry.Description).FirstOrDefault(text => text is not null);
        return context.Response.WriteAsJsonAsync(new ReadinessBody(report.Status.ToString(), reason),
            ApiJsonContext.Default.ReadinessBody);
    }

    private sealed class StoreHealthCheck(IAccountStore store) : IHealthCheck
    {
        /// <summary>
        /// A null from the store means ready; text is the reason it is not.
        /// </summary>
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken) =>
            await store.CheckReadinessAsync(cancellationToken) is { } reason
                ? HealthCheckResult.Unhealthy(reason)
                : HealthCheckResult.Healthy();
    }
}
