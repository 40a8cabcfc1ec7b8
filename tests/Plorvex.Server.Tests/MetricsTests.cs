/*
 * Checks the metrics endpoint from both sides: what Prometheus can query from it, and who may read
 * it. The first test makes traffic with known outcomes, starts a real Prometheus process aimed at
 * the server, and polls its query API through Value until the expected samples appear. The second
 * reads the endpoint directly, once with default settings and once with a network restriction.
 * FindPrometheus and FreePort supply the binary and the port, and without a binary the first test
 * is skipped.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

/// <summary>The metrics as an operator reads them: Debian's Prometheus scrapes a running server and answers queries about it.</summary>
[Collection(PostgresCollections.Operations)]
public sealed class MetricsTests(PostgresFixture postgres)
{
    /// <summary>
    /// Each call of Value gets this much time for itself, enough to cover Prometheus starting up
    /// and its first scrapes.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [SkippableFact]
    public async Task Prometheus_scrapes_requests_by_route_results_by_outcome_the_board_cache_and_the_database_pool()
    {
        var prometheus = FindPrometheus();
        Skip.If(prometheus is null, "No prometheus binary on PATH: install Debian's prometheus package");
        var database = await postgres.NewDatabase();
        await using var server = await RunningServer.Start(database);
        var player = await server.CreatePlayer();
        var round = await server.OpenRound(player.Token);
        // One plausible round for the accepted outcome; the next claims 500 kills in one second,
        // which must count as impossible.
        Assert.Equal(HttpStatusCode.OK, (await server.Submit(player.Token, round, new RoundResult(0, 0.5, 1, 2, false))).StatusCode);
        var impossible = await server.OpenRound(player.Token);
        await Problems.Expect(await server.Submit(player.Token, impossible, new RoundResult(500, 1, 500, 2, false)), HttpStatusCode.UnprocessableEntity);
        // Read twice on purpose: the first read must miss the cache, and the two together give the
        // request count of at least 2 that is queried below.
        await server.Board(Boards.BoardCatalog.KillsInGame);
        await server.Board(Boards.BoardCatalog.KillsInGame);

        var folder = Directory.CreateTempSubdirectory("plorvex-prometheus-");
        var port = FreePort();
        // Scraping each second keeps the waits short. The closing quotes set the margin that the
        // raw string strips, so moving them changes the indentation of the YAML.
        File.WriteAllText(Path.Combine(folder.FullName, "prometheus.yml"), $"""
            global:
              scrape_interval: 1s
            scrape_configs:
              - job_name: plorvex
                metrics_path: /metrics
                static_configs:
                  - targets: ["{server.Address.Authority}"]
            """);
        using var process = Process.Start(new ProcessStartInfo(prometheus!)
        {
            ArgumentList =
            {
                "--config.file=" + Path.Combine(folder.FullName, "prometheus.yml"),
                "--storage.tsdb.path=" + Path.Combine(folder.FullName, "data"),
                $"--web.listen-address=127.0.0.1:{port}",
                "--log.level=warn",
            },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        // The output is thrown away but must still be read: a redirected pipe that nobody empties
        // fills up, and Prometheus would then block while writing its log.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
            // Value returns a sample that is still too small once time runs out, so the comparison
            // here is what fails the test.
            Assert.True(await Value(http, "plorvex_round_results_total{outcome=\"accepted\"}", atLeast: 1) >= 1);
            Assert.True(await Value(http, "plorvex_round_results_total{outcome=\"impossible\"}", atLeast: 1) >= 1);
            Assert.True(await Value(http, "sum(plorvex_board_top_reads_total{cache=\"miss\"})", atLeast: 1) >= 1);
            // The label holds the route's template and not the path requested, so reads of
            // different boards add to one series.
            Assert.True(await Value(http, "sum(http_server_request_duration_seconds_count{http_route=\"/v1/boards/{boardId}\",http_response_status_code=\"200\"})", atLeast: 2) >= 2);
            // Matches by name prefix and counts series, so this holds as long as some metric of
            // the primary pool is exported, whatever its value.
            Assert.True(await Value(http, "count({__name__=~\"db_client_.+\",db_client_connection_pool_name=\"primary\"})", atLeast: 1) >= 1);
        }
        finally
        {
            // The order matters: the process is killed and waited for first, because it keeps
            // writing to the data folder that is deleted next.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            folder.Delete(recursive: true);
        }
    }

    [SkippableFact]
    public async Task Metrics_are_refused_to_addresses_outside_the_allowed_networks()
    {
        var database = await postgres.NewDatabase();
        await using var open = await RunningServer.Start(database);
        // Gives the request-duration histogram a first observation, since the scrape below must
        // already contain its name.
        Assert.Equal(HttpStatusCode.OK, (await open.Send(HttpMethod.Get, WireRoutes.Health)).StatusCode);
        var scrape = await open.Send(HttpMethod.Get, "/metrics");
        Assert.Equal(HttpStatusCode.OK, scrape.StatusCode);
        Assert.Contains("http_server_request_duration_seconds", await scrape.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        await using var closed = await RunningServer.Start(database, [.. RunningServer.Unlimited, "Server:Telemetry:MetricsNetworks=10.0.0.0/8"]);
        Assert.Equal(HttpStatusCode.NotFound, (await closed.Send(HttpMethod.Get, "/metrics")).StatusCode);
    }

    /// <summary>
    /// The first sample of an instant query that comes to <paramref name="atLeast"/>, or the last one when none does
    /// within the patience. A request's duration is recorded as its response ends, which a loaded machine can leave
    /// until after the client has read it and a scrape has gone by, so a first answer may still be short.
    /// </summary>
    private static async Task<double> Value(HttpClient prometheus, string query, double atLeast)
    {
        var clock = Stopwatch.StartNew();
        string last = "";
        double? seen = null;
        while (clock.Elapsed < Patience)
        {
            try
            {
                // Queries hold braces, quotes and equals signs, so they must be escaped.
                // GetStringAsync throws HttpRequestException for a refused connection and for an
                // error status alike, so both are tried again.
                last = await prometheus.GetStringAsync("api/v1/query?query=" + Uri.EscapeDataString(query));
                using var answer = JsonDocument.Parse(last);
                var results = answer.RootElement.GetProperty("data").GetProperty("result");
                // An empty result means the series has not been scraped yet; an earlier sample in
                // seen is kept.
                if (results.GetArrayLength() > 0)
                {
                    // Prometheus gives a sample as a pair of timestamp and value, with the value
                    // as a string, hence index 1 and a parse that ignores the machine's culture.
                    seen = double.Parse(results[0].GetProperty("value")[1].GetString()!, System.Globalization.CultureInfo.InvariantCulture);
                    if (seen >= atLeast)
                    {
                        return seen.Value;
                    }
                }
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            await Task.Delay(250);
        }
        // Throws only when no sample was ever seen, with the last body to show why. A sample that
        // stayed too small is returned for the caller to judge.
        return seen ?? throw new Xunit.Sdk.XunitException($"Prometheus had no answer to {query} after {Patience.TotalSeconds} s; last: {last}");
    }

    /// <summary>
    /// Splits PATH at colons, the Unix separator, and takes the first match; null makes the caller
    /// skip its test.
    /// </summary>
    private static string? FindPrometheus()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, "prometheus");
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The listener closes on return, which frees that
    /// port for Prometheus to bind.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
