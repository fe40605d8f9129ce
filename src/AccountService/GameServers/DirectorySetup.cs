using System.Threading.RateLimiting;
using AccountService.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace AccountService.GameServers;

/// <summary>Adds the game-server directory to the service: its store (in memory, or PostgreSQL when the service
/// uses it), the pick rate limit, and the store's set-up when the service starts.</summary>
internal static class DirectorySetup
{
    public static void AddServerDirectory(this IServiceCollection services, AccountServiceOptions options)
    {
        services.AddSingleton<IServerDirectory>(_ => string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? new MemoryServerDirectory(options.Directory.MaxEntries)
            : new PostgresServerDirectory(options.PostgresConnectionString, options.Directory.MaxEntries));
        services.AddSingleton<DirectoryState>();
        services.AddHostedService<DirectoryInitializer>();
        // Each pick holds a place on a server for a while, so one address may not fill the directory with them.
        services.AddRateLimiter(limiter => limiter.AddPolicy(DirectoryEndpoints.PickPolicy, context =>
            RateLimitPartition.GetFixedWindowLimiter(RateLimitSetup.AddressKey(context), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = options.Directory.PickPermitLimitPerMinute,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            })));
    }

    public static void MapServerDirectory(this WebApplication app) => DirectoryEndpoints.Map(app);

    private sealed class DirectoryInitializer(IServerDirectory directory) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken) => directory.InitializeAsync(cancellationToken);

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
