using AccountService.Hosting;
using AccountService.Security;
using AccountService.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace AccountService;

/// <summary>Starts the account service inside the calling process (the game's dedicated server does this on
/// loopback by default) or for the standalone program.</summary>
public static class AccountServiceHost
{
    /// <summary>Opens (or creates) the store, binds the listen addresses and starts answering requests.
    /// Throws if the store cannot be opened or the port is taken.</summary>
    public static async Task<RunningAccountService> StartAsync(AccountServiceOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var app = AccountServiceApp.Build(options);
        try
        {
            await app.Services.GetRequiredService<IAccountStore>().InitializeAsync(cancellationToken).ConfigureAwait(false);
            // Made now rather than at the first request, so the log says at start which keys sign.
            app.Services.GetRequiredService<AccessTokenIssuer>();
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            return new RunningAccountService(app);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
