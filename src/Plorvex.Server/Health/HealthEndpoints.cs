using Npgsql;
using Plorvex.Server.Http;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Health;

/// <summary>Liveness (the process answers) and readiness (it can reach its database within a moment).</summary>
public static class HealthEndpoints
{
    public static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(2);

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(WireRoutes.Health, () => Results.Text("{\"status\":\"live\"}", "application/json"));
        app.MapGet(WireRoutes.Ready, Ready);
    }

    private static async Task<IResult> Ready(HttpContext http, NpgsqlDataSource database, ILogger<NpgsqlDataSource> log)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
        timeout.CancelAfter(ReadyTimeout);
        var check = Check(database, timeout.Token);
        try
        {
            // A database that hangs rather than refuses may hold the check past its token (a connection being
            // opened, a cancel request that is never answered); the answer does not wait for it.
            await check.WaitAsync(ReadyTimeout, http.RequestAborted);
            return Results.Text("{\"status\":\"ready\"}", "application/json");
        }
        catch (Exception ex) when (ex is NpgsqlException or OperationCanceledException or TimeoutException && !http.RequestAborted.IsCancellationRequested)
        {
            log.LogWarning("Not ready: the database does not answer ({Reason})", ex.Message);
            // The check goes on alone; its end is of no interest beyond not going unobserved.
            _ = check.ContinueWith(static done => done.Exception, TaskScheduler.Default);
            return new Problem(StatusCodes.Status503ServiceUnavailable, "Not ready", "The database cannot be reached.", TimeSpan.FromSeconds(1));
        }
    }

    private static async Task Check(NpgsqlDataSource database, CancellationToken cancel)
    {
        await using var command = database.CreateCommand("SELECT 1");
        await command.ExecuteScalarAsync(cancel);
    }
}
