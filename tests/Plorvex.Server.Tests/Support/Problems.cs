/*
 * Reads an error response, asserts its status, media type and body in turn, and returns the parsed
 * problem for further checks.
 */
using System.Net;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests.Support;

/// <summary>Checks an error answer: the status, problem-details JSON, and nothing of the server's insides.</summary>
public static class Problems
{
    public static async Task<ProblemReply> Expect(HttpResponseMessage response, HttpStatusCode status)
    {
        // Read before the first assertion, so that a wrong status is reported together with the
        // body that came with it.
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(status == response.StatusCode, $"expected {(int)status}, got {(int)response.StatusCode}: {text}");
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        var problem = System.Text.Json.JsonSerializer.Deserialize(text, WireJsonContext.Default.ProblemReply)!;
        Assert.Equal((int)status, problem.Status);
        Assert.False(string.IsNullOrEmpty(problem.Title));
        // Matched with case. "   at " is how a line of a .NET stack trace begins.
        foreach (var inside in new[] { "Exception", "   at ", "Npgsql", "SELECT", "INSERT", "Plorvex.Server." })
        {
            Assert.DoesNotContain(inside, text, StringComparison.Ordinal);
        }
        return problem;
    }
}
