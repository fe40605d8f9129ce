using Microsoft.AspNetCore.Builder;
using Prometheus;

namespace AccountService.Metrics;

/// <summary>"/metrics" in the text format scrapers read: the service's own series, and those of whoever hosts it
/// (the game server passes its registry in).</summary>
internal static class MetricsSetup
{
    public const string Path = "/metrics";

    public static CollectorRegistry RegistryFor(AccountServiceOptions options)
    {
        if (options.Metrics is { } shared) return shared;
        var registry = Prometheus.Metrics.NewCustomRegistry();
        DotNetStats.Register(registry);
        return registry;
    }

    public static void MapAccountMetrics(this WebApplication app, CollectorRegistry registry) => app.MapMetrics(Path, registry);
}
