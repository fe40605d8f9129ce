/*
 * Builds the web application from one options object and returns it without starting it. Build
 * validates the options, configures logging and Kestrel, registers the services, and then adds
 * middleware and endpoints. The order of the middleware matters, because each piece sees only what
 * the ones after it do. Stores are registered as factories, so they are created when first asked
 * for and not while the services are being registered.
 */
using System.Net;
using AccountService.GameServers;
using AccountService.Http;
using AccountService.Metrics;
using AccountService.Records;
using AccountService.Security;
using AccountService.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace AccountService.Hosting;

/// <summary>Puts the service together: web server limits, storage, tokens, rate limits and endpoints.</summary>
internal static class AccountServiceApp
{
    /// <summary>
    /// The floor for the request body limit; it rises only when records may be larger than this.
    /// </summary>
    private const long MaxRequestBodyBytes = 64 * 1024;

    public static WebApplication Build(AccountServiceOptions options)
    {
        // Comes first, so bad settings fail here before anything is built from them.
        options.Validate();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(AccountServiceApp).Assembly.GetName().Name,
            // Never the development environment, whatever the host process's variables say: no error pages with details.
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });

        ConfigureLogging(builder.Logging, options);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // The extra byte lets a body one over the record limit get past Kestrel's own limit.
            // The L suffix makes the sum 64-bit, so a record limit near the top of the int range
            // does not overflow.
            kestrel.Limits.MaxRequestBodySize = Math.Max(MaxRequestBodyBytes, options.MaxRecordBytes + 1L);
            // Without configured URLs the service listens on loopback only. The two ways exclude
            // each other, because Kestrel ignores URLs once an endpoint is set with Listen;
            // options.Port has no effect here when URLs are given.
            if (options.Urls.Count == 0) kestrel.Listen(IPAddress.Loopback, options.Port);
        });
        if (options.Urls.Count > 0) builder.WebHost.UseUrls([.. options.Urls]);

        var services = builder.Services;
        // Registered after the builder's own lifetime, so this one is used: the container resolves
        // the last registration of a service.
        services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        services.AddSingleton(options);
        services.AddSingleton<IAccountStore>(provider => CreateStore(options, provider.GetRequiredService<ILoggerFactory>()));
        services.AddSingleton(provider => TokenSigningSetup.CreateIssuer(
            options, provider.GetRequiredService<ILoggerFactory>().CreateLogger("AccountService")));
        services.AddSingleton(new UserRecordValidator(options.MaxPlayerNameLength));
        services.AddSingleton<ServiceState>();
        services.AddAccountRateLimits(options);
        services.AddAccountHealthChecks();
        // Also registers a hosted service that prepares the directory's store when the application
        // starts.
        services.AddServerDirectory(options);

        var app = builder.Build();
        var metrics = MetricsSetup.RegistryFor(options);
        // Outermost, so a request the exception handler turns into a 500 is counted as one.
        app.UseAccountRequestMetrics(metrics);
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = context => ErrorResults.Refuse(StatusCodes.Status500InternalServerError, "internal_error",
                "The account service failed to handle the request.").ExecuteAsync(context),
        });
        // Inside the exception handler and the metrics, so both cover what happens from here
        // inwards.
        app.UseStoreDamageRefusals();
        // Added before the endpoints are mapped; a request over its limit is turned away without
        // running its handler.
        app.UseRateLimiter();
        app.MapAccountHealthChecks();
        AccountEndpoints.Map(app);
        RecordEndpoints.Map(app);
        app.MapServerDirectory();
        app.MapAccountMetrics(metrics);
        // Optional endpoints of the embedding program, which run behind the same middleware as the
        // built-in ones.
        options.MapExtraEndpoints?.Invoke(app);
        return app;
    }

    /// <summary>
    /// A blank connection string selects SQLite in the data folder. AddServerDirectory makes the
    /// same test, so accounts and the directory are either both in PostgreSQL or both local; keep
    /// the two tests alike.
    /// </summary>
    private static IAccountStore CreateStore(AccountServiceOptions options, ILoggerFactory loggers)
    {
        var logger = loggers.CreateLogger("AccountService.Storage");
        return string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? new SqliteAccountStore(options.ResolveDataFolder(), logger)
            : new PostgresAccountStore(options.PostgresConnectionString, logger);
    }

    private static void ConfigureLogging(ILoggingBuilder logging, AccountServiceOptions options)
    {
        // A caller's own set-up replaces everything: the default providers are cleared, and the
        // early return skips the filter below, so the caller sets its own levels.
        if (options.ConfigureLogging is { } configure)
        {
            logging.ClearProviders();
            configure(logging);
            return;
        }
        // Otherwise the default providers stay, and the framework's messages below Warning are
        // dropped.
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
    }
}
