/*
 * Bundles a client with its credential store and recording handler, so that a test can drive the
 * client and then inspect both.
 */
using AccountClient;
using AccountService.Tests.Support;

namespace AccountService.Tests.Client;

/// <summary>A client of a test service, with its credential store and a recording of its HTTP exchanges.</summary>
public sealed class ClientHarness : IDisposable
{
    public ClientHarness(Uri baseAddress, ICredentialStore? credentials = null, TimeProvider? clock = null,
        TimeSpan? timeout = null)
    {
        Credentials = credentials ?? new InMemoryCredentialStore();
        Client = new AccountServiceClient(new AccountClientOptions
        {
            BaseAddress = baseAddress,
            MessageHandler = Handler,
            TimeProvider = clock ?? TimeProvider.System,
            RequestTimeout = timeout ?? TimeSpan.FromSeconds(30),
        }, Credentials);
    }

    public RecordingHandler Handler { get; } = new();

    public ICredentialStore Credentials { get; }

    public AccountServiceClient Client { get; }

    public AccountAuth Auth => Client.Auth;

    /// <summary>
    /// Looks up the current user on each access and throws a NullReferenceException when nobody is
    /// signed in.
    /// </summary>
    public RecordNode OwnNode => Client.Database.Root.Child("userDatas").Child(Auth.CurrentUser!.UserId);

    /// <summary>
    /// Tests compare this text exactly, so property order and spacing matter. Values are inserted
    /// without JSON escaping.
    /// </summary>
    public static string Record(string userId, string name, int kills) =>
        $"{{\"userId\":\"{userId}\",\"playerName\":\"{name}\",\"killCount\":{kills}}}";

    public void Dispose()
    {
        // The client goes first, while the handler it sends through still exists.
        Client.Dispose();
        Handler.Dispose();
    }
}
