namespace AccountService.Tests.Support;

/// <summary>The storage back ends every store-dependent test runs against. PostgreSQL joins when
/// ACCOUNT_TEST_PG holds a connection string (CI sets it from .ci/postgres-setup.sh). On CI (CI=true) it always
/// joins, so a PostgreSQL that could not be set up fails its tests instead of quietly leaving them out.</summary>
public static class StoreKinds
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";
    public const string PostgresVariable = "ACCOUNT_TEST_PG";

    public static string? PostgresConnectionString =>
        Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } text ? text : null;

    /// <summary>The connection string for a test of the PostgreSQL kind; fails the test when none is given.</summary>
    public static string RequirePostgres() => PostgresConnectionString
        ?? throw new InvalidOperationException(PostgresVariable + " is not set: run .ci/postgres-setup.sh and export its output.");

    private static bool OnCi =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static IEnumerable<string> Available()
    {
        yield return Sqlite;
        if (PostgresConnectionString is not null || OnCi) yield return Postgres;
    }

    public static TheoryData<string> All()
    {
        var data = new TheoryData<string>();
        foreach (var kind in Available()) data.Add(kind);
        return data;
    }
}
