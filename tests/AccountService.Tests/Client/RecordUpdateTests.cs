/*
 * Checks UpdateJsonAsync when several devices change one record, and how writes behave under the
 * service's rate limit. A second device is a second harness whose own store holds the same
 * credentials, built by SameAccount. Updates go through AddKill or AddOne, which compute the new
 * record from the JSON handed to them; a 412 in the recorded exchanges marks an update that was
 * built on stale data and had to be redone. The rate-limit test steps one clock shared by client
 * and service, so its waits take no real time.
 */
using System.Text.Json;
using AccountClient;
using AccountService.Tests.Support;

namespace AccountService.Tests.Client;

/// <summary>
/// Updates on top of what is stored: two devices of one account that each add to the kill count both count, however
/// their reads and writes interleave; and writes refused for going too fast wait as the service asks, in order.
/// </summary>
public sealed class RecordUpdateTests(RecordUpdateTests.Fixture fixture) : IClassFixture<RecordUpdateTests.Fixture>
{
    public sealed class Fixture : IAsyncDisposable
    {
        public ServiceFixture Services { get; } = new();

        public ValueTask DisposeAsync() => Services.DisposeAsync();
    }

    /// <summary>
    /// Gives six rows for each available store: three ways of interleaving, each with 1 and 20
    /// kills.
    /// </summary>
    public static TheoryData<string, string, int> Interleavings()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var store in StoreKinds.Available())
            foreach (var way in new[] { "alternating", "concurrent", "one read then the other writes" })
                foreach (var n in new[] { 1, 20 })
                    data.Add(store, way, n);
        return data;
    }

    [Theory]
    [MemberData(nameof(Interleavings))]
    public async Task Two_devices_adding_n_kills_each_store_2n(string store, string way, int n)
    {
        var service = await fixture.Services.GetAsync(store);
        using var first = new ClientHarness(service.Running.BaseAddress);
        var user = await first.Auth.CreateAnonymousAccountAsync();
        await first.OwnNode.WriteJsonAsync(ClientHarness.Record(user.UserId, "Taro", 0));
        using var second = new ClientHarness(service.Running.BaseAddress, SameAccount(first));
        // Each device has read the record once, as a sign-in does.
        await first.OwnNode.ReadOnceAsync();
        await second.OwnNode.ReadOnceAsync();

        switch (way)
        {
            case "alternating":
                for (var i = 0; i < n; i++)
                {
                    // Each device's write makes the version the other last saw out of date, so the
                    // next update collides even when n is 1.
                    await AddKill(first);
                    await AddKill(second);
                }
                break;
            case "concurrent":
                // The two loops overlap freely. Within one device the updates still follow one
                // another, because AddKills awaits each.
                await Task.WhenAll(AddKills(first, n), AddKills(second, n));
                break;
            default:
                for (var i = 0; i < n; i++)
                {
                    // The first device reads, the second then changes the record, and the first
                    // updates from a read that is now stale.
                    await first.OwnNode.ReadOnceAsync();
                    await AddKill(second);
                    await AddKill(first);
                }
                break;
        }

        // A lost update would leave fewer than 2n: with n = 20 the record must show 40.
        Assert.Equal(ClientHarness.Record(user.UserId, "Taro", 2 * n), await service.ReadStoredAsync(new TestAccount(user.UserId,
            first.Credentials.Get(CredentialKeys.Secret)!, "")));
        // Only this order makes the test insist on a conflict; concurrent updates may happen not
        // to collide.
        if (way == "alternating")
            Assert.Contains(second.Handler.Exchanges.Concat(first.Handler.Exchanges), e => e is { Method: "PUT", Status: 412 });
    }

    [Fact]
    public async Task An_update_of_an_empty_node_creates_it_once_even_when_another_device_creates_it_first()
    {
        var service = await fixture.Services.GetAsync(StoreKinds.Sqlite);
        using var first = new ClientHarness(service.Running.BaseAddress);
        var user = await first.Auth.CreateAnonymousAccountAsync();
        using var second = new ClientHarness(service.Running.BaseAddress, SameAccount(first));
        // The first device now remembers the node as missing, which is what its update below
        // starts from.
        Assert.False((await first.OwnNode.ReadOnceAsync()).Exists);
        await second.OwnNode.UpdateJsonAsync(_ => ClientHarness.Record(user.UserId, "Second", 3));

        // The function runs more than once. It first gets null and offers First with 0, which is
        // refused with 412, then gets the stored record and turns Second's 3 kills into 4.
        var stored = await first.OwnNode.UpdateJsonAsync(json => json is null ? ClientHarness.Record(user.UserId, "First", 0) : AddOne(json));

        Assert.Equal(ClientHarness.Record(user.UserId, "Second", 4), stored);
        Assert.Contains(first.Handler.Exchanges, e => e is { Method: "PUT", Status: 412 });
    }

    [Fact]
    public async Task Writes_refused_for_going_too_fast_wait_as_asked_and_keep_their_order()
    {
        var clock = new SteppedClock();
        await using var service = await TestService.StartAsync(StoreKinds.Sqlite, o =>
        {
            o.TimeProvider = clock;
            // Two writes pass at once and then one per second, so of the six writes below the last
            // four are each refused once.
            o.RecordWriteBurst = 2;
            o.RecordWritesPerSecond = 1;
        });
        using var client = new ClientHarness(service.Running.BaseAddress, clock: clock);
        var user = await client.Auth.CreateAnonymousAccountAsync();
        var node = client.OwnNode;

        var writes = Enumerable.Range(1, 5).Select(n => node.WriteJsonAsync(ClientHarness.Record(user.UserId, "p", n))).ToList();
        // Queued behind the five writes, so it must read 5 kills and store 6.
        var update = node.UpdateJsonAsync(AddOne);
        var all = Task.WhenAll(writes.Append(update));
        var waits = new List<TimeSpan>();
        // Moves time forward only when something waits on the clock: take the next timer, advance
        // by exactly its delay, and repeat until all the writes are done.
        while (!all.IsCompleted)
        {
            // Turned into a task because it is used in WhenAny and then awaited twice, which a
            // ValueTask does not allow.
            var timer = clock.NextTimerAsync().AsTask();
            if (await Task.WhenAny(timer, all) != timer) break;
            waits.Add(await timer);
            clock.Advance(await timer);
        }
        // The loop also ends when a write fails; awaiting here brings that failure out.
        await all;

        Assert.Equal(ClientHarness.Record(user.UserId, "p", 6), await update);
        var puts = client.Handler.Exchanges.Where(e => e.Method == "PUT").ToList();
        Assert.Equal(Enumerable.Range(1, 6).Select(n => ClientHarness.Record(user.UserId, "p", n)),
            puts.Where(e => e.Status == 204).Select(e => e.Body));
        // One refusal per delayed write means the client waited long enough the first time and did
        // not retry early.
        Assert.Equal(4, puts.Count(e => e.Status == 429));
        Assert.All(waits, wait => Assert.Equal(TimeSpan.FromSeconds(1), wait));
    }

    [Fact]
    public async Task A_write_that_would_wait_longer_than_the_client_allows_fails_as_rate_limited()
    {
        await using var service = await TestService.StartAsync(StoreKinds.Sqlite, o =>
        {
            o.RecordWriteBurst = 1;
            o.RecordWritesPerSecond = 0.01;
        });
        using var client = new ClientHarness(service.Running.BaseAddress);
        var user = await client.Auth.CreateAnonymousAccountAsync();
        // Uses up the single write the burst allows; at 0.01 per second the next is 1 / 0.01 = 100
        // s away.
        await client.OwnNode.WriteJsonAsync(ClientHarness.Record(user.UserId, "p", 1));

        // The service asks for 100 s; this client may wait for nothing.
        using var impatient = new AccountServiceClient(new AccountClientOptions
        {
            BaseAddress = service.Running.BaseAddress,
            MaxRateLimitWait = TimeSpan.Zero,
        }, client.Credentials);
        // This client shares the credentials and therefore the account, so it meets the limit
        // already used up. With no wait allowed, the 429 reaches the caller.
        var error = await Assert.ThrowsAsync<AccountServiceException>(() =>
            impatient.Database.Root.Child("userDatas").Child(user.UserId).WriteJsonAsync(ClientHarness.Record(user.UserId, "p", 2)));

        Assert.Equal((429, "rate_limited"), (error.StatusCode, error.ErrorCode));
    }

    /// <summary>
    /// Copies id and secret into a separate store, so the devices share an account but no client
    /// state. The given device must be signed in.
    /// </summary>
    private static InMemoryCredentialStore SameAccount(ClientHarness device)
    {
        var store = new InMemoryCredentialStore();
        store.Set(CredentialKeys.UserId, device.Credentials.Get(CredentialKeys.UserId)!);
        store.Set(CredentialKeys.Secret, device.Credentials.Get(CredentialKeys.Secret)!);
        return store;
    }

    /// <summary>
    /// Expects the record to exist: on an empty node json would be null and parsing it would throw.
    /// </summary>
    private static Task<string> AddKill(ClientHarness device) => device.OwnNode.UpdateJsonAsync(json => AddOne(json!));

    private static async Task AddKills(ClientHarness device, int n)
    {
        for (var i = 0; i < n; i++) await AddKill(device);
    }

    /// <summary>The record with one more kill, in the order the service stores it.</summary>
    private static string AddOne(string? json)
    {
        // Rebuilt through Record so that the text can be compared exactly. The strings are read
        // out before the document is disposed.
        using var record = JsonDocument.Parse(json!);
        var root = record.RootElement;
        return ClientHarness.Record(root.GetProperty("userId").GetString()!, root.GetProperty("playerName").GetString()!,
            root.GetProperty("killCount").GetInt32() + 1);
    }
}
