using AccountClient;
using AccountService;
using Engine;

namespace StreetPanic.Tests.Account;

/// <summary>The Mbaas tests share one real account service on a free loopback port, on a fresh database folder.</summary>
[CollectionDefinition(Name)]
public sealed class AccountServiceCollection : ICollectionFixture<AccountServiceFixture>
{
    public const string Name = "Account service";
}

public sealed class AccountServiceFixture : IAsyncLifetime
{
    /// <summary>An address where nothing listens: connections are refused at once.</summary>
    public static readonly Uri Unreachable = new("http://127.0.0.1:1/");

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-account-tests", Guid.NewGuid().ToString("N"));
    private RunningAccountService? _service;

    public Uri Url => _service?.BaseAddress ?? throw new InvalidOperationException("The service has not started.");

    public AccountServiceOptions Options { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Options = new AccountServiceOptions
        {
            Port = 0,
            DataFolder = _folder,
            AccountCreationPermitLimit = 100_000,
            TokenRequestPermitLimit = 100_000,
            RecordWriteBurst = 100_000,
            ConfigureLogging = _ => { },
        };
        _service = await AccountServiceHost.StartAsync(Options);
    }

    public async Task DisposeAsync()
    {
        if (_service is not null) await _service.DisposeAsync();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Creates an account kept in the device's settings, without any record; returns its user id.</summary>
    public string CreateAccountOnDevice(SettingsStore deviceSettings)
    {
        using var client = NewDeviceClient(deviceSettings);
        return client.Auth.CreateAnonymousAccountAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult().UserId;
    }

    public AccountServiceClient NewDeviceClient(SettingsStore deviceSettings) =>
        new(new AccountClientOptions { BaseAddress = Url }, new SettingsCredentialStore(deviceSettings, Url));

    /// <summary>The record node's JSON as the service holds it, read with the device's stored credentials.</summary>
    public string? ReadStoredJson(SettingsStore deviceSettings, string userId)
    {
        using var client = NewDeviceClient(deviceSettings);
        var snapshot = client.Database.Root.Child("userDatas").Child(userId).ReadOnceAsync()
            .WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        return snapshot.RawJson;
    }
}
