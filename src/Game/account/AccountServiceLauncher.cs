using System.Globalization;
using AccountService;
using AccountService.Security;
using Engine;
using Microsoft.Extensions.Logging;

namespace StreetPanic;

/// <summary>
/// Hosts the account service inside the dedicated server's process, on loopback next to the game's port by default,
/// so one machine needs no set-up. The service stops when the process exits (or when <see cref="Stop"/> is called).
/// </summary>
public static class AccountServiceLauncher
{
    /// <summary>Every IPv4 address of the machine, as the game's port listens.</summary>
    private const string EveryAddress = "0.0.0.0";
    private const string HostLifetimeCategory = "Microsoft.Extensions.Hosting.Internal.Host";

    private static readonly object s_gate = new();
    private static RunningAccountService? s_running;
    private static bool s_exitHooked;

    /// <summary>Adds the hosting server's own parts (its metrics registry, its health endpoints) to the service's
    /// options before it starts; set by the dedicated server before boot.</summary>
    public static Action<AccountServiceOptions>? ConfigureHosted { get; set; }

    /// <summary>The hosted service, while it runs.</summary>
    public static RunningAccountService? Running
    {
        get { lock (s_gate) return s_running; }
    }

    /// <summary>
    /// In a "-server" process whose settings do not switch hosting off, starts the service and logs its address.
    /// A service that cannot start (its port is taken, its database cannot be opened) is logged as an error and the
    /// game server runs on without it. Returns the running service, or null.
    /// </summary>
    public static RunningAccountService? StartIfServer(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        LastUnusablePort = null;
        if (!AppMode.IsServer(world.CommandLine)) return null;
        if (!AccountSettings.HostService(world.Settings))
        {
            Log.Info("AccountService: not hosted here (" + AccountSettings.HostServiceKey + " is false)");
            return null;
        }
        if (!HasPlaceForData(world.Settings))
        {
            // Without a settings file there is no folder that outlives the run, and records must.
            Log.Info("AccountService: not hosted here (no settings file, no " + AccountSettings.DataFolderKey + " and no "
                + AccountSettings.PostgresKey + ")");
            return null;
        }
        return Start(world.Settings, GameEndpoint.ListenPort(world));
    }

