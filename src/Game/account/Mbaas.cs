using AccountClient;
using Engine;

namespace StreetPanic;

/// <summary>
/// The client's account and score service: an anonymous account per device and one record per account holding the
/// player name and kill count. Each long operation is a routine on the main thread that starts a cloud operation and
/// checks its completion flag once per frame; the completion handlers, which may run on other threads, only store
/// results and records, log and chain the next cloud call. Popups and the callers' callbacks happen in the routines.
/// </summary>
public sealed partial class Mbaas : Component
{
    /// <summary>The result code of a completed operation.</summary>
    public const int ResultOk = 0;
    /// <summary>The sign-up (or, when the service could not be read, the sign-in or save) failed; a retry may work.</summary>
    public const int ResultFailed = -1;
    /// <summary>No account is signed in on this device: first use.</summary>
    public const int ResultNoUser = -2;
    /// <summary>The account saved on this device could not be read (<see cref="AccountTrouble.SavedAccountUnreadable"/>):
    /// the player is told, and a sign-up makes a new account.</summary>
    public const int ResultSavedAccountUnreadable = -3;

    [NotCopied] private AccountAuth? _auth;
    [NotCopied] private RecordNode? _databaseReference;

    /// <summary>Why the last sign-in, sign-up or save of the current world did not complete;
    /// <see cref="AccountTrouble.None"/> after one that did. Set on the main thread just before the operation's
    /// callback runs.</summary>
    public static AccountTrouble lastTrouble => World.Current?.Services.GetOrAdd<CurrentRecord>().Trouble ?? AccountTrouble.None;

    /// <summary>The current world's user record: a placeholder until a sign-up or sign-in, then the record written or
    /// read (null when a sign-in found no record). Kills change it in place on the main thread. Without a current
    /// world there is none, and a record set is dropped.</summary>
    public static UserData? userData
    {
        get => World.Current?.Services.GetOrAdd<CurrentRecord>().Record;
        set
        {
            if (World.Current is { } world) world.Services.GetOrAdd<CurrentRecord>().Record = value;
        }
    }

    // The record of one world, and why its last account operation failed, which only that world's main thread reads
    // or writes.
    private sealed class CurrentRecord
    {
        public UserData? Record = NewPlaceholder();
        public AccountTrouble Trouble;
    }

    /// <summary>The single instance; null when there is none (or it was destroyed).</summary>
    public static Mbaas? instance => CurrentInstance<Mbaas>();

    [NotCopied] private AccountAppConfig? _appConfig;
    [NotCopied] private AccountServiceClient? _client;
    [NotCopied] private SettingsCredentialStore? _credentials;
    [NotCopied] private readonly List<AccountServiceClient> _retiredClients = new();
    [NotCopied] private int _mainThreadId;
    [NotCopied] private PendingRecord? _pendingUserData;
    // The first failure a completion handler met in the running operation; the routine sorts it into lastTrouble.
    [NotCopied] private Exception? _lastError;
    private Func<string?>? _gameServerAddress;

    /// <summary>The record every run starts with, before any sign-in.</summary>
    public static UserData NewPlaceholder() => new("aaa", "AAA", 0);

    /// <summary>The account service this component talks to now; null before it started.</summary>
    public Uri? ServiceAddress => _client?.BaseAddress;

    /// <summary>The cloud app's configuration read when the component started.</summary>
    public AccountAppConfig? AppConfig => _appConfig;

    /// <summary>
    /// Tells the service where the game server is, so that without an address in the settings the account service is
    /// looked for on the same host. Read when a sign-in or sign-up begins.
    /// </summary>
    public void FollowGameServer(Func<string?>? gameServerAddress) => _gameServerAddress = gameServerAddress;

