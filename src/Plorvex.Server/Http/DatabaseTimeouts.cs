using Microsoft.AspNetCore.Http.Timeouts;

namespace Plorvex.Server.Http;

/// <summary>
/// How long each route may wait for the database (ASP.NET Core's request time-outs cancel the request's token, which
/// every database call takes): a database that hangs rather than refuses gives 503 with Retry-After in seconds, not
/// a client left waiting on a socket. Readiness keeps its own two seconds.
/// </summary>
public static class DatabaseTimeouts
{
    public const string Read = "database-read";
    public const string Write = "database-write";

    public static void Configure(RequestTimeoutOptions options, ServerOptions settings)
    {
        options.AddPolicy(Read, Policy(settings.ReadTimeoutSeconds));
        options.AddPolicy(Write, Policy(settings.WriteTimeoutSeconds));
    }

    private static RequestTimeoutPolicy Policy(double seconds) => new()
    {
        Timeout = TimeSpan.FromSeconds(seconds),
        TimeoutStatusCode = StatusCodes.Status503ServiceUnavailable,
        WriteTimeoutResponse = http =>
        {
            if (http.Response.HasStarted)
            {
                return Task.CompletedTask;
            }
            http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(DatabaseTimeouts).FullName!)
                .LogWarning("The database did not answer {Method} {Path} in time", http.Request.Method, http.Request.Path);
            http.Response.Clear();
            // The request's own token is the cancelled one; the answer must still go out.
            return Problem.Write(http.Response, StatusCodes.Status503ServiceUnavailable, "The service is briefly unavailable", "Try again shortly.",
                TimeSpan.FromSeconds(1), CancellationToken.None);
        },
    };
}
