/*
 * Checks the service's signing keys from two sides. One test starts it in process with captured
 * logs, first with two configured keys and then with no key options, and inspects what each run
 * logged. The other runs the standalone program twice on one data folder, killing it in between,
 * and presents a token from the first run to the second. The key file lives in that same temporary
 * folder, so both runs read identical bytes.
 */
using System.Net;
using System.Security.Cryptography;
using AccountService.Security;
using AccountService.Tests.Support;

namespace AccountService.Tests.Service;

/// <summary>Token signing keys from configuration: which key signs is logged by id, never by value; a restart with
/// the same keys keeps everyone signed in.</summary>
public sealed class SigningKeyTests
{
    [Fact]
    public async Task The_log_names_configured_keys_by_id_and_a_random_key_as_random()
    {
        // Fresh random bytes make an accidental match in the log practically impossible, so the
        // search for leaked key text below is meaningful.
        byte[] signing = RandomNumberGenerator.GetBytes(32), retiring = RandomNumberGenerator.GetBytes(32);
        var configuredLogs = new CapturingLoggerProvider();
        // The empty block starts and at once disposes the service; the captured lines stay
        // readable afterwards because the provider's Dispose clears nothing.
        await using (await TestService.StartAsync(StoreKinds.Sqlite, o =>
                     {
                         // Order matters: the log is expected to name the first key added as the
                         // one that signs, while the second is only listed.
                         o.TokenSigningKeys.Add(signing);
                         o.TokenSigningKeys.Add(retiring);
                         o.TokenSigningKeySource = "the test";
                     }, configuredLogs))
        {
        }
        var randomLogs = new CapturingLoggerProvider();
        await using (await TestService.StartAsync(StoreKinds.Sqlite, logs: randomLogs))
        {
        }

        var configured = Assert.Single(configuredLogs.Lines, line => line.Contains("Token signing:", StringComparison.Ordinal));
        Assert.Contains($"2 key(s) from the test; signing with key {SigningKeys.IdOf(signing)}", configured);
        Assert.Contains(SigningKeys.IdOf(retiring), configured);
        // Two keys in three spellings give six searches over all captured lines, not just the
        // signing line, so a leak from any logger counts.
        foreach (var key in new[] { signing, retiring })
            foreach (var text in new[] { Convert.ToBase64String(key), Convert.ToHexString(key), Convert.ToHexStringLower(key) })
                Assert.DoesNotContain(configuredLogs.Lines, line => line.Contains(text, StringComparison.Ordinal));
        Assert.Contains(randomLogs.Lines, line => line.Contains("Token signing: a random key made for this run", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_token_outlives_a_restart_with_the_same_key_file()
    {
        var folder = TestService.NewTempFolder();
        Directory.CreateDirectory(folder);
        var keyFile = Path.Combine(folder, "signing.keys");
        File.WriteAllText(keyFile, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)) + "\n");
        var environment = new Dictionary<string, string> { ["ACCOUNTSERVICE_TOKEN_SIGNING_KEY_FILE"] = keyFile };
        try
        {
            TestAccount account;
            using (var first = await ServiceProcess.StartAsync(folder, null, environment))
            {
                using var http = new HttpClient { BaseAddress = first.BaseAddress };
                account = await TestService.CreateAccountAsync(http);
                // A hard kill runs no shutdown code, so whatever the second run needs must already
                // be on disk.
                first.KillHard();
            }

            using var second = await ServiceProcess.StartAsync(folder, null, environment);
            using var again = new HttpClient { BaseAddress = second.BaseAddress };
            using var read = await again.SendAsync(TestService.Request(HttpMethod.Get, "v1/data/" + account.NodePath, account.Token));
            // The account never wrote a record, so a missing node is the expected answer. The
            // error code shows that the request got as far as looking up the node, rather than
            // being turned away over its token.
            Assert.Equal(HttpStatusCode.NotFound, read.StatusCode);
            Assert.Equal("node_not_found", await TestService.ErrorCodeAsync(read));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