    protected override void OnCreated()
    {
        World.Services.Set(this);
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    protected override void OnStarted()
    {
        _appConfig = AccountAppConfig.FromSettings(World.Settings);
        ConnectService();
    }

    protected override void OnDestroyed()
    {
        if (_auth is not null) _auth.StateChanged -= OnAuthStateChanged;
        _auth = null;
        _databaseReference = null;
        _client?.Dispose();
        _client = null;
        foreach (var retired in _retiredClients) retired.Dispose();
        _retiredClients.Clear();
        World.Services.Remove(this);
    }

    /// <summary>Handler of the account's state-changed event.</summary>
    public void OnAuthStateChanged(object? sender, EventArgs e) => Log.Info("OnAuthStateChanged");

    /// <summary>
    /// Connects to the account service at the address that applies now. When the address changed, a new connection
    /// replaces the old one; the old one is kept until this component goes, so saves already under way finish.
    /// </summary>
    private void ConnectService()
    {
        var address = AccountServiceAddress.Resolve(World.Settings, SafeGameServerAddress(), GameEndpoint.ServerPort(World));
        if (_client is not null && _client.BaseAddress == address) return;

        if (_auth is not null) _auth.StateChanged -= OnAuthStateChanged;
        if (_client is not null) _retiredClients.Add(_client);

        var options = new AccountClientOptions
        {
            BaseAddress = address,
            RequestTimeout = AccountSettings.RequestTimeout(World.Settings),
        };
        _credentials = new SettingsCredentialStore(World.Settings, address);
        _client = new AccountServiceClient(options, _credentials);
        _auth = _client.Auth;
        _auth.StateChanged += OnAuthStateChanged;
        _databaseReference = _client.Database.Root;
        Log.Info("Mbaas service: " + address);
    }

    private string? SafeGameServerAddress()
    {
        try
        {
            return _gameServerAddress?.Invoke();
        }
        catch (Exception e)
        {
            Log.Warning("Mbaas: the game server address could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Makes <paramref name="record"/> the current record. On the main thread at once; from a completion handler it
    /// is left for the waiting routine, which takes it on the main thread before it calls its caller back.
    /// </summary>
    private void StoreUserData(UserData? record)
    {
        if (Environment.CurrentManagedThreadId == _mainThreadId)
        {
            Interlocked.Exchange(ref _pendingUserData, null);
            World.Services.GetOrAdd<CurrentRecord>().Record = record;
        }
        else Volatile.Write(ref _pendingUserData, new PendingRecord(record));
    }

    /// <summary>Takes the record a completion handler left (routines call this on the main thread once their flag is
    /// set): kept when the operation succeeded, dropped when it failed.</summary>
    private void TakeStoredUserData(bool succeeded)
    {
        var pending = Interlocked.Exchange(ref _pendingUserData, null);
        if (pending is not null && succeeded) World.Services.GetOrAdd<CurrentRecord>().Record = pending.Record;
    }

    private sealed record PendingRecord(UserData? Record);

    /// <summary>The record node of an account: "userDatas" / its user id.</summary>
    private RecordNode? UserNode(string userId) =>
        _databaseReference?.Child("userDatas").Child(userId);

    /// <summary>The running instance, when it can run routines.</summary>
    private static Mbaas? Usable => instance is { } mbaas && mbaas.Object.ActiveInHierarchy ? mbaas : null;

    /// <summary>Logs why a cloud operation did not complete, without the secret (the service's messages hold none),
    /// and keeps the first such failure for the waiting routine.</summary>
    private void LogReason(string operation, Exception? error)
    {
        var inner = error is AggregateException aggregate ? aggregate.Flatten().InnerException ?? aggregate : error;
        if (inner is null) return;
        Interlocked.CompareExchange(ref _lastError, inner, null);
        Log.Warning($"Mbaas {operation}: {inner.Message}");
    }

    private void BeginOperation() => Interlocked.Exchange(ref _lastError, null);

    /// <summary>On the main thread, once an operation ended with <paramref name="code"/>: what went wrong, if anything.</summary>
    private void EndOperation(int code, AccountTrouble? trouble = null)
    {
        var error = Interlocked.Exchange(ref _lastError, null);
        World.Services.GetOrAdd<CurrentRecord>().Trouble =
            trouble ?? (code >= 0 || code == ResultNoUser ? AccountTrouble.None : AccountTroubles.Of(error));
    }
}
