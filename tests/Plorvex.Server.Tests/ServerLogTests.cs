/*
 * Runs the server as a separate process and checks what it writes to its console. The order
 * matters: wait for the line that gives the address, send one request with a bad token, wait until
 * that request has been logged, stop the process, and only then examine the lines. Both output
 * streams feed one queue, which WaitFor polls while the server runs.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

/// <summary>The server's console as a log shipper reads it: the real executable with its JSON log format.</summary>
[Collection(PostgresCollections.Operations)]
public sealed class ServerLogTests(PostgresFixture postgres)
{
    [SkippableFact]
    public async Task The_json_log_is_one_object_a_line_every_request_line_names_its_request_and_no_token_is_written()
    {
        var database = await postgres.NewDatabase();
        // The output handlers add lines from other threads while WaitFor looks through them, so
        // the queue must allow both at once.
        var lines = new ConcurrentQueue<string>();
        // Port 0 lets the system pick a free port, which the test then has to learn from the log.
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                typeof(ServerApp).Assembly.Location, "--urls=http://127.0.0.1:0", "--ConnectionStrings:Plorvex=" + database,
                "--Server:Telemetry:LogFormat=json",
                // An operator who wants a line per request turns ASP.NET Core's own on; those lines must carry the id too.
                "--Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics=Information",
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) { lines.Enqueue(e.Data); } };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lines.Enqueue(e.Data); } };
        // Both streams are read continuously, since a full pipe would block the server.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Not a token the server issued, so the request gets 401; it serves as a distinctive text
        // to search for.
        const string token = "c2VjcmV0LXRva2VuLW5ldmVyLWxvZ2dlZA-0123456789";
        try
        {
            var listening = await WaitFor(lines, process, l => l.Contains("listening on", StringComparison.Ordinal));
            var address = System.Text.RegularExpressions.Regex.Match(listening, @"http://127\.0\.0\.1:\d+").Value;
            using var http = new HttpClient { BaseAddress = new Uri(address) };
            using var request = new HttpRequestMessage(HttpMethod.Get, WireRoutes.Board(Boards.BoardCatalog.KillsInGame, 10, 2));
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await http.SendAsync(request)).StatusCode);
            // The client may have its answer before the server logs the end of the request, and
            // stopping earlier could lose that line.
            await WaitFor(lines, process, l => l.Contains("Request finished", StringComparison.Ordinal));
        }
        finally
        {
            // Disposing a Process does not end it, so this runs even when an assertion fails.
            // Waiting for the exit also lets the remaining output arrive.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        var requestLines = 0;
        foreach (var line in lines)
        {
            Assert.DoesNotContain(token, line, StringComparison.Ordinal);
            // Parse throws unless the line is one complete JSON value.
            using var entry = JsonDocument.Parse(line);
            Assert.True(entry.RootElement.TryGetProperty("Timestamp", out _), line);
            var scopes = entry.RootElement.TryGetProperty("Scopes", out var s) ? s.ToString() : "";
            if (scopes.Contains("RequestPath", StringComparison.Ordinal))
            {
                requestLines++;
                Assert.Contains("RequestId", scopes, StringComparison.Ordinal);
            }
        }
        // At least the start and the end of the request must have been seen; otherwise the
        // RequestId check could pass without checking anything.
        Assert.True(requestLines >= 2, string.Join("\n", lines));
    }

    /// <summary>
    /// Looks through the lines from the beginning every 50 ms, so one logged before the call is
    /// found too. It gives up after 90 seconds, or sooner if the process has ended without a match.
    /// </summary>
    private static async Task<string> WaitFor(ConcurrentQueue<string> lines, Process process, Func<string, bool> match)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(90))
        {
            if (lines.FirstOrDefault(match) is { } line)
            {
                return line;
            }
            Assert.False(process.HasExited, "the server ended: " + string.Join("\n", lines));
            await Task.Delay(50);
        }
        throw new Xunit.Sdk.XunitException("the server never logged what was awaited:\n" + string.Join("\n", lines));
    }
}
