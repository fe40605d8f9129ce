using AccountService;
using Engine;

namespace StreetPanic;

/// <summary>
/// Hosts the account service beside a dedicated server for as long as this component lives: started when the base
/// scene is built (before the hub switches the account object off in server mode), stopped when it is destroyed.
/// On a client it does nothing.
/// </summary>
public sealed class AccountServiceHosting : Component
{
    [NotCopied] private RunningAccountService? _hosted;

    /// <summary>The service this component started; null on a client or when it could not start.</summary>
    public RunningAccountService? Hosted => _hosted;

    protected override void OnCreated()
    {
        _hosted = AccountServiceLauncher.StartIfServer(World);
        // Clients of this server sign in here: without its port the server is of no use, so it ends at once.
        if (_hosted is null && AccountServiceLauncher.LastUnusablePort is not null) World.RequestQuit(ExitCodes.PortUnavailable);
    }

    protected override void OnDestroyed()
    {
        if (_hosted is not null && ReferenceEquals(AccountServiceLauncher.Running, _hosted)) AccountServiceLauncher.Stop();
        _hosted = null;
    }
}
