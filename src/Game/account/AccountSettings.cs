using Engine;

namespace StreetPanic;

/// <summary>
/// The stored-settings keys of the account service, on the client and on the dedicated server that hosts it, with
/// the values used when a key is not set. A malformed value is logged and the default used instead.
/// </summary>
public static class AccountSettings
{
    /// <summary>The account service's address (the record database's endpoint). When the key is not set, clients
    /// use the game server's host on <see cref="ServicePortKey"/>, or <see cref="DefaultServiceUrl"/>.</summary>
    public const string ServiceUrlKey = "AccountServiceUrl";
    public const string DefaultServiceUrl = "http://127.0.0.1:7778";

    /// <summary>The service's port: the one clients use when following the game server's host, and the one the
    /// dedicated server listens on. When the key is not set, the port next to the game's (7778 beside 7777).</summary>
    public const string ServicePortKey = "AccountServicePort";
    public const int DefaultServicePort = 7778;
    public const int DefaultGamePort = 7777;

    /// <summary>Seconds one request to the service may take before the operation fails.</summary>
    public const string RequestTimeoutKey = "AccountRequestTimeoutSeconds";
    public const float DefaultRequestTimeoutSeconds = 10f;

    // Development-run configuration of the cloud app: carried with the app's configuration, unused by our service.
    public const string EditorKeyFileKey = "AccountEditorKeyFile";
    public const string EditorServiceAccountKey = "AccountEditorServiceAccount";
    /// <summary>A password: kept in the owner-only settings file and never written to the log.</summary>
    public const string EditorKeyPasswordKey = "AccountEditorKeyPassword";
    public const string EditorUserIdKey = "AccountEditorUserId";

    /// <summary>Whether "-server" hosts the service in its own process ("true" or "false").</summary>
    public const string HostServiceKey = "AccountServiceHosted";

    /// <summary>Listen addresses of the hosted service, separated by ";" (for example "http://10.0.0.5:7778").
    /// Empty: where the game port listens (every IPv4 address of the machine), on <see cref="ServicePortKey"/>, or
    /// loopback only with <see cref="LoopbackOnlyKey"/>.</summary>
    public const string ListenUrlsKey = "AccountServiceListenUrls";

    /// <summary>"true": the hosted service listens on loopback only (other machines cannot sign in here).</summary>
    public const string LoopbackOnlyKey = "AccountServiceLoopbackOnly";

    /// <summary>Folder of the hosted service's database. Empty: "accounts" next to the settings file.</summary>
    public const string DataFolderKey = "AccountServiceDataFolder";

    /// <summary>A PostgreSQL connection string for the hosted service (it holds a password: never logged). Empty:
    /// the embedded SQLite database.</summary>
    public const string PostgresKey = "AccountServicePostgres";

    /// <summary>A file of token signing keys for the hosted service (base64, one per line; the first signs, all are
    /// accepted), so tokens outlive a restart and another instance with the same file accepts them. Empty: a random key
    /// for each run.</summary>
    public const string SigningKeyFileKey = "AccountServiceSigningKeyFile";

    /// <summary>The service's port for a game on <paramref name="gamePort"/>: the setting, else the next port up
    /// (the one below for the highest port), so several game servers on one machine each have their own.</summary>
    public static int ServicePort(SettingsStore settings, int gamePort = DefaultGamePort) =>
        SettingValues.ReadInt(settings, ServicePortKey, PortBeside(gamePort), 1, 65535);

    /// <summary>The port next to a game's.</summary>
    public static int PortBeside(int gamePort) =>
        gamePort is < 1 or > 65535 ? DefaultServicePort : gamePort == 65535 ? 65534 : gamePort + 1;

    public static TimeSpan RequestTimeout(SettingsStore settings) =>
        TimeSpan.FromSeconds(SettingValues.ReadFloat(settings, RequestTimeoutKey, DefaultRequestTimeoutSeconds, 0.5f, 300f));

    public static bool HostService(SettingsStore settings) => SettingValues.ReadBool(settings, HostServiceKey, true);

    public static bool LoopbackOnly(SettingsStore settings) => SettingValues.ReadBool(settings, LoopbackOnlyKey, false);
}