    /// <summary>Starts the service with the options the settings give, beside a game on
    /// <paramref name="gamePort"/>; null when it could not start.</summary>
    public static RunningAccountService? Start(SettingsStore settings, int gamePort = AccountSettings.DefaultGamePort)
    {
        ArgumentNullException.ThrowIfNull(settings);
        lock (s_gate)
        {
            if (s_running is not null) return s_running;
            AccountServiceOptions options;
            try
            {
                options = OptionsFrom(settings, gamePort);
                ConfigureHosted?.Invoke(options);
            }
            catch (ArgumentException e)
            {
                Log.Error("AccountService: the settings are not usable: " + e.Message);
                return null;
            }
            LastUnusablePort = null;
            try
            {
                s_running = AccountServiceHost.StartAsync(options).GetAwaiter().GetResult();
            }
            catch (Exception e) when (IsBindFailure(e))
            {
                LastUnusablePort = options.Port;
                Log.Error($"Account service port {ListenDescription(options)} (TCP) could not be opened: another program holds it, or it is "
                    + $"not allowed here ({InnermostMessage(e)}). Choose another with {AccountSettings.ServicePortKey}.");
                return null;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"AccountService: could not start ({e.GetType().Name}: {e.Message}); clients cannot sign in here");
                return null;
            }
            if (!s_exitHooked)
            {
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                s_exitHooked = true;
            }
            Log.Info("AccountService: listening on " + ListenDescription(options)
                + (options.Urls.Count == 0 ? " (this machine only)" : options.Urls.Any(u => u.Contains("://" + EveryAddress + ":", StringComparison.Ordinal))
                    ? " (every address of this machine)" : ""));
            foreach (var address in s_running.Addresses) Log.Info("AccountService: " + address);
            Log.Info(options.TokenSigningKeys.Count == 0
                ? "AccountService: Token signing: a random key made for this run; sign-ins end with this server (set "
                  + AccountSettings.SigningKeyFileKey + " to keep them)"
                : $"AccountService: Token signing: {options.TokenSigningKeys.Count} key(s) from {options.TokenSigningKeySource}");
            if (s_running.StoreProblem is { } problem) LogSigninUnavailable(problem);
            s_running.StoreDamaged += LogSigninUnavailable;
            return s_running;
        }
    }

    /// <summary>The port of the last start that failed because its port could not be opened; null otherwise.</summary>
    public static int? LastUnusablePort { get; private set; }

    private static string ListenDescription(AccountServiceOptions options) =>
        options.Urls.Count > 0 ? string.Join(", ", options.Urls) : "http://127.0.0.1:" + options.Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The web server could not bind its address (in use, not allowed, not on this machine).</summary>
    private static bool IsBindFailure(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is System.Net.Sockets.SocketException
                {
                    SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse
                or System.Net.Sockets.SocketError.AccessDenied or System.Net.Sockets.SocketError.AddressNotAvailable
                }) return true;
            if (inner.GetType().Name == "AddressInUseException") return true;
            if (inner is IOException && inner.Message.StartsWith("Failed to bind to address", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private static string InnermostMessage(Exception e)
    {
        while (e.InnerException is not null) e = e.InnerException;
        return e.Message;
    }

    /// <summary>The service runs but its database is damaged: players cannot sign in here until an operator restores it
    /// (the service's own error line above says what was found and where the copy is).</summary>
    private static void LogSigninUnavailable(string problem) =>
        Log.Error("AccountService: sign-in is unavailable on this server: " + problem);

    /// <summary>Stops the hosted service, waiting a few seconds at most; nothing when none runs.</summary>
    public static void Stop()
    {
        RunningAccountService? running;
        lock (s_gate)
        {
            running = s_running;
            s_running = null;
        }
        if (running is null) return;
        try
        {
            if (!running.StopAsync().Wait(TimeSpan.FromSeconds(5))) Log.Warning("AccountService: did not stop within 5 s");
            else Log.Info("AccountService: stopped");
        }
        catch (AggregateException e)
        {
            Log.Warning("AccountService: stopping failed: " + e.Flatten().InnerException?.Message);
        }
    }

    /// <summary>The service's options from the settings (port, listen addresses, database, token signing keys).</summary>
    public static AccountServiceOptions OptionsFrom(SettingsStore settings, int gamePort = AccountSettings.DefaultGamePort)
    {
        var options = new AccountServiceOptions
        {
            Port = AccountSettings.ServicePort(settings, gamePort),
            DataFolder = DataFolderOf(settings),
            ConfigureLogging = logging =>
            {
                logging.AddProvider(new EngineLogProvider());
                // A start that fails is reported once, by the launcher, in words that name the port.
                logging.AddFilter(HostLifetimeCategory, Microsoft.Extensions.Logging.LogLevel.None);
            },
        };
        var urls = settings.GetString(AccountSettings.ListenUrlsKey);
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!AccountServiceAddress.TryParseServiceUrl(url, out _))
                throw new ArgumentException($"{AccountSettings.ListenUrlsKey} holds an entry that is not an http or https address.");
            options.Urls.Add(url);
        }
        // Clients look for the service on the game server's host: it listens wherever the game's port does.
        if (options.Urls.Count == 0 && !AccountSettings.LoopbackOnly(settings))
            options.Urls.Add("http://" + EveryAddress + ":" + options.Port.ToString(CultureInfo.InvariantCulture));
        var postgres = settings.GetString(AccountSettings.PostgresKey).Trim();
        if (postgres.Length > 0) options.PostgresConnectionString = postgres;
        var keyFile = settings.GetString(AccountSettings.SigningKeyFileKey).Trim();
        if (keyFile.Length > 0)
        {
            foreach (var key in SigningKeys.FromFile(keyFile)) options.TokenSigningKeys.Add(key);
            options.TokenSigningKeySource = "the key file " + keyFile + " (" + AccountSettings.SigningKeyFileKey + ")";
        }
        return options;
    }

    /// <summary>Whether the settings name somewhere durable for the records: a database, a data folder, or a
    /// settings file to keep the data beside.</summary>
    public static bool HasPlaceForData(SettingsStore settings) =>
        settings.FilePath is not null
        || settings.GetString(AccountSettings.DataFolderKey).Trim().Length > 0
        || settings.GetString(AccountSettings.PostgresKey).Trim().Length > 0;

    private static string DataFolderOf(SettingsStore settings)
    {
        var configured = settings.GetString(AccountSettings.DataFolderKey).Trim();
        if (configured.Length > 0) return configured;
        var settingsFolder = settings.FilePath is { } file ? Path.GetDirectoryName(file) : null;
        return Path.Combine(settingsFolder ?? Environment.CurrentDirectory, "accounts");
    }
}
