using AccountService;
using Engine;
using Engine.Net.Replication;
using Engine.Net.Transport;

namespace StreetPanic;

/// <summary>
/// What a dedicated server runs beside its game for the people and systems that operate it: its vitals and
/// metrics, health and readiness on its HTTP port (beside the hosted account service, or on a host of its own),
/// its entry in the server directory, the upkeep of its native and managed heaps, and the fleet hooks when a fleet
/// manager's gateway is announced. Attached before boot, started after it, and stopped (the directory entry removed
/// first) before the world shuts down.
/// </summary>
public sealed class ServerOps : IAsyncDisposable
{
    private readonly ServerOptions _server;
    private readonly DirectoryOptions _directory;
    private readonly FleetOptions _fleet;
    private readonly Uri? _gateway;
    private readonly CountingTransport.Totals _traffic = new();
    private AccountReachability? _reachability;
    private ServerHttpHost? _http;
    private DirectoryRegistrar? _registrar;
    private FleetRunner? _fleetRunner;
    private NativeHeapTrim? _nativeHeapTrim;
    private ManagedHeapCompaction? _managedHeapCompaction;

    private ServerOps(ServerOptions server, DirectoryOptions directory, FleetOptions fleet, Uri? gateway)
    {
        _server = server;
        _directory = directory;
        _fleet = fleet;
        _gateway = gateway;
        Metrics = new GameMetrics(Vitals, _traffic);
        Health = new ServerHealth(Vitals, () => _reachability?.Reachable == true);
    }

    public ServerVitals Vitals { get; } = new();
    public GameMetrics Metrics { get; }
    public ServerHealth Health { get; }

    /// <summary>For "-server": takes its options and adds the frame probes before boot; null for other roles.</summary>
    /// <exception cref="ConfigurationException">The fleet gateway's announced port is not a port.</exception>
    public static ServerOps? AttachIfServer(World world, LaunchOptions options, Func<string, string?> environment)
    {
        if (!options.Server) return null;
        var configured = options.Configured;
        var ops = new ServerOps(configured.Server, configured.Directory, configured.Fleet, FleetGateway.Announced(environment));
        ServerVitalsSystem.Attach(world, ops.Vitals, ops.Metrics);
        ops._traffic.ClosedWithReason = reason => ops.Metrics.Rejected("connection_closed", ReasonText(reason));
        ops._traffic.Ended = (cause, reason) => ops.Metrics.ConnectionEnded(ReasonText(cause), ReasonText(reason));
        world.AddSystem(new TrafficHook(ops._traffic, ops.Metrics));
        // The hosted account service, started while the base scene is built, serves the server's endpoints too.
        AccountServiceLauncher.ConfigureHosted = service =>
        {
            service.Metrics = ops.Metrics.Registry;
            service.MapExtraEndpoints = routes => ServerEndpoints.Map(routes, ops.Health, metrics: null);
        };
        return ops;
    }

    /// <summary>After boot: the HTTP port, the account service check, the directory entry and the fleet hooks.</summary>
    public void Start(World world)
    {
        AccountServiceLauncher.ConfigureHosted = null;
        if (NetworkController.instance is { } network) network.MaxConnections = _server.MaxPlayers;
        int gamePort = GameEndpoint.ListenPort(world);
        var hosted = AccountServiceLauncher.Running;
        if (hosted is null) _http = ServerHttpHost.Start(world.Settings, gamePort, Health, Metrics);
        var accountService = hosted?.BaseAddress ?? ConfiguredAccountService(world.Settings);
        if (accountService is null) Log.Warning("ServerHealth: no account service here or in " + AccountSettings.ServiceUrlKey + "; the server is never ready");
        _reachability = new AccountReachability(accountService, Metrics, Health.LogChange);

        FleetGateway? gateway = _gateway is null ? null : new FleetGateway(_gateway);
        if (_directory.Enabled)
        {
            Uri? directory = !string.IsNullOrWhiteSpace(_directory.Url) && AccountServiceAddress.TryParseServiceUrl(_directory.Url, out var url)
                ? url : accountService;
            if (directory is null) Log.Info("Directory: no account service to list this server with");
            else _registrar = new DirectoryRegistrar(directory, NullIfEmpty(_directory.Key), NetworkController.GameVersionKey, Vitals, Metrics,
                AdvertisedEndpoint(gamePort, gateway));
        }
        if (gateway is not null) _fleetRunner = new FleetRunner(gateway, _fleet, Vitals);
        _nativeHeapTrim = NativeHeapTrim.StartIfAvailable();
        _managedHeapCompaction = ManagedHeapCompaction.Start(() => Vitals.Players);
    }

