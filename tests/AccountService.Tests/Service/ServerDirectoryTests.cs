/*
 * Drives the server directory over HTTP: servers register and renew by PUT, leave by DELETE, and
 * players ask for a server with a pick. A pick is not a plain read, because it reserves a place
 * that counts as taken until the player's arrival is reported or the hold runs out. The tests
 * therefore depend on the order of renewals, picks and clock moves. RenewOkAsync and PickAsync
 * fail at once on any status but 200, so tests that expect a refusal send their requests directly.
 * Every test starts its own service, but PostgreSQL tables are shared, so versions and host names
 * are random.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using AccountService.Tests.Support;

namespace AccountService.Tests.Service;

/// <summary>
/// The game-server directory: servers renew entries that expire without renewals, a pick sends each player to the
/// least-full server of its version with room, and a crowd asking at once is spread over the servers. On PostgreSQL
/// the table outlives the test, so every case lists its servers on ports and a version of its own.
/// </summary>
public sealed class ServerDirectoryTests
{
    public static TheoryData<string> Stores => StoreKinds.All();

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_crowd_asking_at_once_is_spread_over_the_servers_and_never_sent_past_a_servers_room(string store)
    {
        await using var service = await TestService.StartAsync(store);
        var (version, host) = (NewVersion(), NewHost());
        // Three servers with two free places each make six places, exactly the number of picks
        // that follow.
        foreach (var port in new[] { 9001, 9002, 9003 }) await RenewOkAsync(service, host, port, players: 0, capacity: 2, version);

        var picks = new List<int>();
        // No server renews between the picks, so the reported counts stay at 0 and only the
        // reservations can spread the players. Without them all six would go to the same server.
        for (int i = 0; i < 6; i++) picks.Add((await PickAsync(service, version)).Port);
        // Sorted before comparing, so the test requires two players per server but not a certain
        // order of picks.
        Assert.Equal([9001, 9001, 9002, 9002, 9003, 9003], picks.Order());
        // Every place is reserved: the next player hears that no server has room, not a full server's address.
        using var none = await service.Http.GetAsync("v1/directory/pick?version=" + version);
        Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
        Assert.Equal("no_server", await TestService.ErrorCodeAsync(none));

        // The players arrive on 9001 and 9002 and leave 9003 again: arrivals use up their reservations.
        await RenewOkAsync(service, host, 9001, players: 2, capacity: 2, version);
        // Reports 9003 as empty, although two places on it were reserved by the picks above.
        await RenewOkAsync(service, host, 9003, players: 0, capacity: 2, version);
        service.Clock.Advance(TimeSpan.FromSeconds(16)); // the reservations' hold runs out
        // Fresh counts after the hold: 9001 is full with 2 of 2, 9002 has 1 of 2 and 9003 has 0 of
        // 2.
        foreach (var (port, players) in new[] { (9001, 2), (9002, 1), (9003, 0) })
            await RenewOkAsync(service, host, port, players, capacity: 2, version);
        // 9003 is the emptiest. This pick reserves a place there, so it then stands at 1 of 2,
        // level with 9002.
        Assert.Equal(9003, (await PickAsync(service, version)).Port);
        Assert.Equal(9002, (await PickAsync(service, version)).Port); // 1 of 2 each now: the tie goes by port
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task An_entry_expires_when_its_renewals_stop_and_a_stopping_server_leaves_at_once(string store)
    {
        // A short lifetime makes the times easy to follow: an entry renewed at second 0 is gone
        // after second 6.
        await using var service = await TestService.StartAsync(store, o => o.Directory.EntryLifetime = TimeSpan.FromSeconds(6));
        var (version, host) = (NewVersion(), NewHost());
        var renewed = await RenewOkAsync(service, host, 9101, 0, 32, version);
        Assert.Equal(6, renewed.GetProperty("expiresInSeconds").GetInt32());
        // Renewing every 2 seconds with a lifetime of 6 means that one late or lost renewal does
        // not drop a server.
        Assert.Equal(2, renewed.GetProperty("renewInSeconds").GetInt32());
        await RenewOkAsync(service, host, 9102, 0, 32, version);
        await RenewOkAsync(service, host, 9103, 0, 32, version);

        // 9101 keeps renewing, 9102 falls silent, 9103 says goodbye.
        service.Clock.Advance(TimeSpan.FromSeconds(4));
        // Renewed at second 4, 9101 now lasts until second 10, while 9102 still ends at second 6.
        await RenewOkAsync(service, host, 9101, 0, 32, version);
        using (var removed = await service.Http.DeleteAsync($"v1/directory/servers?address={host}&port=9103"))
            Assert.Equal(HttpStatusCode.NoContent, removed.StatusCode);
        // At second 4 the silent 9102 is still within its lifetime, while 9103 is already gone
        // because it was removed and did not have to expire.
        Assert.Equal([9101, 9102], await ListedPortsAsync(service, version));
        // This makes 6.5 seconds in all: past the end of 9102, but only 2.5 seconds after the last
        // renewal of 9101.
        service.Clock.Advance(TimeSpan.FromSeconds(2.5));
        Assert.Equal([9101], await ListedPortsAsync(service, version));
        Assert.Equal(9101, (await PickAsync(service, version)).Port);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_player_is_sent_only_to_servers_of_its_own_version(string store)
    {
        await using var service = await TestService.StartAsync(store);
        var (mine, host) = (NewVersion(), NewHost());
        var other = NewVersion();
        // This server is empty and has room for 32, so only its version can keep the player from
        // being sent there.
        await RenewOkAsync(service, host, 9201, 0, 32, other);
        using (var none = await service.Http.GetAsync("v1/directory/pick?version=" + mine))
            Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
        // With 30 of 32 places taken it is much fuller than 9201, yet it is the one to pick, as
        // load is compared only within a version.
        await RenewOkAsync(service, host, 9202, 30, 32, mine);
        Assert.Equal(9202, (await PickAsync(service, mine)).Port);
    }

    [Fact]
    public async Task With_a_registration_key_only_a_server_that_sends_it_may_register_or_remove_an_entry()
    {
        const string key = "0123456789abcdef-directory";
        await using var service = await TestService.StartAsync(StoreKinds.Sqlite, o => o.Directory.RegistrationKey = key);
        var (version, host) = (NewVersion(), NewHost());
        // No key, a different key, and the right key with one character added: the last shows that
        // a matching beginning is not enough.
        foreach (var given in new[] { null, "wrong-key-0123456789", key + "x" })
        {
            using var refused = await service.Http.SendAsync(Renew(host, 9301, 0, 32, version, given));
            Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
            Assert.Equal("registration_refused", await TestService.ErrorCodeAsync(refused));
        }
        // The same registration with the right key is accepted, so the refusals above were down to
        // the key alone.
        using (var accepted = await service.Http.SendAsync(Renew(host, 9301, 0, 32, version, key)))
            Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        // Removal without the key is refused as well, and the list below shows that the entry is
        // still there.
        using (var refused = await service.Http.DeleteAsync($"v1/directory/servers?address={host}&port=9301"))
            Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        Assert.Equal([9301], await ListedPortsAsync(service, version));
    }

    /// <summary>
    /// The bodies cover port 0, 33 players for 32 places, a negative count, no capacity, a version
    /// with a space, a missing version, a wildcard address, characters not allowed in a host name,
    /// an array in place of an object, and JSON that breaks off. All share one error code.
    /// </summary>
    [Theory]
    [InlineData("""{"port":0,"players":0,"capacity":32,"version":"v"}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"port":7777,"players":33,"capacity":32,"version":"v"}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"port":7777,"players":-1,"capacity":32,"version":"v"}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"port":7777,"players":0,"capacity":0,"version":"v"}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"port":7777,"players":0,"capacity":32,"version":"two words"}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"port":7777,"players":0,"capacity":32}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"address":"0.0.0.0","port":7777,"players":0,"capacity":32,"version":"v"}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"address":"bad host/name","port":7777,"players":0,"capacity":32,"version":"v"}""", HttpStatusCode.BadRequest)]
    [InlineData("""[1,2,3]""", HttpStatusCode.BadRequest)]
    [InlineData("""{"port":7777,"players":0,"capacity":32,"version":"v""", HttpStatusCode.BadRequest)]
    public async Task A_malformed_registration_is_refused_and_lists_nothing(string body, HttpStatusCode expected)
    {
        await using var service = await TestService.StartAsync(StoreKinds.Sqlite);
        using var response = await service.Http.SendAsync(TestService.Request(HttpMethod.Put, "v1/directory/servers", null, body));
        Assert.Equal(expected, response.StatusCode);
        Assert.Equal("invalid_request", await TestService.ErrorCodeAsync(response));
        // A null version turns the filter off, so an entry listed under any version, or a damaged
        // one, would be found.
        Assert.Empty(await ListedPortsAsync(service, null));
    }

    [Fact]
    public async Task An_oversized_registration_is_refused_with_413()
    {
        await using var service = await TestService.StartAsync(StoreKinds.Sqlite);
        // An address of 2000 characters would be refused for its content too, so 413 shows that
        // the size is judged first.
        var body = $$"""{"address":"{{new string('a', 2000)}}","port":7777,"players":0,"capacity":32,"version":"v"}""";
        using var response = await service.Http.SendAsync(TestService.Request(HttpMethod.Put, "v1/directory/servers", null, body));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
    }

    [SkippableFact]
    public async Task Two_service_instances_on_one_database_share_the_directory_and_its_reservations()
    {
        // The condition is known only at run time, which is why the test is a SkippableFact:
        // without PostgreSQL it is reported as skipped and not as passed.
        Skip.IfNot(StoreKinds.Available().Contains(StoreKinds.Postgres), "needs PostgreSQL (" + StoreKinds.PostgresVariable + ")");
        await using var first = await TestService.StartAsync(StoreKinds.Postgres);
        await using var second = await TestService.StartAsync(StoreKinds.Postgres);
        var (version, host) = (NewVersion(), NewHost());
        // Both servers register through the first instance, with a single place each.
        await RenewOkAsync(first, host, 9401, 0, 1, version);
        await RenewOkAsync(first, host, 9402, 0, 1, version);
        // One pick goes through each instance. If reservations were kept per instance, both would
        // start from two empty servers and choose the same one, as a tie goes by port.
        var picks = new[] { (await PickAsync(second, version)).Port, (await PickAsync(first, version)).Port };
        Assert.Equal([9401, 9402], picks.Order());
        using var none = await second.Http.GetAsync("v1/directory/pick?version=" + version);
        // Both places are now taken, one of them through the other instance, and the second
        // instance has to know it.
        Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
    }

    /// <summary>
    /// Twelve random hex digits keep entries left by earlier runs in a shared table out of this
    /// case's picks and lists.
    /// </summary>
    private static string NewVersion() => "test-" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>A host name of one case's own, so its entries never meet another run's in a shared table.</summary>
    private static string NewHost() => "game-" + Guid.NewGuid().ToString("N")[..12] + ".test";

    /// <summary>
    /// The registration key travels in the same argument of TestService.Request that carries an
    /// account's token elsewhere. A null key sends the registration without one.
    /// </summary>
    private static HttpRequestMessage Renew(string? address, int port, int players, int capacity, string version, string? key = null)
    {
        var body = JsonSerializer.Serialize(new { address, port, players, capacity, version });
        return TestService.Request(HttpMethod.Put, "v1/directory/servers", key, body);
    }

    private static async Task<JsonElement> RenewOkAsync(TestService service, string address, int port, int players, int capacity, string version)
    {
        using var response = await service.Http.SendAsync(Renew(address, port, players, capacity, version));
        // The message is built even when the status is right, so the body is read twice. That
        // works because SendAsync has already buffered the content.
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>
    /// Each call reserves a place on the server it returns, so an extra pick changes the result of
    /// the next one.
    /// </summary>
    private static async Task<(string Address, int Port)> PickAsync(TestService service, string version)
    {
        using var response = await service.Http.GetAsync("v1/directory/pick?version=" + version);
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return (body.GetProperty("address").GetString()!, body.GetProperty("port").GetInt32());
    }

    /// <summary>
    /// Filters by version because a shared table can hold entries of other runs, and sorts the
    /// ports so that expected lists do not depend on the service's order. Unlike a pick, listing
    /// reserves nothing.
    /// </summary>
    private static async Task<List<int>> ListedPortsAsync(TestService service, string? version)
    {
        var body = await service.Http.GetFromJsonAsync<JsonElement>("v1/directory/servers");
        return body.GetProperty("servers").EnumerateArray()
            .Where(s => version is null || s.GetProperty("version").GetString() == version)
            .Select(s => s.GetProperty("port").GetInt32()).Order().ToList();
    }
}
