using AccountService.Tests.Support;

namespace AccountService.Tests.Service;

/// <summary>A chunked body declares no length, so the web server finds its own body limit only while reading: such
/// a body is refused as too large, like any other, and nothing is logged as a failure.</summary>
public sealed class OversizedBodyTests
{
    // One byte past the web server's own body limit.
    private const int PastWebServerLimit = 64 * 1024 + 1;

    [Theory]
    [InlineData("POST", "token exchange")]
    [InlineData("PUT", "record write")]
    public async Task A_chunked_body_past_the_web_servers_limit_gets_413_and_no_error_line(string method, string endpoint)
    {
        var logs = new CapturingLoggerProvider();
        await using var service = await TestService.StartAsync(StoreKinds.Sqlite, logs: logs);
        var account = await service.CreateAccountAsync();
        var path = endpoint == "token exchange" ? "/v1/tokens" : "/v1/data/" + account.NodePath;

        var (status, body) = await RawHttp.SendOpenChunkAsync(service.Running.BaseAddress, method, path, account.Token, PastWebServerLimit);

        Assert.Equal(413, status);
        Assert.Contains("\"error\":\"body_too_large\"", body, StringComparison.Ordinal);
        Assert.DoesNotContain(logs.Lines, line => line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Critical", StringComparison.Ordinal));
    }
}
