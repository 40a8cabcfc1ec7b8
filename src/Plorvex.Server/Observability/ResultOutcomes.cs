/*
 * An endpoint filter that lets the handler run, turns its answer into a short label, adds one to
 * the metric under that label and passes the answer on unchanged. If the handler throws, nothing
 * is counted.
 */
using Plorvex.Server.Http;

namespace Plorvex.Server.Observability;

/// <summary>
/// Counts every answer to a round result by its outcome, read off the answer itself, so the handler's rules and
/// the count can never disagree.
/// </summary>
public static class ResultOutcomes
{
    public static async ValueTask<object?> Count(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var answer = await next(context);
        var metrics = context.HttpContext.RequestServices.GetRequiredService<ServerMetrics>();
        metrics.Result(Outcome(answer));
        return answer;
    }

    /// <summary>
    /// Problem comes first because it exposes its status without implementing
    /// IStatusCodeHttpResult. An unlisted refusal keeps its number, so 503 becomes "refused_503". A
    /// null status counts as accepted, since a result that sets none is sent as 200.
    /// </summary>
    private static string Outcome(object? answer) => answer switch
    {
        Problem problem => problem.Status switch
        {
            StatusCodes.Status400BadRequest => "malformed",
            StatusCodes.Status401Unauthorized => "unauthorized",
            StatusCodes.Status404NotFound => "unknown_round",
            StatusCodes.Status409Conflict => "conflicting",
            StatusCodes.Status410Gone => "expired",
            StatusCodes.Status413PayloadTooLarge => "too_large",
            StatusCodes.Status415UnsupportedMediaType => "not_json",
            StatusCodes.Status422UnprocessableEntity => "impossible",
            _ => "refused_" + problem.Status,
        },
        IStatusCodeHttpResult { StatusCode: StatusCodes.Status200OK or null } => "accepted",
        IStatusCodeHttpResult { StatusCode: var status } => "status_" + status,
        _ => "accepted",
    };
}
