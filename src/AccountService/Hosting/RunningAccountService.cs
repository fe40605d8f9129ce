using AccountService.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace AccountService;

/// <summary>A started account service. Dispose it (or call <see cref="StopAsync"/>) to stop listening and close the
/// database; acknowledged writes are already durable.</summary>
public sealed class RunningAccountService : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly StoreDamage _damage;
    private int _stopped;

    internal RunningAccountService(WebApplication app)
    {
        _app = app;
        _damage = app.Services.GetRequiredService<IAccountStore>().Damage;
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            ?? throw new InvalidOperationException("The web server reported no addresses.");
        Addresses = addresses.Select(ToConnectable).ToArray();
        if (Addresses.Count == 0) throw new InvalidOperationException("The web server is not listening anywhere.");
        BaseAddress = Addresses[0];
    }

    /// <summary>The first bound address, for example "http://127.0.0.1:7778/"; clients on this machine use it.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Every bound address, wildcard hosts shown as loopback.</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>Why the database cannot be used (it was found damaged), or null while it is sound. A damaged
    /// database is reported here from the start-up check as well as from a failed request later.</summary>
    public string? StoreProblem => _damage.Reason;

    /// <summary>Raised once, on the thread that found it, when the database is found damaged while the service runs.</summary>
    public event Action<string>? StoreDamaged
    {
        add => _damage.Found += value;
        remove => _damage.Found -= value;
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        try
        {
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>A listen address as one a client can connect to: "0.0.0.0", "[::]", "+" and "*" become loopback.</summary>
    private static Uri ToConnectable(string address)
    {
        var text = address.Replace("://+:", "://127.0.0.1:", StringComparison.Ordinal)
            .Replace("://*:", "://127.0.0.1:", StringComparison.Ordinal)
            .Replace("://0.0.0.0:", "://127.0.0.1:", StringComparison.Ordinal)
            .Replace("://[::]:", "://[::1]:", StringComparison.Ordinal);
        return new Uri(text.EndsWith('/') ? text : text + "/");
    }
}
