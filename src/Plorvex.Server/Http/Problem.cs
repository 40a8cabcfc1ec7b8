/*
 * Turns an error into a problem+json answer. Handlers return one of the factory results and
 * ASP.NET Core runs ExecuteAsync; code outside a handler, such as the rate limiter, calls the
 * static Write directly, so both paths produce the same headers and body. The last Write overload
 * does the work.
 */
using System.Globalization;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Http;

/// <summary>An error answer as problem details; the texts are written for the client and never carry internals.</summary>
public sealed class Problem(int status, string title, string? detail = null, TimeSpan? retryAfter = null) : IResult
{
    public const string ContentType = "application/problem+json";

    public int Status => status;

    public static Problem BadRequest(string detail) => new(StatusCodes.Status400BadRequest, "The request is not valid", detail);

    public static Problem Unauthorized() =>
        new(StatusCodes.Status401Unauthorized, "A valid player token is required", "Send Authorization: Bearer TOKEN with the token from POST /v1/players.");

    public static Problem NotFound(string detail) => new(StatusCodes.Status404NotFound, "Not found", detail);

    public static Problem Conflict(string detail) => new(StatusCodes.Status409Conflict, "Conflict", detail);

    /// <summary>Final: the thing existed and will not come back, so a client drops what it meant to send.</summary>
    public static Problem Gone(string detail) => new(StatusCodes.Status410Gone, "Gone", detail);

    public static Problem Unprocessable(string detail) => new(StatusCodes.Status422UnprocessableEntity, "The request is not possible", detail);

    public static Problem DatabaseUnavailable() =>
        new(StatusCodes.Status503ServiceUnavailable, "The service is briefly unavailable", "Try again shortly.", TimeSpan.FromSeconds(1));

    /// <summary>
    /// The type is built from the status alone, so 404 gives an address ending in "#status.404".
    /// </summary>
    public static string TypeFor(int status) => $"https://www.rfc-editor.org/rfc/rfc9110#status.{status}";

    public Task ExecuteAsync(HttpContext http) => Write(http.Response, status, title, detail, retryAfter);

    /// <summary>
    /// Stops writing when the client disconnects; a caller that needs another token passes it to
    /// the overload below.
    /// </summary>
    public static Task Write(HttpResponse response, int status, string title, string? detail, TimeSpan? retryAfter = null) =>
        Write(response, status, title, detail, retryAfter, response.HttpContext.RequestAborted);

    /// <summary>
    /// Status and headers must be set before the body is serialized, because the first bytes sent
    /// fix them.
    /// </summary>
    public static async Task Write(HttpResponse response, int status, string title, string? detail, TimeSpan? retryAfter, CancellationToken cancel)
    {
        response.StatusCode = status;
        if (status == StatusCodes.Status401Unauthorized)
        {
            response.Headers.WWWAuthenticate = "Bearer";
        }
        if (retryAfter is { } wait)
        {
            // Retry-After takes whole seconds, so the wait is rounded up and never below 1: 0.2 s
            // becomes 1 and 1.5 s becomes 2. Rounding down would invite a retry that is refused
            // again.
            response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        }
        response.ContentType = ContentType;
        await System.Text.Json.JsonSerializer.SerializeAsync(response.Body, new ProblemReply(TypeFor(status), title, status, detail),
            WireJsonContext.Default.ProblemReply, cancel);
    }
}
