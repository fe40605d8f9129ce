using AccountClient.Internal;

namespace AccountClient;

/// <summary>
/// The device's connection to the account service: <see cref="Auth"/> for the anonymous account and
/// <see cref="Database"/> for its JSON record. Every operation returns a task that completes as completed,
/// faulted (<see cref="AccountServiceException"/>) or cancelled, possibly on a thread-pool thread.
/// </summary>
/// <example>
/// <code>
/// using var client = new AccountServiceClient(new AccountClientOptions { BaseAddress = new Uri("http://127.0.0.1:7778/") }, store);
/// var user = client.Auth.CurrentUser ?? await client.Auth.CreateAnonymousAccountAsync();
/// await client.Database.Root.Child("userDatas").Child(user.UserId).WriteJsonAsync(json);
/// </code>
/// </example>
public sealed class AccountServiceClient : IDisposable
{
    private readonly ServiceTransport _transport;

    public AccountServiceClient(AccountClientOptions options, ICredentialStore credentials)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(credentials);
        _transport = new ServiceTransport(options);
        Auth = new AccountAuth(_transport, credentials);
        Database = new RecordDatabase(Auth, options.MaxRateLimitWait);
    }

    public AccountAuth Auth { get; }

    public RecordDatabase Database { get; }

    public Uri BaseAddress => _transport.BaseAddress;

    public void Dispose() => _transport.Dispose();
}
