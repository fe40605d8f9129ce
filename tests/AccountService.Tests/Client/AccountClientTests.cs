/*
 * Runs the account client over real HTTP against a test service and checks both what callers see
 * and which requests were sent. Most tests take a service from the class fixture, build a
 * ClientHarness on its address and create an anonymous account, which gives them a record node of
 * their own. Tests that change service options or restart the service start their own instead. The
 * harness's handler records method, path, status and body of the exchanges, and its Gate, when
 * set, holds requests until it is completed. Setting the gate after the account exists keeps the
 * setup out of the way.
 */
using AccountClient;
using AccountService.Tests.Support;

namespace AccountService.Tests.Client;

/// <summary>The client library against a real in-process service.</summary>
public sealed class AccountClientTests(AccountClientTests.Fixture fixture) : IClassFixture<AccountClientTests.Fixture>
{
    /// <summary>
    /// xUnit builds this once for the class and passes it to the test instances, so services
    /// obtained through it can outlive a single test and are disposed after the last one.
    /// </summary>
    public sealed class Fixture : IAsyncDisposable
    {
        public ServiceFixture Services { get; } = new();

        public ValueTask DisposeAsync() => Services.DisposeAsync();
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task First_use_creates_the_account_and_a_second_launch_finds_it_with_its_record(string store)
    {
        var service = await fixture.Services.GetAsync(store);
        // Created outside the first harness because it has to outlive it: it is all that the two
        // launches have in common on the client side.
        var credentials = new InMemoryCredentialStore();
        string userId;
        using (var first = new ClientHarness(service.Running.BaseAddress, credentials))
        {
            var changes = 0;
            first.Auth.StateChanged += (_, _) => changes++;
            Assert.Null(first.Auth.CurrentUser);

            var user = await first.Auth.CreateAnonymousAccountAsync();
            userId = user.UserId;

            Assert.Same(user, first.Auth.CurrentUser);
            Assert.Equal(1, changes);
            Assert.Equal(userId, credentials.Get(CredentialKeys.UserId));
            Assert.False(string.IsNullOrEmpty(credentials.Get(CredentialKeys.Secret)));
            // The user object's text may end up in logs, so it must not contain the secret.
            Assert.DoesNotContain(credentials.Get(CredentialKeys.Secret)!, user.ToString());

            // Reading a node that was never written is a normal result with Exists false and null
            // JSON, not an exception.
            var missing = await first.OwnNode.ReadOnceAsync();
            Assert.False(missing.Exists);
            Assert.Null(missing.RawJson);
            await first.OwnNode.WriteJsonAsync(ClientHarness.Record(userId, "Taro", 0));
        }

        // The next launch: the user comes back from the store, and its secret buys a new token.
        using var second = new ClientHarness(service.Running.BaseAddress, credentials);
        // The user is known as soon as the client is built, before any request has been made.
        Assert.Equal(userId, second.Auth.CurrentUser?.UserId);
        var snapshot = await second.OwnNode.ReadOnceAsync();
        Assert.True(snapshot.Exists);
        Assert.Equal(ClientHarness.Record(userId, "Taro", 0), snapshot.RawJson);
        Assert.Equal("userDatas/" + userId, snapshot.Path);
        Assert.Contains(second.Handler.Exchanges, e => e is { Method: "POST", Path: "/v1/tokens", Status: 200 });
    }

    [Fact]
    public async Task Quick_writes_reach_the_service_one_at_a_time_in_the_order_made()
    {
        var service = await fixture.Services.GetAsync(StoreKinds.Sqlite);
        using var client = new ClientHarness(service.Running.BaseAddress);
        var user = await client.Auth.CreateAnonymousAccountAsync();
        var node = client.OwnNode;

        // Hold every request until all writes are queued, so an unordered client would race them.
        client.Handler.Gate = new TaskCompletionSource();
        // ToList runs the lazy Select now, so all 60 writes are started before the gate opens.
        // Without it they would start only at WhenAll.
        var writes = Enumerable.Range(1, 60).Select(n => node.WriteJsonAsync(ClientHarness.Record(user.UserId, "p", n))).ToList();
        // Queued behind the writes, so it has to see the last of them, record 60, although nothing
        // has been awaited yet.
        var read = node.ReadOnceAsync();
        client.Handler.Gate.SetResult();
        await Task.WhenAll(writes);

        Assert.Equal(ClientHarness.Record(user.UserId, "p", 60), (await read).RawJson);
        var puts = client.Handler.Exchanges.Where(e => e.Method == "PUT").ToList();
        Assert.Equal(Enumerable.Range(1, 60).Select(n => ClientHarness.Record(user.UserId, "p", n)), puts.Select(e => e.Body));
        // The order of bodies alone could come out right by luck; a peak of one request in flight
        // shows that they did not overlap.
        Assert.Equal(1, client.Handler.MaxInFlight);
    }

