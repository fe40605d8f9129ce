/*
 * Builds an AccountServiceOptions for the standalone program. Read takes environment values first
 * and then walks the arguments from left to right, so a command-line setting replaces its
 * environment counterpart. The choice of signing keys waits until the whole command line is known,
 * because a key file, keys in the environment and the random-key flag are weighed against each
 * other. A final Validate call checks the finished object. Bad option names and values end in an
 * ArgumentException, so the caller gets either complete options or none.
 */
using System.Globalization;
using AccountService.Security;

namespace AccountService.Hosting;

/// <summary>
/// Reads the standalone program's options from its command line and environment. Secrets (the PostgreSQL connection
/// string with its password, the token signing key) may come from the environment so they stay out of process
/// listings.
/// </summary>
internal static class StandaloneOptions
{
    public const string PostgresVariable = "ACCOUNTSERVICE_POSTGRES";
    public const string SigningKeyVariable = "ACCOUNTSERVICE_TOKEN_SIGNING_KEY";
    public const string SigningKeyFileVariable = "ACCOUNTSERVICE_TOKEN_SIGNING_KEY_FILE";
    public const string RandomKeyFlag = "--random-signing-key";
    public const string DirectoryKeyVariable = "ACCOUNTSERVICE_DIRECTORY_KEY";

    /// <summary>
    /// The defaults quoted here are plain text repeated from the initial values in
    /// AccountServiceOptions; a change there has to be made here too.
    /// </summary>
    public const string Usage = """
        Usage: AccountService [options]
          --urls URL[;URL...]             listen addresses (default http://127.0.0.1:7778)
          --port N                        loopback port when --urls is not given (0: any free port)
          --data-folder PATH              folder of the SQLite database (default ./data)
          --postgres CONNECTION           use PostgreSQL (or set ACCOUNTSERVICE_POSTGRES)
          --token-lifetime-seconds N      access token lifetime (default 900)
          --token-signing-key-file PATH   file of base64 token signing keys, one per line: the first signs, all
                                          are accepted (or set ACCOUNTSERVICE_TOKEN_SIGNING_KEY_FILE, or the keys
                                          themselves, comma-separated, in ACCOUNTSERVICE_TOKEN_SIGNING_KEY).
                                          Every instance on one database needs the same keys.
          --random-signing-key            no configured key: a random one for this run (a single instance only;
                                          its tokens end with the process)
          --account-creation-limit N      accounts per address per window (default 10)
          --account-creation-window-seconds N   (default 60)
          --token-request-limit N         secret exchanges per address per window (default 120)
          --token-request-window-seconds N      (default 60)
          --record-write-burst N          record writes one account may make at once (default 20)
          --record-writes-per-second X    refill of that allowance (default 2; kept per instance)
          --max-player-name-length N      (default 64)
          --max-record-bytes N            (default 4096)
          --directory-key-file PATH       file holding the key game servers register with
                                          (or set ACCOUNTSERVICE_DIRECTORY_KEY; default: this machine only)
          --directory-entry-seconds N     how long a server stays listed after its last renewal (default 15)
        """;

