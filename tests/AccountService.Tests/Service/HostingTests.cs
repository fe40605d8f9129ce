/*
 * Starts the service inside the test process and checks the address it binds, the file permissions
 * it sets and how it refuses to start. Tests of a working service go through TestService, while
 * those that expect a failed start call AccountServiceHost.StartAsync directly, so that the
 * exception and the state of the data folder can be examined.
 */
using System.Net;
using System.Net.Sockets;
using AccountService.Tests.Support;

namespace AccountService.Tests.Service;

/// <summary>The in-process hosting API: where it listens, what it reports, and how it fails.</summary>
public sealed class HostingTests
{
    [Theory]
    [InlineData("http://127.0.0.1:0", "127.0.0.1")]
    [InlineData("http://0.0.0.0:0", "127.0.0.1")]
    public async Task Explicit_urls_are_bound_and_reported_as_connectable_addresses(string url, string expectedHost)
    {
        await using var service = await TestService.StartAsync(StoreKinds.Sqlite, o => o.Urls.Add(url));

        Assert.Equal(expectedHost, service.Running.BaseAddress.Host);
        Assert.NotEqual(0, service.Running.BaseAddress.Port);
        Assert.Equal(HttpStatusCode.OK, (await service.Http.GetAsync("health")).StatusCode);
    }

    [Fact]
    public async Task The_default_binding_is_loopback_on_the_given_port()
    {
        // Binding to port 0 finds a free port; the listener must stop before the service can bind
        // that port itself.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        await using var service = await TestService.StartAsync(StoreKinds.Sqlite, o => o.Port = port);

        Assert.Equal(new Uri($"http://127.0.0.1:{port}/"), service.Running.BaseAddress);
    }

    [Fact]
    public async Task Starting_on_a_taken_port_fails_and_leaves_nothing_running()
    {
        // This listener stays open until the test ends, so the port is certain to be taken when
        // the service tries it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var folder = TestService.NewTempFolder();

        await Assert.ThrowsAnyAsync<IOException>(() => AccountServiceHost.StartAsync(new AccountServiceOptions
        {
            Port = ((IPEndPoint)taken.LocalEndpoint).Port,
            DataFolder = folder,
            ConfigureLogging = _ => { },
        }));

        // The database was closed again: the folder can be removed at once.
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task The_data_folder_and_database_are_owner_only()
    {
        if (OperatingSystem.IsWindows()) return; // Windows folders inherit their owner's access list instead.
        await using var service = await TestService.StartAsync(StoreKinds.Sqlite);

        // The mask keeps only the bits of group and others: mode 700 leaves 0 and passes, while
        // 750 leaves group read and execute and fails.
        const UnixFileMode groupOrOther = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        Assert.Equal((UnixFileMode)0, File.GetUnixFileMode(service.DataFolder!) & groupOrOther);
        Assert.Equal((UnixFileMode)0,
            File.GetUnixFileMode(Path.Combine(service.DataFolder!, AccountServiceOptions.SqliteFileName)) & groupOrOther);
    }

    [Theory]
    [InlineData("short signing key")]
    [InlineData("no rate limit")]
    [InlineData("zero token lifetime")]
    [InlineData("port out of range")]
    public async Task Invalid_options_are_refused_before_anything_starts(string problem)
    {
        // Each case spoils a single option, so the exception can be traced to that one.
        var options = new AccountServiceOptions { DataFolder = TestService.NewTempFolder(), Port = 0 };
        switch (problem)
        {
            case "short signing key": options.TokenSigningKeys.Add(new byte[16]); break;
            case "no rate limit": options.AccountCreationPermitLimit = 0; break;
            case "zero token lifetime": options.AccessTokenLifetime = TimeSpan.Zero; break;
            case "port out of range": options.Port = 70000; break;
        }

        // ThrowsAnyAsync also accepts derived types such as ArgumentOutOfRangeException.
        await Assert.ThrowsAnyAsync<ArgumentException>(() => AccountServiceHost.StartAsync(options));
        // The folder must not exist, which shows that the options are checked before anything is
        // created on disk.
        Assert.False(Directory.Exists(options.DataFolder));
    }
}
