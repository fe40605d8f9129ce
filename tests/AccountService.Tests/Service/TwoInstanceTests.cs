/*
 * Runs pairs of service processes against one PostgreSQL database and checks what they share and
 * what they keep apart. Most cases call StartAsync, which skips without PostgreSQL and otherwise
 * takes the pair from the class fixture; the rate-limit case starts its own pair because it needs
 * different limits. Cases on the shared pair each create a fresh account, so they do not touch one
 * another's records. Record and AddOne build the exact JSON text that the counting case compares.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using AccountClient;
using AccountService.Tests.Support;

namespace AccountService.Tests.Service;

/// <summary>
/// Two service processes on one PostgreSQL database, as behind a load balancer: a token from one is accepted by the
/// other, an account made on one signs in on the other, writes to one record through both stay ordered, with no lost
/// update, and each instance keeps its own rate-limit counts.
/// </summary>
public sealed class TwoInstanceTests(TwoInstanceTests.Instances instances) : IClassFixture<TwoInstanceTests.Instances>
{
    /// <summary>The two processes, started together on first use and shared by the cases.</summary>
    public sealed class Instances : IDisposable
    {
        private readonly string _folder = TestService.NewTempFolder();
        /// <summary>
        /// Lazy holds the task itself, so every case awaits the same start, and a run in which all
        /// cases are skipped starts no process.
        /// </summary>
        private readonly Lazy<Task<ServiceProcess[]>> _started;

        public Instances() => _started = new(() => StartPairAsync(_folder));

        public Task<ServiceProcess[]> GetAsync() => _started.Value;

        /// <summary>
        /// Result is read only after a successful start, so it neither blocks nor throws here.
        /// Processes end before the folder is deleted, since they keep their data under it.
        /// </summary>
        public void Dispose()
        {
            if (_started.IsValueCreated && _started.Value.IsCompletedSuccessfully)
                foreach (var process in _started.Value.Result) process.Dispose();
            if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// Set by StartAsync, which a case must await before using either property; xUnit builds a new
    /// test class object for each case, so the values do not carry over.
    /// </summary>
    private ServiceProcess First { get; set; } = null!;

    private ServiceProcess Second { get; set; } = null!;

    /// <summary>
    /// Each name becomes a data subfolder. Task.WhenAll keeps this order, so index 0 of the pair is
    /// "one" and index 1 is "two".
    /// </summary>
    private static readonly string[] InstanceNames = ["one", "two"];

    /// <summary>Starts two processes on the test database, each with its own data folder under <paramref name="folder"/>.</summary>
    private static Task<ServiceProcess[]> StartPairAsync(string folder, params string[] arguments) =>
        Task.WhenAll(InstanceNames.Select(name =>
            ServiceProcess.StartAsync(Path.Combine(folder, name), StoreKinds.RequirePostgres(), arguments: arguments)));

    /// <summary>Skips where no PostgreSQL is configured (never on CI, where it must be).</summary>
    private static void SkipWithoutPostgres() =>
        Skip.IfNot(StoreKinds.Available().Contains(StoreKinds.Postgres),
            StoreKinds.PostgresVariable + " is not set: two instances need a shared PostgreSQL database.");

    private async Task StartAsync()
    {
        // The check comes before the fixture is touched, so a skipped case starts nothing. It
        // works by throwing, which only the Skippable attributes report as a skip rather than a
        // failure.
        SkipWithoutPostgres();
        var started = await instances.GetAsync();
        (First, Second) = (started[0], started[1]);
    }

    [SkippableFact]
    public async Task A_token_and_an_account_made_on_one_instance_work_on_the_other()
    {
        await StartAsync();
        using var one = new HttpClient { BaseAddress = First.BaseAddress };
        using var two = new HttpClient { BaseAddress = Second.BaseAddress };
        var account = await TestService.CreateAccountAsync(one);

        // The token was issued by the first instance and is used here on the second; further down,
        // the second issues a token that the first must accept for reading the same record.
        using var write = await two.SendAsync(TestService.Request(HttpMethod.Put, "v1/data/" + account.NodePath, account.Token, account.Record("Both", 1)));
        Assert.Equal(HttpStatusCode.NoContent, write.StatusCode);
        using var exchange = await two.PostAsJsonAsync("v1/tokens", new { userId = account.UserId, secret = account.Secret });
        Assert.Equal(HttpStatusCode.OK, exchange.StatusCode);
        var secondToken = (await exchange.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("accessToken").GetString();
        using var read = await one.SendAsync(TestService.Request(HttpMethod.Get, "v1/data/" + account.NodePath, secondToken));
        Assert.Equal(account.Record("Both", 1), await read.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// With n = 10 the clients take strict turns and must reach 20; with n = 25 they run at the
    /// same time and must reach 50. A lost update would leave the total lower.
    /// </summary>
    [SkippableTheory]
    [InlineData("alternating", 10)]
    [InlineData("concurrent", 25)]
    public async Task Two_devices_on_two_instances_adding_n_kills_each_store_2n(string way, int n)
    {
        await StartAsync();
        // Both clients share this store, so the second acts as the account created through the
        // first without a sign-in call of its own.
        var credentials = new InMemoryCredentialStore();
        using var onFirst = new AccountServiceClient(new AccountClientOptions { BaseAddress = First.BaseAddress }, credentials);
        var user = await onFirst.Auth.CreateAnonymousAccountAsync();
        var nodeOnFirst = onFirst.Database.Root.Child("userDatas").Child(user.UserId);
        // AddOne needs an existing record to parse, so a count of 0 is written before any update.
        await nodeOnFirst.WriteJsonAsync(Record(user.UserId, 0));
        using var onSecond = new AccountServiceClient(new AccountClientOptions { BaseAddress = Second.BaseAddress }, credentials);
        var nodeOnSecond = onSecond.Database.Root.Child("userDatas").Child(user.UserId);
        await nodeOnSecond.ReadOnceAsync();

        // Updates through one node run one after another; overlap comes only from running two of
        // these loops together.
        async Task Kills(RecordNode node, int count)
        {
            for (var i = 0; i < count; i++) await node.UpdateJsonAsync(AddOne);
        }
        if (way == "alternating")
        {
            for (var i = 0; i < n; i++)
            {
                await Kills(nodeOnFirst, 1);
                await Kills(nodeOnSecond, 1);
            }
        }
        else await Task.WhenAll(Kills(nodeOnFirst, n), Kills(nodeOnSecond, n));

        // The text is read through both instances, so an instance answering with an outdated
        // record would fail too.
        Assert.Equal(Record(user.UserId, 2 * n), (await nodeOnSecond.ReadOnceAsync()).RawJson);
        Assert.Equal(Record(user.UserId, 2 * n), (await nodeOnFirst.ReadOnceAsync()).RawJson);
    }

    [SkippableFact]
    public async Task Of_two_writes_based_on_one_version_through_two_instances_one_goes_ahead()
    {
        await StartAsync();
        using var one = new HttpClient { BaseAddress = First.BaseAddress };
        using var two = new HttpClient { BaseAddress = Second.BaseAddress };
        var account = await TestService.CreateAccountAsync(one);
        await one.SendAsync(TestService.Request(HttpMethod.Put, "v1/data/" + account.NodePath, account.Token, account.Record("v1", 1)));

        // Eight writes start without waiting for each other, even numbers through the first
        // instance and odd through the second, four each. All name the same version in If-Match,
        // so the first to be applied must make the other seven fail with 412.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 8).Select(async i =>
        {
            var http = i % 2 == 0 ? one : two;
            using var request = TestService.Request(HttpMethod.Put, "v1/data/" + account.NodePath, account.Token, account.Record("w" + i, i));
            request.Headers.TryAddWithoutValidation("If-Match", "\"1\"");
            using var response = await http.SendAsync(request);
            return response.StatusCode;
        }));

        Assert.Single(statuses, HttpStatusCode.NoContent);
        Assert.All(statuses.Where(s => s != HttpStatusCode.NoContent), s => Assert.Equal(HttpStatusCode.PreconditionFailed, s));
    }

    [SkippableFact]
    public async Task Each_instance_counts_record_writes_on_its_own()
    {
        SkipWithoutPostgres();
        // With a burst of 3 and 0.001 writes per second, one more write is earned only after about
        // 1000 seconds, so no allowance returns during the test. Four writes therefore give three
        // 204 answers and one 429.
        const int burst = 3;
        var folder = TestService.NewTempFolder();
        // These arguments follow the defaults that ServiceProcess passes and so replace its burst
        // of 100000.
        var pair = await StartPairAsync(folder, "--record-write-burst", burst.ToString(CultureInfo.InvariantCulture),
            "--record-writes-per-second", "0.001");
        try
        {
            using var one = new HttpClient { BaseAddress = pair[0].BaseAddress };
            using var two = new HttpClient { BaseAddress = pair[1].BaseAddress };
            var account = await TestService.CreateAccountAsync(one);

            async Task<HttpStatusCode[]> WriteAsync(HttpClient http, int count)
            {
                var statuses = new HttpStatusCode[count];
                for (var i = 0; i < count; i++)
                {
                    using var response = await http.SendAsync(TestService.Request(HttpMethod.Put, "v1/data/" + account.NodePath,
                        account.Token, account.Record("Limited", i)));
                    statuses[i] = response.StatusCode;
                }
                return statuses;
            }

            // The allowance spent on the first instance is untouched on the second: N instances give N allowances,
            // and neither gives more than its own.
            HttpStatusCode[] expected = [.. Enumerable.Repeat(HttpStatusCode.NoContent, burst), HttpStatusCode.TooManyRequests];
            Assert.Equal(expected, await WriteAsync(one, burst + 1));
            Assert.Equal(expected, await WriteAsync(two, burst + 1));
            // The first instance must still refuse after the second has spent its own allowance,
            // so traffic there restores nothing here.
            Assert.Equal([HttpStatusCode.TooManyRequests], await WriteAsync(one, 1));
        }
        finally
        {
            foreach (var process in pair) process.Dispose();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Field order and spacing matter, because results are compared as text and not as parsed JSON.
    /// </summary>
    private static string Record(string userId, int kills) =>
        $"{{\"userId\":\"{userId}\",\"playerName\":\"Twin\",\"killCount\":{kills}}}";

    /// <summary>
    /// Computes the new count only from the text passed in, so a count of 4 gives 5 whichever
    /// client wrote the 4. A null or a missing field throws.
    /// </summary>
    private static string AddOne(string? json)
    {
        using var record = JsonDocument.Parse(json!);
        var root = record.RootElement;
        return Record(root.GetProperty("userId").GetString()!, root.GetProperty("killCount").GetInt32() + 1);
    }
}
