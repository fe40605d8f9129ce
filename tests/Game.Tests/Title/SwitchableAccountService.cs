using AccountService;

namespace StreetPanic.Tests.TitleFlow;

/// <summary>
/// An account service of one test that can be switched off and on again at the same address with the same
/// database, so a client meets a failure first and a working service on its retry.
/// </summary>
internal sealed class SwitchableAccountService : IAsyncDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-title-tests", Guid.NewGuid().ToString("N"));
    private RunningAccountService? _running;

    private SwitchableAccountService() { }

    public Uri Url { get; private set; } = null!;

    public bool IsOn => _running is not null;

    /// <summary>A service at a free loopback port, switched off or on.</summary>
    public static SwitchableAccountService Create(bool on)
    {
        var service = new SwitchableAccountService();
        service.Start(port: 0);
        service.Url = service._running!.BaseAddress;
        if (!on) service.Stop();
        return service;
    }

    public void On()
    {
        if (_running is null) Start(Url.Port);
    }

    public void Stop()
    {
        _running?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _running = null;
    }

    private void Start(int port)
    {
        var options = new AccountServiceOptions
        {
            Port = port,
            DataFolder = _folder,
            AccountCreationPermitLimit = 1000,
            TokenRequestPermitLimit = 1000,
            RecordWriteBurst = 1000,
            ConfigureLogging = _ => { },
        };
        _running = AccountServiceHost.StartAsync(options).GetAwaiter().GetResult();
    }

    public async ValueTask DisposeAsync()
    {
        if (_running is not null) await _running.DisposeAsync();
        _running = null;
        try { if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
