/*
 * Takes one account through creation, exchange, accepted and refused requests and deletion while a
 * provider captures the log, then searches the captured lines for each secret and token used. The
 * refused requests matter as much as the accepted ones, since an error message is a likely place
 * to quote its input.
 */
using System.Net.Http.Json;
using AccountService.Tests.Support;

namespace AccountService.Tests.Service;

public sealed class LogSecrecyTests
{
    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task No_secret_or_token_reaches_the_log_at_any_level(string store)
    {
        var logs = new CapturingLoggerProvider();
        await using var service = await TestService.StartAsync(store, logs: logs);
        var account = await service.CreateAccountAsync();
        var exchanged = await service.ExchangeAsync(account);
        var secrets = new List<string> { account.Secret, account.Token, exchanged };

        await service.PutRecordAsync(exchanged, account.NodePath, account.Record("p", 1));
        // A record of the wrong shape is sent to bring out the "Record write refused" line
        // expected below.
        await service.PutRecordAsync(exchanged, account.NodePath, "{\"bad\":1}");
        await service.Http.SendAsync(TestService.Request(HttpMethod.Get, "v1/data/" + account.NodePath, exchanged + "x"));
        await service.Http.PostAsJsonAsync("v1/tokens", new { userId = account.UserId, secret = account.Secret + "x" });
        secrets.Add(account.Secret + "x");
        await service.Http.SendAsync(TestService.Request(HttpMethod.Delete, "v1/accounts/me", exchanged));
        await service.Http.PostAsJsonAsync("v1/tokens", new { userId = account.UserId, secret = account.Secret });

        var lines = logs.Lines.ToList();
        // These three lines must be present; otherwise an empty log would pass the search for
        // secrets without proving anything.
        Assert.Contains(lines, line => line.Contains($"Account {account.UserId} created", StringComparison.Ordinal));
        Assert.Contains(lines, line => line.Contains("Record write refused", StringComparison.Ordinal));
        Assert.Contains(lines, line => line.Contains("Secret exchange refused", StringComparison.Ordinal));
        foreach (var secret in secrets)
        {
            // The signature part alone identifies a token too.
            var distinctive = secret.Contains('.') ? secret[(secret.LastIndexOf('.') + 1)..] : secret;
            Assert.DoesNotContain(lines, line => line.Contains(distinctive, StringComparison.Ordinal));
        }
    }
}
