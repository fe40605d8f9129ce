/*
 * Starts the service with small allowances and checks that the request after the last allowed one
 * gets 429, while callers with an allowance of their own still get through. Account creation and
 * secret exchanges are counted per remote address, so ClientFrom opens connections from chosen
 * loopback addresses to play two callers on one machine. Record writes are counted per account and
 * refill with the service's clock, which the test moves by hand. Each test starts its own service,
 * so allowances used in one do not carry over to another.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using AccountService.Tests.Support;

namespace AccountService.Tests.Service;

/// <summary>Per-address limits: one address that used up its allowance does not hold back another.</summary>
public sealed class RateLimitTests
{
    [Fact]
    public async Task Account_creation_is_limited_per_remote_address()
    {
        await using var service = await TestService.StartAsync(StoreKinds.Sqlite, o =>
        {
            // Three permits in a window of an hour: the window cannot roll over while the test
            // runs, so the fourth request must be refused.
            o.AccountCreationPermitLimit = 3;
            o.AccountCreationWindow = TimeSpan.FromHours(1);
        });
        using var first = ClientFrom("127.0.0.1", service.Running.BaseAddress);
        using var second = ClientFrom("127.0.0.2", service.Running.BaseAddress);

        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Created, (await first.PostAsync("v1/accounts", null)).StatusCode);
        using var refused = await first.PostAsync("v1/accounts", null);

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal("rate_limited", await TestService.ErrorCodeAsync(refused));
        // A missing Retry-After gives null here, and null compared with a time span is false, so
        // the header must be present and positive.
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.Equal(HttpStatusCode.Created, (await second.PostAsync("v1/accounts", null)).StatusCode);
    }

    [Fact]
    public async Task Secret_exchanges_are_limited_per_remote_address_but_record_traffic_is_not()
    {
        await using var service = await TestService.StartAsync(StoreKinds.Sqlite, o =>
        {
            o.TokenRequestPermitLimit = 2;
            o.TokenRequestWindow = TimeSpan.FromHours(1);
        });
        var account = await service.CreateAccountAsync();
        var body = new { userId = account.UserId, secret = account.Secret };

        for (var i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.OK, (await service.Http.PostAsJsonAsync("v1/tokens", body)).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await service.Http.PostAsJsonAsync("v1/tokens", body)).StatusCode);
        // Ten writes after the exchange allowance of two is used up show that record traffic does
        // not draw on it.
        for (var i = 0; i < 10; i++)
            Assert.Equal(HttpStatusCode.NoContent, (await service.PutRecordAsync(account.Token, account.NodePath, account.Record("r", i))).StatusCode);
    }

    [Fact]
    public async Task Record_writes_are_limited_per_account_with_a_wait_and_refill_as_time_passes()
    {
        await using var service = await TestService.StartAsync(StoreKinds.Sqlite, o =>
        {
            o.RecordWriteBurst = 3;
            // Half a write per second means one new write every 2 seconds, which is where the
            // expected Retry-After of 2 below comes from.
            o.RecordWritesPerSecond = 0.5;
        });
        var busy = await service.CreateAccountAsync();
        var other = await service.CreateAccountAsync();
        async Task<HttpResponseMessage> Write(TestAccount account, int kills) =>
            await service.PutRecordAsync(account.Token, account.NodePath, account.Record("k", kills));

        for (var i = 1; i <= 3; i++) Assert.Equal(HttpStatusCode.NoContent, (await Write(busy, i)).StatusCode);
        using var refused = await Write(busy, 4);

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal("rate_limited", await TestService.ErrorCodeAsync(refused));
        Assert.Equal(TimeSpan.FromSeconds(2), refused.Headers.RetryAfter?.Delta);
        // The refused fourth write must leave the third in the store.
        Assert.Equal(busy.Record("k", 3), await service.ReadStoredAsync(busy));
        Assert.Equal(HttpStatusCode.NoContent, (await Write(other, 1)).StatusCode);

        // 2 seconds at 0.5 per second refill exactly one write, so the write with 5 passes and the
        // one with 6 is refused again.
        service.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(HttpStatusCode.NoContent, (await Write(busy, 5)).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Write(busy, 6)).StatusCode);
        Assert.Equal(busy.Record("k", 5), await service.ReadStoredAsync(busy));
    }

    /// <summary>An HTTP client whose connections leave from the given loopback address.</summary>
    private static HttpClient ClientFrom(string localAddress, Uri baseAddress)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                // The socket is IPv4 only, as are the addresses given to ClientFrom.
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding must come before connecting, as it sets the source address the
                    // service sees. Port 0 lets the system choose a free port.
                    socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    // From here the stream owns the socket and closes it; until then the catch
                    // block has to.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = baseAddress };
    }
}