    [Fact]
    public async Task A_token_near_its_expiry_is_renewed_before_use()
    {
        // Needs its own service for the one-minute token lifetime. The client is given the same
        // clock, so both sides see the token age alike.
        await using var service = await TestService.StartAsync(StoreKinds.Sqlite, o => o.AccessTokenLifetime = TimeSpan.FromMinutes(1));
        using var client = new ClientHarness(service.Running.BaseAddress, clock: service.Clock);
        var user = await client.Auth.CreateAnonymousAccountAsync();
        await client.OwnNode.WriteJsonAsync(ClientHarness.Record(user.UserId, "a", 1));

        // Five minutes passes the one-minute lifetime, so the next write must fetch a token first.
        service.Clock.Advance(TimeSpan.FromMinutes(5));
        await client.OwnNode.WriteJsonAsync(ClientHarness.Record(user.UserId, "a", 2));

        // The whole exchange list is compared: the token request comes before the second PUT and
        // there is no 401, so the client renewed by its own clock and not after a refusal.
        Assert.Equal(
            [("POST", "/v1/accounts", 201), ("PUT", "/v1/data/userDatas/" + user.UserId, 204),
             ("POST", "/v1/tokens", 200), ("PUT", "/v1/data/userDatas/" + user.UserId, 204)],
            client.Handler.Exchanges.Select(e => (e.Method, e.Path, e.Status)));
    }

    [Fact]
    public async Task A_token_the_service_refuses_as_expired_is_renewed_and_the_request_repeated()
    {
        await using var service = await TestService.StartAsync(StoreKinds.Sqlite, o => o.AccessTokenLifetime = TimeSpan.FromMinutes(1));
        // The client's clock stands still, so only the service knows the token has expired.
        using var client = new ClientHarness(service.Running.BaseAddress, clock: new ManualClock());
        var user = await client.Auth.CreateAnonymousAccountAsync();

        service.Clock.Advance(TimeSpan.FromMinutes(5));
        // The client still takes its token for valid and sends it. The refusal, the renewal and
        // the repeat all happen inside this one call, and the caller sees only success.
        await client.OwnNode.WriteJsonAsync(ClientHarness.Record(user.UserId, "b", 3));

        // Skip(1) leaves out the request that created the account.
        Assert.Equal([("PUT", 401), ("POST", 200), ("PUT", 204)], client.Handler.Exchanges.Skip(1).Select(e => (e.Method, e.Status)));
        // Read through the service's own helper, so the check does not depend on the client under
        // test.
        Assert.Equal(ClientHarness.Record(user.UserId, "b", 3), await service.ReadStoredAsync(new TestAccount(user.UserId,
            client.Credentials.Get(CredentialKeys.Secret)!, "")));
    }

    [Fact]
    public async Task After_a_service_restart_with_a_new_signing_key_the_client_carries_on()
    {
        var folder = TestService.NewTempFolder();
        // Port 0 lets the system pick a free port. The actual one is read back below, because the
        // client keeps its base address and the second host must listen on the same port.
        var options = new AccountServiceOptions { DataFolder = folder, Port = 0, ConfigureLogging = _ => { } };
        var first = await AccountServiceHost.StartAsync(options);
        var port = first.BaseAddress.Port;
        using var client = new ClientHarness(first.BaseAddress);
        var user = await client.Auth.CreateAnonymousAccountAsync();
        await client.OwnNode.WriteJsonAsync(ClientHarness.Record(user.UserId, "c", 1));
        // The first host has to be gone before the second can bind its port and take over its data
        // folder.
        await first.DisposeAsync();

        // The same folder brings back the account and its record, but tokens issued by the first
        // host are no longer accepted.
        await using var second = await AccountServiceHost.StartAsync(
            new AccountServiceOptions { DataFolder = folder, Port = port, ConfigureLogging = _ => { } });
        await client.OwnNode.WriteJsonAsync(ClientHarness.Record(user.UserId, "c", 2));

        Assert.Equal(ClientHarness.Record(user.UserId, "c", 2), (await client.OwnNode.ReadOnceAsync()).RawJson);
        // The 401 shows that the old token was really tried and refused; without it the test could
        // pass with a token that had survived the restart.
        Assert.Contains(client.Handler.Exchanges, e => e is { Method: "PUT", Status: 401 });
    }

