using Plorvex.Testing.Postgres;

namespace Plorvex.Platform.Desktop.Tests.Support;

/// <summary>One throwaway PostgreSQL for the run, started by the first test that asks for a database.</summary>
public sealed class GameServerCluster : IAsyncLifetime
{
    private readonly SemaphoreSlim _starting = new(1, 1);
    private PostgresCluster? _cluster;

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>A fresh empty database; skips the test when this machine has no PostgreSQL.</summary>
    public async Task<string> NewDatabase()
    {
        var bin = PostgresCluster.FindBinaries();
        Skip.If(bin is null, "No PostgreSQL server binaries (initdb, pg_ctl, postgres): install Debian's postgresql package or set PLORVEX_PG_BIN");
        await _starting.WaitAsync();
        try
        {
            _cluster ??= await PostgresCluster.StartNew(bin!);
        }
        finally
        {
            _starting.Release();
        }
        return await _cluster.CreateDatabase("c_" + Guid.NewGuid().ToString("N")[..16]);
    }

    public async Task DisposeAsync()
    {
        if (_cluster is not null)
        {
            await _cluster.DisposeAsync();
        }
        _starting.Dispose();
    }
}
