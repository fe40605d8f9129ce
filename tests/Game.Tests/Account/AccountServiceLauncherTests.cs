using System.Net;
using System.Net.Sockets;
using Engine;

namespace StreetPanic.Tests.Account;

/// <summary>The dedicated server's in-process account service. The launcher keeps one service per process, so these
/// tests do not run beside each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostedServiceCollection
{
    public const string Name = "Hosted account service";
}

[Collection(HostedServiceCollection.Name)]
public sealed class AccountServiceLauncherTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "game-account-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        AccountServiceLauncher.Stop();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "-bot" }, null)]
    [InlineData(new[] { "-server" }, "false")]
    public void NothingIsHosted_OutsideTheServer_OrWhenSwitchedOff(string[] args, string? hostSetting)
    {
        var settings = ServerSettings(FreePort());
        if (hostSetting is not null) settings.SetString(AccountSettings.HostServiceKey, hostSetting);
        var world = new World(new WorldOptions { CommandLine = new CommandLine(args), Settings = settings, IsHeadless = true });

        Assert.Null(AccountServiceLauncher.StartIfServer(world));
        Assert.Null(AccountServiceLauncher.Running);
    }

    [Fact]
    public void WithoutASettingsFile_OrADataFolder_NothingIsHosted()
    {
        var settings = SettingsStore.InMemory();
        settings.SetString(AccountSettings.ServicePortKey, FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));
        var world = new World(new WorldOptions { CommandLine = new CommandLine(["-server"]), Settings = settings, IsHeadless = true });

        Assert.Null(AccountServiceLauncher.StartIfServer(world));
        Assert.Null(AccountServiceLauncher.Running);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAccountObject_HostsTheServiceInAServerRun_UntilItIsDestroyed(bool server)
    {
        int port = FreePort();
        var world = new World(new WorldOptions
        {
            CommandLine = new CommandLine(server ? ["-server"] : []),
            Settings = ServerSettings(port),
            IsHeadless = true,
        });
        var host = new ManualHost(world);
        AccountObjects? objects = null;
        world.Scenes.Register("Main", scene => objects = AccountObjects.AddTo(scene));
        world.Boot("Main");
        host.Step();

        var hosting = objects!.Mbaas.GetComponent<AccountServiceHosting>()!;
        Assert.Equal(server, hosting.Hosted is not null);
        Assert.Same(hosting.Hosted, AccountServiceLauncher.Running);
        if (server) Assert.Equal(new Uri($"http://127.0.0.1:{port}/"), hosting.Hosted!.BaseAddress);

        world.DestroyImmediate(objects.Mbaas.Object);
        Assert.Null(AccountServiceLauncher.Running);
    }

    [Fact]
    public void TheServer_HostsTheServiceOnLoopback_LogsItsAddress_AndAClientSignsUpThere()
    {
        int port = FreePort();
        using var log = new LogCapture(LogScope.AllThreads);
        var server = new World(new WorldOptions
        {
            CommandLine = new CommandLine(["-server"]),
            Settings = ServerSettings(port),
            IsHeadless = true,
        });

        var running = AccountServiceLauncher.StartIfServer(server);

        Assert.NotNull(running);
        Assert.Equal(new Uri($"http://127.0.0.1:{port}/"), running!.BaseAddress);
        Assert.Contains($"AccountService: http://127.0.0.1:{port}/", log.Lines);
        Assert.Contains(log.Lines, line => line.Contains("Token signing: a random key made for this run", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(_folder, "data", AccountService.AccountServiceOptions.SqliteFileName)));

        // A client on this machine with only the port set finds the service by following the game server's host.
        var clientSettings = SettingsStore.InMemory();
        clientSettings.SetString(AccountSettings.ServicePortKey, port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var client = new MbaasTestWorld(clientSettings, serviceUrl: null);
        client.Account!.FollowGameServer(() => "127.0.0.1");
        Assert.Equal(Mbaas.ResultNoUser, client.Signin());
        Assert.Equal(Mbaas.ResultOk, client.Signup("Hosted"));
        Assert.Equal(new Uri($"http://127.0.0.1:{port}/"), client.Account.ServiceAddress);

        AccountServiceLauncher.Stop();
        Assert.Null(AccountServiceLauncher.Running);
        Assert.Contains("AccountService: stopped", log.Lines);
    }

    [Fact]
    public void WithoutAPortSetting_TheServiceTakesThePortNextToTheGames()
    {
        int servicePort = FreePort();
        var settings = SettingsStore.InMemory();
        settings.SetString(AccountSettings.DataFolderKey, Path.Combine(_folder, "data"));
        string gamePort = (servicePort - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var server = new World(new WorldOptions
        {
            CommandLine = new CommandLine(["-server", "--port", gamePort]),
            Settings = settings,
            IsHeadless = true,
        });

        var running = AccountServiceLauncher.StartIfServer(server);

        Assert.Equal(new Uri($"http://127.0.0.1:{servicePort}/"), running?.BaseAddress);
    }

    [Fact]
    public void AServiceWhosePortIsTaken_IsReportedOnceWithItsPort()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        using var log = new LogCapture(LogScope.AllThreads);
        var server = new World(new WorldOptions
        {
            CommandLine = new CommandLine(["-server"]),
            Settings = ServerSettings(port),
            IsHeadless = true,
        });

        Assert.Null(AccountServiceLauncher.StartIfServer(server));
        Assert.Equal(port, AccountServiceLauncher.LastUnusablePort);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith($"Account service port http://0.0.0.0:{port} (TCP) could not be opened", error.Message);
    }

    [Fact]
    public void ADamagedDatabase_IsLoggedAsSigninUnavailable_AndClientsAreToldTheServiceIsDamaged()
    {
        int port = FreePort();
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, AccountService.AccountServiceOptions.SqliteFileName),
            string.Concat(Enumerable.Repeat("no database here ", 400)));
        using var log = new LogCapture(LogScope.AllThreads);
        var server = new World(new WorldOptions { CommandLine = new CommandLine(["-server"]), Settings = ServerSettings(port), IsHeadless = true });

        var running = AccountServiceLauncher.StartIfServer(server);

        Assert.NotNull(running?.StoreProblem);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error
            && e.Message.StartsWith("AccountService: sign-in is unavailable on this server", StringComparison.Ordinal));
        var clientSettings = SettingsStore.InMemory();
        using var client = new MbaasTestWorld(clientSettings, running!.BaseAddress);
        Assert.Equal(Mbaas.ResultFailed, client.Signup("Hopeful"));
        Assert.Equal(AccountTrouble.ServiceDamaged, Mbaas.lastTrouble);
    }

    [Fact]
    public void Options_ComeFromTheSettings_AndBadListenAddressesAreRefused()
    {
        var settings = ServerSettings(7999);
        settings.SetString(AccountSettings.ListenUrlsKey, "http://0.0.0.0:7999; http://[::]:7999");

        var options = AccountServiceLauncher.OptionsFrom(settings);

        Assert.Equal(7999, options.Port);
        Assert.Equal(["http://0.0.0.0:7999", "http://[::]:7999"], options.Urls);
        Assert.Equal(Path.Combine(_folder, "data"), options.DataFolder);
        Assert.Null(options.PostgresConnectionString);

        Assert.Empty(options.TokenSigningKeys);

        settings.SetString(AccountSettings.ListenUrlsKey, "tcp://0.0.0.0:7999");
        Assert.Throws<ArgumentException>(() => AccountServiceLauncher.OptionsFrom(settings));
    }

    [Fact]
    public void SigningKeys_ComeFromTheKeyFileSetting_AndAnUnreadableFileIsRefused()
    {
        var settings = ServerSettings(7999);
        Directory.CreateDirectory(_folder);
        var keyFile = Path.Combine(_folder, "signing.keys");
        byte[] first = Enumerable.Repeat((byte)7, 32).ToArray(), second = Enumerable.Repeat((byte)9, 40).ToArray();
        File.WriteAllText(keyFile, Convert.ToBase64String(first) + "\n" + Convert.ToBase64String(second) + "\n");
        settings.SetString(AccountSettings.SigningKeyFileKey, keyFile);

        Assert.Equal([first, second], AccountServiceLauncher.OptionsFrom(settings).TokenSigningKeys);

        settings.SetString(AccountSettings.SigningKeyFileKey, keyFile + ".missing");
        using var log = new LogCapture(LogScope.AllThreads);
        Assert.Throws<ArgumentException>(() => AccountServiceLauncher.OptionsFrom(settings));
        Assert.Null(AccountServiceLauncher.Start(settings));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("signing key file", StringComparison.Ordinal));
    }

    private SettingsStore ServerSettings(int port)
    {
        var settings = SettingsStore.InMemory();
        settings.SetString(AccountSettings.ServicePortKey, port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        settings.SetString(AccountSettings.DataFolderKey, Path.Combine(_folder, "data"));
        return settings;
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
