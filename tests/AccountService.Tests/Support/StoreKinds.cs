namespace AccountService.Tests.Support;

/// <summary>The storage back ends every store-dependent test runs against. PostgreSQL joins when
/// ACCOUNT_TEST_PG holds a connection string (CI sets it from .ci/postgres-setup.sh).</summary>
public static class StoreKinds
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";
    public const string PostgresVariable = "ACCOUNT_TEST_PG";

    public static string? PostgresConnectionString =>
        Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } text ? text : null;

    public static IEnumerable<string> Available()
    {
        yield return Sqlite;
        if (PostgresConnectionString is not null) yield return Postgres;
    }

    public static TheoryData<string> All()
    {
        var data = new TheoryData<string>();
        foreach (var kind in Available()) data.Add(kind);
        return data;
    }
}