    /// <summary>The options, or an <see cref="ArgumentException"/> naming the bad argument.</summary>
    public static AccountServiceOptions Read(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        // Options not named in the arguments or the environment keep the initial values of
        // AccountServiceOptions. A blank connection string becomes null, which selects SQLite.
        var options = new AccountServiceOptions
        {
            PostgresConnectionString = NullIfEmpty(environment(PostgresVariable)),
        };
        // The source travels with the path so that the start-up log can say which setting named
        // the file. It starts as the variable's name and matters only when keyFile is not null.
        string? keyFile = NullIfEmpty(environment(SigningKeyFileVariable)), keyFileSource = SigningKeyFileVariable;
        var randomKey = false;
        if (environment(DirectoryKeyVariable) is { Length: > 0 } directoryKey) options.Directory.RegistrationKey = directoryKey.Trim();

        for (var i = 0; i < args.Count; i++)
        {
            // This flag takes no value, so it must be caught before Split, which would otherwise
            // consume the next argument as its value. Only the exact text matches:
            // "--random-signing-key=true" goes through Split and ends as an unknown option.
            if (args[i] == RandomKeyFlag)
            {
                randomKey = true;
                continue;
            }
            // Split may move i forward by one when the value is a separate argument; the loop's
            // own increment then steps past that value.
            var (name, value) = Split(args, ref i);
            switch (name)
            {
                case "--urls":
                    foreach (var url in value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        options.Urls.Add(url);
                    break;
                case "--port": options.Port = Int(name, value, 0, 65535); break;
                case "--data-folder": options.DataFolder = value; break;
                // A blank value clears a connection string taken from the environment, which puts
                // the service back on SQLite.
                case "--postgres": options.PostgresConnectionString = NullIfEmpty(value); break;
                case "--token-lifetime-seconds": options.AccessTokenLifetime = Seconds(name, value); break;
                // Path and source are replaced together; otherwise the log would credit this file
                // to the environment variable.
                case "--token-signing-key-file": (keyFile, keyFileSource) = (value, name); break;
                case "--account-creation-limit": options.AccountCreationPermitLimit = Int(name, value, 1, int.MaxValue); break;
                case "--account-creation-window-seconds": options.AccountCreationWindow = Seconds(name, value); break;
                case "--token-request-limit": options.TokenRequestPermitLimit = Int(name, value, 1, int.MaxValue); break;
                case "--token-request-window-seconds": options.TokenRequestWindow = Seconds(name, value); break;
                case "--record-write-burst": options.RecordWriteBurst = Int(name, value, 1, int.MaxValue); break;
                case "--record-writes-per-second": options.RecordWritesPerSecond = PositiveNumber(name, value); break;
                // The ceiling of 4096 is applied only here; Validate merely refuses negative
                // lengths.
                case "--max-player-name-length": options.MaxPlayerNameLength = Int(name, value, 0, 4096); break;
                // The same range, 64 bytes to 1 MiB, is checked in Validate; keep the two in step.
                case "--max-record-bytes": options.MaxRecordBytes = Int(name, value, 64, 1 << 20); break;
                // Runs after the environment variable was read, so a key file on the command line
                // takes the place of that key.
                case "--directory-key-file": options.Directory.RegistrationKey = ServerDirectoryOptions.ReadKeyFile(value); break;
                case "--directory-entry-seconds": options.Directory.EntryLifetime = TimeSpan.FromSeconds(Int(name, value, 1, 3600)); break;
                default: throw new ArgumentException($"Unknown option \"{name}\".");
            }
        }
        // Must follow the loop, since --token-signing-key-file and the random-key flag may stand
        // anywhere among the arguments.
        ReadSigningKeys(options, keyFile, keyFileSource, environment(SigningKeyVariable), randomKey);
        // Comes last because it also checks what the switch does not, such as the length and
        // number of the signing keys just added.
        options.Validate();
        return options;
    }

    /// <summary>A key file (from the command line, else the environment) wins over keys in the environment. Without
    /// either the program refuses to start unless a random key was asked for: instances behind one address would
    /// otherwise reject each other's tokens, and every restart would sign everyone out.</summary>
    private static void ReadSigningKeys(AccountServiceOptions options, string? keyFile, string keyFileSource, string? keysText,
        bool randomKey)
    {
        // Exactly one source is used and the lists are never merged: with a key file given, the
        // keys in the environment variable are not even parsed.
        List<byte[]> keys;
        if (keyFile is not null)
        {
            keys = SigningKeys.FromFile(keyFile);
            options.TokenSigningKeySource = $"the key file {keyFile} ({keyFileSource})";
        }
        else if (!string.IsNullOrWhiteSpace(keysText))
        {
            keys = SigningKeys.Parse(keysText, SigningKeyVariable);
            options.TokenSigningKeySource = SigningKeyVariable;
        }
        else keys = [];

        // Tests the resulting list rather than the presence of a source, so a source that yields
        // no keys is refused as well. The random-key flag only lifts this refusal: when keys were
        // found they are used, and the flag changes nothing.
        if (keys.Count == 0 && !randomKey)
            throw new ArgumentException("No token signing key is configured: give --token-signing-key-file, "
                + SigningKeyFileVariable + " or " + SigningKeyVariable + " (every instance needs the same keys), or "
                + RandomKeyFlag + " for a single instance whose tokens end with the process.");
        // Order is kept because the first key signs and the others are only accepted.
        foreach (var key in keys) options.TokenSigningKeys.Add(key);
    }

    /// <summary>
    /// Accepts both "--port=80" and "--port 80", returning ("--port", "80") for each. In the second
    /// form index is left on the value, so the caller must not read that argument again.
    /// </summary>
    private static (string Name, string Value) Split(IReadOnlyList<string> args, ref int index)
    {
        var arg = args[index];
        if (!arg.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"Unexpected argument \"{arg}\".");
        var equals = arg.IndexOf('=');
        // Cuts at the first equals sign only, so "--postgres=Host=db" gives the value "Host=db"
        // with its own equals sign intact.
        if (equals > 0) return (arg[..equals], arg[(equals + 1)..]);
        if (index + 1 >= args.Count) throw new ArgumentException($"Option \"{arg}\" needs a value.");
        // The next argument is taken whatever it looks like: "--port --urls" passes "--urls" as
        // the port, which Int then refuses.
        return (arg, args[++index]);
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so "-1", "+5" and " 5" fail. A number too large for an
    /// int fails to parse and gets the same message as one outside the range, and both bounds are
    /// inclusive.
    /// </summary>
    private static int Int(string name, string value, int min, int max) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number >= min && number <= max
            ? number
            : throw new ArgumentException($"Option \"{name}\" needs a whole number from {min} to {max}.");

    /// <summary>
    /// Takes digits with an optional point, in the invariant culture: "0.5" passes on any machine,
    /// while "1e3", "-2" and "0,5" do not. The finite check stops digit strings so long that they
    /// parse as infinity.
    /// </summary>
    private static double PositiveNumber(string name, string value) =>
        double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var number)
        && double.IsFinite(number) && number > 0
            ? number
            : throw new ArgumentException($"Option \"{name}\" needs a positive number.");

    /// <summary>
    /// Whole seconds from 1 to 31,536,000 (365 days), so zero, which Validate would refuse as a
    /// lifetime or window, is already stopped here under the option's name.
    /// </summary>
    private static TimeSpan Seconds(string name, string value) => TimeSpan.FromSeconds(Int(name, value, 1, 86_400 * 365));

    private static string? NullIfEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;
}
