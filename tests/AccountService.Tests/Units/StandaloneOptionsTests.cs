/*
 * Checks how StandaloneOptions.Read turns command-line arguments and environment lookups into
 * service options, and what it refuses. The environment is passed in as a function, so each test
 * sets exactly the variables it needs. The token signing key gets the most care: it may come from
 * a variable or a file, the order of several keys is kept, and having none is an error unless a
 * random one is asked for.
 */
using AccountService.Hosting;

namespace AccountService.Tests.Units;

public sealed class StandaloneOptionsTests
{
    private static readonly Func<string, string?> NoEnvironment = _ => null;

    [Fact]
    public void Every_option_reaches_the_service_options()
    {
        // Mixes "--name value" with "--name=value", as both forms must work, and gives two
        // addresses in one --urls value, split at the semicolon.
        var options = StandaloneOptions.Read(
        [
            "--urls", "http://127.0.0.1:7000;http://[::1]:7000", "--data-folder=/tmp/x", "--token-lifetime-seconds", "60",
            "--account-creation-limit", "5", "--account-creation-window-seconds", "30", "--token-request-limit", "7",
            "--token-request-window-seconds", "20", "--max-player-name-length", "16", "--max-record-bytes", "1024",
            "--random-signing-key",
        ], NoEnvironment);

        Assert.Equal(["http://127.0.0.1:7000", "http://[::1]:7000"], options.Urls);
        Assert.Equal("/tmp/x", options.DataFolder);
        Assert.Equal(TimeSpan.FromSeconds(60), options.AccessTokenLifetime);
        Assert.Equal((5, TimeSpan.FromSeconds(30)), (options.AccountCreationPermitLimit, options.AccountCreationWindow));
        Assert.Equal((7, TimeSpan.FromSeconds(20)), (options.TokenRequestPermitLimit, options.TokenRequestWindow));
        Assert.Equal((16, 1024), (options.MaxPlayerNameLength, options.MaxRecordBytes));
        Assert.Null(options.PostgresConnectionString);
        // A random key is not made here: Read leaves the list empty.
        Assert.Empty(options.TokenSigningKeys);
    }

    private static readonly byte[] KeyA = Enumerable.Repeat((byte)1, 32).ToArray();
    /// <summary>
    /// 48 bytes against KeyA's 32, so the tests also show that keys may differ in length.
    /// </summary>
    private static readonly byte[] KeyB = Enumerable.Range(0, 48).Select(i => (byte)i).ToArray();

    [Fact]
    public void Secrets_can_come_from_the_environment_several_keys_with_the_first_signing()
    {
        var environment = new Dictionary<string, string>
        {
            [StandaloneOptions.PostgresVariable] = "Host=db;Password=p",
            [StandaloneOptions.SigningKeyVariable] = Convert.ToBase64String(KeyA) + ", " + Convert.ToBase64String(KeyB),
        };

        var options = StandaloneOptions.Read([], name => environment.GetValueOrDefault(name));

        Assert.Equal("Host=db;Password=p", options.PostgresConnectionString);
        // The order matters, because the first key signs and the rest only verify.
        Assert.Equal([KeyA, KeyB], options.TokenSigningKeys);
        Assert.Equal(StandaloneOptions.SigningKeyVariable, options.TokenSigningKeySource);
        Assert.Equal(AccountServiceOptions.DefaultPort, options.Port);
    }

    [Fact]
    public void A_signing_key_file_is_read_one_key_a_line_and_wins_over_the_environment()
    {
        var path = Path.GetTempFileName();
        try
        {
            // The comment line and the blank line must be skipped, and KeyB stands first to show
            // that file order is kept.
            File.WriteAllText(path, "# signing key first, then the one being retired\n" + Convert.ToBase64String(KeyB) + "\n\n"
                + Convert.ToBase64String(KeyA) + "\n");
            // This key is long enough to be accepted, so if the variable were used the lists below
            // would not match.
            Func<string, string?> environment = name => name == StandaloneOptions.SigningKeyVariable ? Convert.ToBase64String(new byte[32]) : null;

            Assert.Equal([KeyB, KeyA], StandaloneOptions.Read(["--token-signing-key-file", path], environment).TokenSigningKeys);
            // The file also wins when its path comes from a variable; other names fall through to
            // the lookup above.
            Assert.Equal([KeyB, KeyA], StandaloneOptions.Read([],
                name => name == StandaloneOptions.SigningKeyFileVariable ? path : environment(name)).TokenSigningKeys);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Without_a_signing_key_the_program_refuses_unless_a_random_one_is_asked_for()
    {
        var error = Assert.ThrowsAny<ArgumentException>(() => StandaloneOptions.Read([], NoEnvironment));

        // The message must name both ways out, the variable and the flag, so an operator can act
        // on it.
        Assert.Contains(StandaloneOptions.SigningKeyVariable, error.Message);
        Assert.Contains(StandaloneOptions.RandomKeyFlag, error.Message);
        Assert.Empty(StandaloneOptions.Read([StandaloneOptions.RandomKeyFlag], NoEnvironment).TokenSigningKeys);
    }

    /// <summary>
    /// RandomKeyFlag is passed with each pair, so the refusal comes from the pair itself and not
    /// from a missing signing key. Port 99999 is above the highest port, 65535, and "positional" is
    /// no option at all.
    /// </summary>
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
        var error = Assert.ThrowsAny<ArgumentException>(() =>
            StandaloneOptions.Read([StandaloneOptions.RandomKeyFlag, name, value], NoEnvironment));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public void An_option_without_its_value_is_refused()
    {
        Assert.ThrowsAny<ArgumentException>(() => StandaloneOptions.Read([StandaloneOptions.RandomKeyFlag, "--port"], NoEnvironment));
    }

    [Theory]
    [InlineData("short")]
    [InlineData("not base64")]
    [InlineData("second short")]
    public void A_bad_signing_key_is_refused_without_showing_it(string problem)
    {
        var text = problem switch
        {
            "short" => Convert.ToBase64String(new byte[8]),
            "not base64" => "this-is-not*base64",
            _ => Convert.ToBase64String(KeyA) + "," + Convert.ToBase64String(new byte[8]),
        };

        var error = Assert.ThrowsAny<ArgumentException>(() =>
            StandaloneOptions.Read([], name => name == StandaloneOptions.SigningKeyVariable ? text : null));
        // Takes the last comma-separated piece, which is the bad key in each case. Looking for the
        // whole text would miss a message that shows only the second key.
        Assert.DoesNotContain(text.Split(',')[^1], error.Message);
    }
}
