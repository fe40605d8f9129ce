using AccountService.Security;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Prometheus;

namespace AccountService;

/// <summary>Settings of one running account service, in-process or standalone.</summary>
public sealed class AccountServiceOptions
{
    /// <summary>The loopback port used when no <see cref="Urls"/> are given: the one next to the game's 7777.</summary>
    public const int DefaultPort = 7778;

    /// <summary>Name of the SQLite file inside <see cref="DataFolder"/>.</summary>
    public const string SqliteFileName = "accounts.sqlite";

    /// <summary>Folder of the SQLite database (created owner-only if missing). Null: "data" under the working directory.
    /// Unused when <see cref="PostgresConnectionString"/> is set.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Port on 127.0.0.1 to listen on when <see cref="Urls"/> is empty; 0 picks a free port.</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>Explicit listen addresses (for example "http://0.0.0.0:7778"); when non-empty they replace the loopback port.</summary>
    public IList<string> Urls { get; } = new List<string>();

    /// <summary>When set, accounts and records live in this PostgreSQL database instead of SQLite.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>How long an access token stays valid after it is issued.</summary>
    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>HMAC keys for access tokens, each at least 32 bytes: the first signs, all are accepted (for rotation).
    /// Several instances sharing one database need the same keys. Empty: a random key made at start, so tokens die with
    /// the process (clients then exchange their secret again); fit only for a single embedded service.</summary>
    public IList<byte[]> TokenSigningKeys { get; } = new List<byte[]>();

    /// <summary>Where <see cref="TokenSigningKeys"/> came from (a variable's or file's name), for the start-up log line.</summary>
    public string? TokenSigningKeySource { get; set; }

    /// <summary>Accounts one remote address may create per <see cref="AccountCreationWindow"/>.</summary>
    public int AccountCreationPermitLimit { get; set; } = 10;

    public TimeSpan AccountCreationWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Secret-for-token exchanges one remote address may make per <see cref="TokenRequestWindow"/>.</summary>
    public int TokenRequestPermitLimit { get; set; } = 120;

    public TimeSpan TokenRequestWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Record writes one account may make at once; the allowance refills at <see cref="RecordWritesPerSecond"/>.
    /// Play writes once per kill. Kept per instance (see the service's README).</summary>
    public int RecordWriteBurst { get; set; } = 20;

    public double RecordWritesPerSecond { get; set; } = 2;

    /// <summary>Longest accepted "playerName", in UTF-16 code units.</summary>
    public int MaxPlayerNameLength { get; set; } = 64;

    /// <summary>Largest accepted record body in bytes.</summary>
    public int MaxRecordBytes { get; set; } = 4096;

    /// <summary>Clock for token issue and expiry; tests step it by hand.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Where the service's metrics go, served at "/metrics". Null: a registry of its own, with the process's
    /// figures. The game server that hosts the service passes its registry, so one scrape sees both.</summary>
    public CollectorRegistry? Metrics { get; set; }

    /// <summary>Endpoints of the hosting process served beside the service's own (the game server's health).</summary>
    public Action<IEndpointRouteBuilder>? MapExtraEndpoints { get; set; }

    /// <summary>The game-server directory: registration key, entry lifetime, limits.</summary>
    public ServerDirectoryOptions Directory { get; } = new();

    /// <summary>Adds log providers. Null: console logging, warnings only from the web framework.
    /// Given: the default providers are removed first, so the host decides where lines go.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    internal string ResolveDataFolder() =>
        Path.GetFullPath(DataFolder ?? Path.Combine(Environment.CurrentDirectory, "data"));

    internal void Validate()
    {
        Directory.Validate();
        if (Urls.Count == 0 && (Port < 0 || Port > 65535))
            throw new ArgumentOutOfRangeException(nameof(Port), Port, "Port must be between 0 and 65535.");
        if (AccessTokenLifetime <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(AccessTokenLifetime), "Token lifetime must be positive.");
        if (TokenSigningKeys.Any(key => key is not { Length: >= SigningKeys.MinKeyBytes }))
            throw new ArgumentException($"Every token signing key must be at least {SigningKeys.MinKeyBytes} bytes.", nameof(TokenSigningKeys));
        if (TokenSigningKeys.Count > SigningKeys.MaxKeys)
            throw new ArgumentException($"At most {SigningKeys.MaxKeys} token signing keys are accepted.", nameof(TokenSigningKeys));
        if (AccountCreationPermitLimit < 1 || TokenRequestPermitLimit < 1)
            throw new ArgumentOutOfRangeException(nameof(AccountCreationPermitLimit), "Rate limits must allow at least one request.");
        if (AccountCreationWindow <= TimeSpan.Zero || TokenRequestWindow <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(AccountCreationWindow), "Rate limit windows must be positive.");
        if (RecordWriteBurst < 1 || !double.IsFinite(RecordWritesPerSecond) || RecordWritesPerSecond <= 0)
            throw new ArgumentOutOfRangeException(nameof(RecordWriteBurst), "The record write limit must allow at least one write and refill at a positive rate.");
        if (MaxPlayerNameLength < 0)
            throw new ArgumentOutOfRangeException(nameof(MaxPlayerNameLength));
        if (MaxRecordBytes < 64 || MaxRecordBytes > 1 << 20)
            throw new ArgumentOutOfRangeException(nameof(MaxRecordBytes), "Record size limit must be between 64 bytes and 1 MiB.");
    }
}
