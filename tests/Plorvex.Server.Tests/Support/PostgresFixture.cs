using Plorvex.Testing.Postgres;

namespace Plorvex.Server.Tests.Support;

/// <summary>
/// A throwaway cluster for one collection of test classes (<see cref="PostgresCollections"/>); each class makes its own
/// database on it.
/// </summary>
public sealed class PostgresFixture : IAsyncLifetime
{
    public PostgresCluster? Cluster { get; private set; }

    public string? SkipReason { get; private set; }

    public async Task InitializeAsync()
    {
        if (PostgresCluster.FindBinaries() is not { } bin)
        {
            SkipReason = NoBinaries;
            return;
        }
        Cluster = await PostgresCluster.StartNew(bin);
    }

    private const string NoBinaries = "No PostgreSQL server binaries (initdb, pg_ctl, postgres) found: install Debian's postgresql package or set PLORVEX_PG_BIN";

    /// <summary>Skips a test that starts clusters of its own when there is no PostgreSQL to start them from.</summary>
    public static void RequireBinaries() => Skip.If(PostgresCluster.FindBinaries() is null, NoBinaries);

    /// <summary>Skips the test when there is no PostgreSQL.</summary>
    public void Require() => Skip.If(SkipReason is not null, SkipReason);

    /// <summary>A fresh empty database (skips the test when there is no PostgreSQL).</summary>
    public Task<string> NewDatabase()
    {
        Skip.If(SkipReason is not null, SkipReason);
        return Cluster!.CreateDatabase("t_" + Guid.NewGuid().ToString("N")[..16]);
    }

    public async Task DisposeAsync()
    {
        if (Cluster is not null)
        {
            await Cluster.DisposeAsync();
        }
    }
}
