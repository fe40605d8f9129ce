using AccountService.Tests.Support;

namespace AccountService.Tests.Service;

public sealed class StoreConfigurationTests
{
    /// <summary>CI must run the PostgreSQL variants; without the connection string they would drop out silently.</summary>
    [Fact]
    public void Continuous_integration_runs_the_postgres_variants()
    {
        if (Environment.GetEnvironmentVariable("CI") != "true") return;
        Assert.True(StoreKinds.PostgresConnectionString is not null,
            $"CI must set {StoreKinds.PostgresVariable} (see .ci/postgres-setup.sh) so the PostgreSQL tests run.");
    }
}
