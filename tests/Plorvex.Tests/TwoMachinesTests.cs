using Plorvex.CrashHarness;
using Plorvex.Testing.Postgres;

namespace Plorvex.Tests;

/// <summary>
/// Two data folders as two computers of one player, each start a real headless autoplay run of the game against
/// the real server on loopback (the harness's <c>--two-machines</c>): a link code made on one Account page and
/// entered on the other, the newer save taken silently each way, and after offline play on both each answer to the
/// question in a run of its own, with the save not chosen kept beside the save and as a server version.
/// </summary>
public sealed class TwoMachinesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [SkippableFact]
    public async Task Linked_folders_take_the_newer_save_silently_and_keep_the_save_not_chosen_either_way()
    {
        Skip.If(PostgresCluster.FindBinaries() is null, "No PostgreSQL server binaries (initdb, pg_ctl, postgres): install Debian's postgresql package or set PLORVEX_PG_BIN");
        var output = new StringWriter();
        var machines = new TwoMachines(GameProcess.GameDll, _folder.Path, output);

        await machines.Run(windowed: false);

        Assert.True(machines.Failures.Count == 0, output.ToString());
        Assert.Contains("showed the link code", output.ToString(), StringComparison.Ordinal);
    }
}
