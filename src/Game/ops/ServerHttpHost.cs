/*
 * Builds, starts and stops a small Kestrel server that answers the health, readiness and metrics
 * requests. Start turns the settings into addresses, maps the endpoints and blocks until the port
 * is bound, so an instance exists only around an app that has started. ServerOps calls it after
 * boot when no hosted account service is running, keeps the result and disposes it at shutdown; on
 * null the game runs on without these endpoints.
 */
using System.Net;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace StreetPanic;

/// <summary>
/// The server's HTTP port when it does not host the account service: only the server's own endpoints
/// (<see cref="ServerEndpoints"/>), on the addresses and port the account service would have used.
/// </summary>
public sealed class ServerHttpHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ServerHttpHost(WebApplication app) => _app = app;

    /// <summary>Starts listening; null (logged) when the port cannot be taken.</summary>
    public static ServerHttpHost? Start(SettingsStore settings, int gamePort, ServerHealth health, GameMetrics metrics)
    {
        AccountService.AccountServiceOptions where;
        try { where = AccountServiceLauncher.OptionsFrom(settings, gamePort); }
        catch (ArgumentException e)
        {
            Log.Error("ServerHttp: the settings are not usable: " + e.Message);
            return null;
        }
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new EngineLogProvider());
        builder.Logging.AddFilter("Microsoft", Microsoft.Extensions.Logging.LogLevel.Warning);
        // The last registration of a service wins, so this one replaces the host's default console
        // lifetime, which would react to Ctrl+C itself.
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Endpoints set here take precedence over UseUrls, so loopback is bound only when no
            // URLs are configured; otherwise the URLs below decide.
            if (where.Urls.Count == 0) kestrel.Listen(IPAddress.Loopback, where.Port);
        });
        if (where.Urls.Count > 0) builder.WebHost.UseUrls([.. where.Urls]);
        var app = builder.Build();
        // The registry is passed because no account service serves the metrics in this case.
        ServerEndpoints.Map(app, health, metrics.Registry);
        try
        {
            // Kestrel reports a port in use as an IOException; exception types outside the filter
            // below reach the caller.
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Log.Error($"ServerHttp: could not listen ({e.Message}); no health checks or metrics here");
            // No instance will own the built app, so it is disposed here.
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return null;
        }
        foreach (var address in app.Urls) Log.Info("ServerHttp: " + address);
        return new ServerHttpHost(app);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Leaves Ctrl+C and SIGTERM to the game, which stops this host itself.</summary>
    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