    /// <summary>Where players connect: the configured address and port, else the fleet's public ones, else the game
    /// port on the address the directory sees.</summary>
    private Func<CancellationToken, Task<(string? Address, int Port)>> AdvertisedEndpoint(int gamePort, FleetGateway? gateway)
    {
        string? address = NullIfEmpty(_directory.AdvertiseAddress?.Trim());
        int port = _directory.AdvertisePort > 0 ? _directory.AdvertisePort : gamePort;
        if (address is not null || gateway is null) return _ => Task.FromResult<(string?, int)>((address, port));
        (string, int)? fromFleet = null;
        return async cancel =>
        {
            fromFleet ??= await gateway.PublicEndpointAsync(cancel).ConfigureAwait(false);
            return fromFleet is { } endpoint ? endpoint : (null, port);
        };
    }

    private static Uri? ConfiguredAccountService(SettingsStore settings) =>
        AccountServiceAddress.TryParseServiceUrl(settings.GetString(AccountSettings.ServiceUrlKey), out var url) ? url : null;

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    public async ValueTask DisposeAsync()
    {
        AccountServiceLauncher.ConfigureHosted = null;
        // Out of the directory first, so no player is sent to a server that is going away.
        if (_registrar is not null) await _registrar.DisposeAsync().ConfigureAwait(false);
        if (_fleetRunner is not null) await _fleetRunner.DisposeAsync().ConfigureAwait(false);
        if (_reachability is not null) await _reachability.DisposeAsync().ConfigureAwait(false);
        if (_http is not null) await _http.DisposeAsync().ConfigureAwait(false);
        if (_nativeHeapTrim is not null) await _nativeHeapTrim.DisposeAsync().ConfigureAwait(false);
        if (_managedHeapCompaction is not null) await _managedHeapCompaction.DisposeAsync().ConfigureAwait(false);
    }

    private static string ReasonText<T>(T reason) where T : struct, Enum => reason.ToString().ToLowerInvariant();

    /// <summary>Counts the server transport's payload bytes, its refusals at the door and the messages the server
    /// drops for the metrics, around whatever transport would be made.</summary>
    private sealed class TrafficHook(CountingTransport.Totals traffic, GameMetrics metrics) : IWorldSystem
    {
        private bool _hooked;
        private NetServer? _watched;

        // Among the frame's first systems, after the stats' transport hook (added before it), which it wraps.
        public int Order => SystemOrder.First;

        void IWorldSystem.Poll(World world)
        {
            if (NetworkController.instance is not { } network) return;
            if (!_hooked)
            {
                _hooked = true;
                var inner = network.TransportFactory;
                network.TransportFactory = (server, settings) =>
                {
                    if (!server) return inner?.Invoke(server, settings) ?? new LiteNetTransport(settings);
                    var counted = settings with { Refused = reason => metrics.Rejected("connection_refused", ReasonText(reason)) };
                    return traffic.Wrap(inner?.Invoke(server, counted) ?? new LiteNetTransport(counted));
                };
            }
            if (network.Server is { } running && !ReferenceEquals(running, _watched))
            {
                _watched = running;
                running.MessageDropped += reason => metrics.Rejected("message_dropped", ReasonText(reason));
            }
        }
    }
}