    [Fact]
    public async Task Sign_out_forgets_the_user_and_the_account_can_still_be_deleted_through_it()
    {
        var service = await fixture.Services.GetAsync(StoreKinds.Sqlite);
        using var client = new ClientHarness(service.Running.BaseAddress);
        var user = await client.Auth.CreateAnonymousAccountAsync();
        // Taken now because SignOut clears the store, and the last part of the test needs the
        // secret to pose as another device.
        var secret = client.Credentials.Get(CredentialKeys.Secret)!;
        var changes = 0;
        client.Auth.StateChanged += (_, _) => changes++;

        client.Auth.SignOut();
        // The second call finds nobody signed in and must not raise StateChanged again, hence the
        // count of 1 below.
        client.Auth.SignOut();

        Assert.Null(client.Auth.CurrentUser);
        Assert.Equal(1, changes);
        Assert.Null(client.Credentials.Get(CredentialKeys.UserId));
        Assert.Null(client.Credentials.Get(CredentialKeys.Secret));
        // The path is spelled out because OwnNode reads CurrentUser, which is null by now, and
        // would fail before reaching the client.
        var notSignedIn = await Assert.ThrowsAsync<AccountServiceException>(() => client.Client.Database.Node("userDatas/" + user.UserId).ReadOnceAsync());
        Assert.Equal(AccountServiceException.NotSignedInCode, notSignedIn.ErrorCode);

        // Works after the store has been emptied, so the user object itself must carry what the
        // deletion needs.
        await client.Auth.DeleteAccountAsync(user);

        // The same credentials on another device no longer open anything.
        var restored = new InMemoryCredentialStore();
        restored.Set(CredentialKeys.UserId, user.UserId);
        restored.Set(CredentialKeys.Secret, secret);
        using var other = new ClientHarness(service.Running.BaseAddress, restored);
        // The restored client starts out with a current user, since its store holds an id and a
        // secret; the deleted account shows up only when the first request is refused.
        var refused = await Assert.ThrowsAsync<AccountServiceException>(() => other.OwnNode.ReadOnceAsync());
        Assert.Equal((401, "invalid_credentials"), (refused.StatusCode, refused.ErrorCode));
    }

    [Fact]
    public async Task Deleting_the_current_user_signs_it_out()
    {
        var service = await fixture.Services.GetAsync(StoreKinds.Sqlite);
        using var client = new ClientHarness(service.Running.BaseAddress);
        var user = await client.Auth.CreateAnonymousAccountAsync();
        var changes = 0;
        client.Auth.StateChanged += (_, _) => changes++;

        await client.Auth.DeleteAccountAsync(user);

        Assert.Null(client.Auth.CurrentUser);
        Assert.Equal(1, changes);
        // The account no longer exists, so the service answers a repeated deletion with 401
        // instead of treating it as done.
        var again = await Assert.ThrowsAsync<AccountServiceException>(() => client.Auth.DeleteAccountAsync(user));
        Assert.Equal(401, again.StatusCode);
    }

