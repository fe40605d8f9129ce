using AccountService.Hosting;

namespace AccountService.Tests.Units;

public sealed class StandaloneOptionsTests
{
    private static readonly Func<string, string?> NoEnvironment = _ => null;

    [Fact]
    public void Every_option_reaches_the_service_options()
    {
        var options = StandaloneOptions.Read(
        [
            "--urls", "http://127.0.0.1:7000;http://[::1]:7000", "--data-folder=/tmp/x", "--token-lifetime-seconds", "60",
            "--account-creation-limit", "5", "--account-creation-window-seconds", "30", "--token-request-limit", "7",
            "--token-request-window-seconds", "20", "--max-player-name-length", "16", "--max-record-bytes", "1024",
        ], NoEnvironment);

        Assert.Equal(["http://127.0.0.1:7000", "http://[::1]:7000"], options.Urls);
        Assert.Equal("/tmp/x", options.DataFolder);
        Assert.Equal(TimeSpan.FromSeconds(60), options.AccessTokenLifetime);
        Assert.Equal((5, TimeSpan.FromSeconds(30)), (options.AccountCreationPermitLimit, options.AccountCreationWindow));
        Assert.Equal((7, TimeSpan.FromSeconds(20)), (options.TokenRequestPermitLimit, options.TokenRequestWindow));
        Assert.Equal((16, 1024), (options.MaxPlayerNameLength, options.MaxRecordBytes));
        Assert.Null(options.PostgresConnectionString);
        Assert.Null(options.TokenSigningKey);
    }

    [Fact]
    public void Secrets_can_come_from_the_environment()
    {
        var key = Convert.ToBase64String(new byte[32]);
        var environment = new Dictionary<string, string>
        {
            [StandaloneOptions.PostgresVariable] = "Host=db;Password=p",
            [StandaloneOptions.SigningKeyVariable] = key,
        };

        var options = StandaloneOptions.Read([], name => environment.GetValueOrDefault(name));

        Assert.Equal("Host=db;Password=p", options.PostgresConnectionString);
        Assert.Equal(new byte[32], options.TokenSigningKey);
        Assert.Equal(AccountServiceOptions.DefaultPort, options.Port);
    }

    [Fact]
    public void A_signing_key_file_is_read()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, Convert.ToBase64String(Enumerable.Range(0, 48).Select(i => (byte)i).ToArray()) + "\n");
            Assert.Equal(48, StandaloneOptions.Read(["--token-signing-key-file", path], NoEnvironment).TokenSigningKey!.Length);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("--unknown", "1")]
    [InlineData("--port", "99999")]
    [InlineData("--port", "-1")]
    [InlineData("--port", "abc")]
    [InlineData("--token-lifetime-seconds", "0")]
    [InlineData("--account-creation-limit", "0")]
    [InlineData("--max-record-bytes", "10")]
    [InlineData("--token-signing-key-file", "/nonexistent/key")]
    [InlineData("positional", "x")]
    public void Bad_arguments_are_refused_with_a_message(string name, string value)
    {
        var error = Assert.ThrowsAny<ArgumentException>(() => StandaloneOptions.Read([name, value], NoEnvironment));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public void An_option_without_its_value_is_refused()
    {
        Assert.ThrowsAny<ArgumentException>(() => StandaloneOptions.Read(["--port"], NoEnvironment));
    }

    [Fact]
    public void A_short_signing_key_from_the_environment_is_refused()
    {
        Assert.ThrowsAny<ArgumentException>(() => StandaloneOptions.Read([],
            name => name == StandaloneOptions.SigningKeyVariable ? Convert.ToBase64String(new byte[8]) : null));
    }
}
