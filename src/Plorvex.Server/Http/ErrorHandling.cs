using Npgsql;

namespace Plorvex.Server.Http;

/// <summary>
/// The outermost middleware: a database that cannot be reached is a 503 with Retry-After (clients retry), any
/// other failure a plain 500; neither answer says more than that. Errors without a body get a problem body.
/// </summary>
public sealed class ErrorHandling(RequestDelegate next, ILogger<ErrorHandling> log)
{
    public async Task InvokeAsync(HttpContext http)
    {
        try
        {
            await next(http);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is nobody to answer.
            return;
        }
        catch (Exception ex) when (IsDatabaseUnavailable(ex))
        {
            log.LogWarning("Database unavailable during {Method} {Path}: {Reason}", http.Request.Method, http.Request.Path, ex.Message);
            if (!http.Response.HasStarted)
            {
                http.Response.Clear();
                await Problem.DatabaseUnavailable().ExecuteAsync(http);
            }
            return;
        }
        catch (Exception ex)
        {
            log.LogError(ex, "Request {Method} {Path} failed", http.Request.Method, http.Request.Path);
            if (!http.Response.HasStarted)
            {
                http.Response.Clear();
                await Problem.Write(http.Response, StatusCodes.Status500InternalServerError, "Unexpected server error", null);
            }
            return;
        }
        if (http.Response is { HasStarted: false, StatusCode: >= 400, ContentLength: null, ContentType: null } response)
        {
            // Routing's 404 and 405, Kestrel's own refusals: the same problem shape as every other error.
            await Problem.Write(response, response.StatusCode, Title(response.StatusCode), null);
        }
    }

    public static bool IsDatabaseUnavailable(Exception ex) => ex switch
    {
        NpgsqlException { IsTransient: true } => true,
        // The pool gave up waiting for a free connection.
        NpgsqlException { InnerException: TimeoutException } => true,
        TimeoutException => true,
        _ => false,
    };

    private static string Title(int status) => status switch
    {
        StatusCodes.Status404NotFound => "Not found",
        StatusCodes.Status405MethodNotAllowed => "Method not allowed",
        StatusCodes.Status413PayloadTooLarge => "The body is too large",
        _ => "The request failed",
    };
}