    /// <summary>
    /// The first value picks a branch of the switch in the test below, so the texts must match
    /// exactly. An unknown one would fall to the default branch, the oversized record.
    /// </summary>
    public static TheoryData<string, int, string> Refusals() => new()
    {
        { "another user's node", 403, "forbidden_path" },
        { "the root", 403, "forbidden_path" },
        { "a record naming another user", 400, "invalid_record" },
        { "a record that is not JSON", 400, "invalid_record" },
        { "a record too large", 413, "body_too_large" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refusals_fault_with_the_status_and_the_services_reason(string what, int status, string code)
    {
        var service = await fixture.Services.GetAsync(StoreKinds.Sqlite);
        using var client = new ClientHarness(service.Running.BaseAddress);
        var user = await client.Auth.CreateAnonymousAccountAsync();
        var database = client.Client.Database;
        // An id that is taken not to be the new account's own.
        var other = new string('0', 32);

        // The operation starts here and is awaited in the assertion, so a refusal must arrive as a
        // faulted task; an exception thrown directly by the call would escape ThrowsAsync.
        Task operation = what switch
        {
            "another user's node" => database.Node("userDatas/" + other).WriteJsonAsync(ClientHarness.Record(other, "x", 1)),
            "the root" => database.Root.ReadOnceAsync(),
            "a record naming another user" => client.OwnNode.WriteJsonAsync(ClientHarness.Record(other, "x", 1)),
            "a record that is not JSON" => client.OwnNode.WriteJsonAsync("{oops"),
            _ => client.OwnNode.WriteJsonAsync(ClientHarness.Record(user.UserId, new string('x', 5000), 1)),
        };

        var error = await Assert.ThrowsAsync<AccountServiceException>(() => operation);
        Assert.Equal((status, code), (error.StatusCode, error.ErrorCode));
        Assert.Contains(status.ToString(), error.Message);
        // Whatever was refused, nothing may have been stored under the user's own node.
        Assert.False((await client.OwnNode.ReadOnceAsync()).Exists);
    }

    [Fact]
    public async Task A_service_that_does_not_answer_faults_the_operation_with_a_timeout()
    {
        var service = await fixture.Services.GetAsync(StoreKinds.Sqlite);
        using var client = new ClientHarness(service.Running.BaseAddress, timeout: TimeSpan.FromMilliseconds(200));
        // This gate is never completed, so the request hangs until the client's 200 ms timeout
        // ends it.
        client.Handler.Gate = new TaskCompletionSource();

        var error = await Assert.ThrowsAsync<AccountServiceException>(() => client.Auth.CreateAnonymousAccountAsync());

        Assert.Equal(AccountServiceException.TimeoutCode, error.ErrorCode);
        // A timeout must be told apart from a cancellation by the caller, so it surfaces as a
        // TimeoutException inside the client's own exception type.
        Assert.IsType<TimeoutException>(error.InnerException);
        Assert.Null(client.Auth.CurrentUser);
    }

    [Fact]
    public async Task A_cancelled_operation_completes_as_cancelled()
    {
        var service = await fixture.Services.GetAsync(StoreKinds.Sqlite);
        using var client = new ClientHarness(service.Running.BaseAddress);
        // Holds the request so that the creation cannot finish before Cancel is called.
        client.Handler.Gate = new TaskCompletionSource();
        using var cancel = new CancellationTokenSource();

        var creation = client.Auth.CreateAnonymousAccountAsync(cancel.Token);
        cancel.Cancel();

        // ThrowsAnyAsync also accepts derived types such as TaskCanceledException, which
        // ThrowsAsync would reject.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => creation);
        // A task that faulted with an OperationCanceledException would pass the line above but not
        // this one.
        Assert.True(creation.IsCanceled);
    }

    [Fact]
    public async Task A_queued_write_cancelled_while_waiting_is_never_sent_and_later_writes_still_run()
    {
        var service = await fixture.Services.GetAsync(StoreKinds.Sqlite);
        using var client = new ClientHarness(service.Running.BaseAddress);
        var user = await client.Auth.CreateAnonymousAccountAsync();
        using var cancel = new CancellationTokenSource();
        client.Handler.Gate = new TaskCompletionSource();

        // The first write is held at the gate, which leaves the other two waiting behind it in the
        // client's queue.
        var first = client.OwnNode.WriteJsonAsync(ClientHarness.Record(user.UserId, "q", 1));
        var cancelled = client.OwnNode.WriteJsonAsync(ClientHarness.Record(user.UserId, "q", 2), cancel.Token);
        var last = client.OwnNode.WriteJsonAsync(ClientHarness.Record(user.UserId, "q", 3));
        // Cancelled before the gate opens, while the second write has not yet had its turn.
        cancel.Cancel();
        client.Handler.Gate.SetResult();
        // The cancelled write is left out because awaiting it would throw. It must have completed
        // by the time the write queued after it has.
        await Task.WhenAll(first, last);

        Assert.True(cancelled.IsCanceled);
        Assert.Equal([ClientHarness.Record(user.UserId, "q", 1), ClientHarness.Record(user.UserId, "q", 3)],
            client.Handler.Exchanges.Where(e => e.Method == "PUT").Select(e => e.Body));
    }

    [Fact]
    public async Task An_unreachable_service_faults_the_operation()
    {
        // Binding to port 0 yields a port that was free a moment ago. Once the listener stops,
        // nothing answers there, so the connection is refused, provided no other process takes the
        // port meanwhile.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var closedPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var client = new ClientHarness(new Uri($"http://127.0.0.1:{closedPort}/"));

        var error = await Assert.ThrowsAsync<AccountServiceException>(() => client.Auth.CreateAnonymousAccountAsync());

        Assert.Equal(AccountServiceException.UnreachableCode, error.ErrorCode);
        // No HTTP response ever arrived, so there is no status to report.
        Assert.Null(error.StatusCode);
    }

    [Fact]
    public async Task Credentials_that_cannot_be_stored_fault_the_creation_and_remove_the_new_account()
    {
        var service = await fixture.Services.GetAsync(StoreKinds.Sqlite);
        using var client = new ClientHarness(service.Running.BaseAddress, new FailingCredentialStore());
        var changes = 0;
        client.Auth.StateChanged += (_, _) => changes++;

        // The service creates the account first and the failure comes when its credentials are
        // saved. Nobody could sign in to that account again, so the client has to delete it as
        // well as report the error.
        var error = await Assert.ThrowsAsync<AccountServiceException>(() => client.Auth.CreateAnonymousAccountAsync());

        Assert.IsType<IOException>(error.InnerException);
        Assert.Null(client.Auth.CurrentUser);
        Assert.Equal(0, changes);
        // The clean-up runs after the fault is reported; it must still happen.
        await client.Handler.WaitForAsync(e => e is { Method: "DELETE", Path: "/v1/accounts/me", Status: 204 })
            .WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public async Task A_failing_state_handler_does_not_fail_the_creation()
    {
        var service = await fixture.Services.GetAsync(StoreKinds.Sqlite);
        using var client = new ClientHarness(service.Running.BaseAddress);
        var later = 0;
        // Subscribed before the counter on purpose: a plain event call stops at the first handler
        // that throws, so later reaches 1 only if the client shields the handlers from one
        // another.
        client.Auth.StateChanged += (_, _) => throw new InvalidOperationException("handler bug");
        client.Auth.StateChanged += (_, _) => later++;

        var user = await client.Auth.CreateAnonymousAccountAsync();

        Assert.Same(user, client.Auth.CurrentUser);
        Assert.Equal(1, later);
    }

    [Theory]
    [InlineData("relative/path")]
    [InlineData("ftp://127.0.0.1/")]
    public void Only_absolute_http_addresses_are_accepted(string address)
    {
        // RelativeOrAbsolute lets the Uri constructor accept the relative text, so the
        // ArgumentException must come from the client; otherwise Uri itself would throw a
        // UriFormatException.
        Assert.Throws<ArgumentException>(() => new AccountServiceClient(
            new AccountClientOptions { BaseAddress = new Uri(address, UriKind.RelativeOrAbsolute) }, new InMemoryCredentialStore()));
    }

    [Fact]
    public void Node_paths_are_built_from_checked_segments()
    {
        // Nothing is sent in this test, so nobody needs to listen at this address.
        using var client = new ClientHarness(new Uri("http://127.0.0.1:1/"));
        var root = client.Client.Database.Root;

        // The root has an empty path and no key; below it, the key is the last segment of the
        // path.
        Assert.Equal(("", null), (root.Path, root.Key));
        Assert.Equal(("userDatas/abc", "abc"), (root.Child("userDatas").Child("abc").Path, root.Child("userDatas").Child("abc").Key));
        Assert.Equal("userDatas/abc", client.Client.Database.Node("userDatas/abc").Path);
        // Covers an empty name, empty segments inside, before and after a slash, a parent
        // reference and a control character.
        foreach (var bad in new[] { "", "a//b", "/a", "a/", "..", "a\nb" })
            Assert.Throws<ArgumentException>(() => root.Child(bad));
    }
}
