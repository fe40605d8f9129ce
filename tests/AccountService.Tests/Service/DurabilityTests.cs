/*
 * Runs the service as a process of its own, kills it and examines what is left in the data folder
 * or the Postgres database. The first test writes through one process and reads through a second
 * one started on the same storage; the other opens the SQLite file directly. Both delete their
 * folder in a finally block, after the processes and connections declared inside the try have been
 * disposed.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using AccountService.Tests.Support;

namespace AccountService.Tests.Service;

/// <summary>An acknowledged write survives the service process being killed without warning.</summary>
public sealed class DurabilityTests
{
    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task Acknowledged_writes_survive_a_kill_and_restart(string store)
    {
        var folder = TestService.NewTempFolder();
        // Null selects the SQLite file in the folder; a Postgres connection is asked for only when
        // that store is under test.
        var postgres = store == StoreKinds.Postgres ? StoreKinds.RequirePostgres() : null;
        try
        {
            List<(string UserId, string Secret, string Record)> written;
            using (var first = await ServiceProcess.StartAsync(folder, postgres))
            {
                using var http = new HttpClient { BaseAddress = first.BaseAddress };
                // Several accounts writing at once, so the last acknowledgements can share one commit.
                written = (await Task.WhenAll(Enumerable.Range(0, 8).Select(async i =>
                {
                    var (userId, secret, token) = await CreateAsync(http);
                    var record = "";
                    // Each write is awaited before the next, so the record returned is the last
                    // one acknowledged, with killCount 25. The eight accounts together make 200
                    // acknowledged writes.
                    for (var count = 1; count <= 25; count++)
                    {
                        // The JSON is built by hand because the text read back later is compared
                        // character by character, so spacing and member order count.
                        record = $"{{\"userId\":\"{userId}\",\"playerName\":\"p{i}\",\"killCount\":{count}}}";
                        using var put = TestService.Request(HttpMethod.Put, $"v1/data/userDatas/{userId}", token, record);
                        Assert.Equal(HttpStatusCode.NoContent, (await http.SendAsync(put)).StatusCode);
                    }
                    return (userId, secret, record);
                }))).ToList();
                // The kill follows the last acknowledgement directly, so data that was only
                // waiting to be flushed by an orderly shutdown would be lost and show up below.
                first.KillHard();
            }

            using var second = await ServiceProcess.StartAsync(folder, postgres);
            using var reader = new HttpClient { BaseAddress = second.BaseAddress };
            foreach (var (userId, secret, record) in written)
            {
                // A fresh token is obtained from the secret instead of reusing the old one, which
                // shows that the account survived along with its record.
                using var exchange = await reader.PostAsJsonAsync("v1/tokens", new { userId, secret });
                Assert.Equal(HttpStatusCode.OK, exchange.StatusCode);
                var token = (await exchange.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("accessToken").GetString();
                using var read = await reader.SendAsync(TestService.Request(HttpMethod.Get, $"v1/data/userDatas/{userId}", token));
                Assert.Equal(HttpStatusCode.OK, read.StatusCode);
                Assert.Equal(record, await read.Content.ReadAsStringAsync());
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_database_file_is_in_write_ahead_log_mode()
    {
        // journal_mode is kept in the file itself; a plain connection sees what the service set.
        var folder = TestService.NewTempFolder();
        try
        {
            using (var service = await ServiceProcess.StartAsync(folder, null)) service.KillHard();
            // Without pooling the file is released as soon as the connection is disposed, so the
            // finally block can delete the folder.
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection(
                $"Data Source={Path.Combine(folder, AccountServiceOptions.SqliteFileName)};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", command.ExecuteScalar());
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<(string UserId, string Secret, string Token)> CreateAsync(HttpClient http)
    {
        using var response = await http.PostAsync("v1/accounts", null);
        // Checked before the body is read, so a refused creation fails with its status rather than
        // with a missing property.
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return (body.GetProperty("userId").GetString()!, body.GetProperty("secret").GetString()!, body.GetProperty("accessToken").GetString()!);
    }
}
