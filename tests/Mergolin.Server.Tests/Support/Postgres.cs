using Mergolin.Server.Testing;

namespace Mergolin.Server.Tests.Support;

/// <summary>One PostgreSQL server for the whole test run, started on first use; each test class makes its own
/// database on it, so classes run in parallel without seeing each other's rows.</summary>
public static class Postgres
{
    private static readonly Lazy<PostgresCluster> _cluster = new(() => PostgresCluster.Start(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static PostgresCluster Cluster => _cluster.Value;

    public static string NewDatabase() => Cluster.CreateDatabase("test");
}
