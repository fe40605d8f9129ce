/*
 * Turns the load tool's arguments into checked settings that WriteLoad runs from. Parse starts
 * from defaults, overwrites them option by option, checks the ranges, and then expands the store
 * and write words into the lists of runs to make. A rejected option or range throws
 * ArgumentException, whose message the caller prints.
 */
using System.Globalization;

namespace AccountService.Bench;

/// <summary>Command line of the load tool.</summary>
internal sealed record LoadSettings(int Clients, int BaselineClients, TimeSpan Duration, TimeSpan Warmup,
    IReadOnlyList<string> Stores, string? Postgres, IReadOnlyList<bool> Updates)
{
    public const string Usage = """
        Usage: load [--clients 32] [--baseline-clients 1] [--seconds 10] [--warmup-seconds 2]
                    [--store sqlite|postgres|all] [--postgres CONNECTION] [--write plain|update|both]
        PostgreSQL is measured when a connection string is given (--postgres or ACCOUNT_TEST_PG).
        """;

    public static LoadSettings Parse(string[] args)
    {
        int clients = 32, baseline = 1;
        double seconds = 10, warmup = 2;
        var store = "all";
        var write = "plain";
        // An empty variable counts as unset; a later --postgres replaces the value taken from
        // here.
        var postgres = Environment.GetEnvironmentVariable("ACCOUNT_TEST_PG") is { Length: > 0 } pg ? pg : null;
        // Options are read as name and value pairs, so a repeated option keeps its last value.
        // With an odd count the loop stops before the lone last argument, which is reported below.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--clients": clients = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--baseline-clients": baseline = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--warmup-seconds": warmup = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--store": store = value; break;
                case "--postgres": postgres = value; break;
                case "--write": write = value; break;
                default: throw new ArgumentException($"Unknown option {args[i]}.\n{Usage}");
            }
        }
        if (args.Length % 2 != 0) throw new ArgumentException($"Option {args[^1]} needs a value.\n{Usage}");
        // Zero is allowed for the baseline clients, which leaves out the baseline run, and for the
        // warm-up.
        if (clients < 1 || baseline < 0 || seconds <= 0 || seconds > 120 || warmup < 0 || warmup > 30)
            throw new ArgumentException("Clients must be at least 1, seconds at most 120, warm-up at most 30.");

        // Without a connection string "all" shrinks to SQLite alone, while an explicit "postgres"
        // stays in the list and is refused by the next check.
        var stores = store switch
        {
            "sqlite" => ["sqlite"],
            "postgres" => ["postgres"],
            "all" => postgres is null ? new[] { "sqlite" } : ["sqlite", "postgres"],
            _ => throw new ArgumentException($"Unknown store {store}.\n{Usage}"),
        };
        if (stores.Contains("postgres") && postgres is null)
            throw new ArgumentException("PostgreSQL needs --postgres or ACCOUNT_TEST_PG.");
        // False stands for a plain write and true for an update; "both" measures plain first.
        var updates = write switch
        {
            "plain" => [false],
            "update" => [true],
            "both" => new[] { false, true },
            _ => throw new ArgumentException($"Unknown write kind {write}.\n{Usage}"),
        };
        return new LoadSettings(clients, baseline, TimeSpan.FromSeconds(seconds), TimeSpan.FromSeconds(warmup), stores, postgres, updates);
    }
}
