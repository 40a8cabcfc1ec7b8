/*
 * Sends a running server requests it has to turn away and checks that the refusal has the right
 * status and a problem body. xUnit builds a new instance for every test case, so InitializeAsync
 * gives each case its own database, server and captured log. Tests must call postgres.Require()
 * before they touch _server, which stays null when PostgreSQL is to be skipped. Most requests go
 * through the shared HTTP client and Problems.Expect; those that Kestrel itself rejects are
 * written to a bare socket and their answer is taken apart by hand. One test ignores the replies
 * and searches the log instead.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.Logging;
using Plorvex.Server.Boards;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

/// <summary>What every endpoint refuses: missing or forged tokens, bodies that are too big or not JSON, floods.</summary>
[Collection(PostgresCollections.Abuse)]
public sealed class SafetyTests(PostgresFixture postgres) : IAsyncLifetime
{
    private readonly LogCapture _log = new();
    private RunningServer _server = null!;
    private string _database = null!;

    public async Task InitializeAsync()
    {
        // Returning early leaves _server null, which is why DisposeAsync tests for it.
        if (postgres.SkipReason is not null)
        {
            return;
        }
        _database = await postgres.NewDatabase();
        _server = await RunningServer.Start(_database, configure: builder =>
        {
            // Finding no token in the log means little unless the log is as detailed as possible,
            // so the level is lowered to Trace and the added filter lets everything pass.
            builder.Logging.SetMinimumLevel(LogLevel.Trace);
            builder.Logging.AddFilter(_ => true);
            builder.Logging.AddProvider(_log);
        });
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    /// <summary>
    /// No round is ever opened under this id, so a 401 for it shows that the token is judged before
    /// the round is looked up.
    /// </summary>
    private static readonly Guid SomeRound = Guid.NewGuid();

    /// <summary>
    /// Method, path and JSON body; a null body sends the request without content. The writes carry
    /// well-formed bodies, so that the token is what gets them refused.
    /// </summary>
    public static TheoryData<string, string, string?> Guarded => new()
    {
        { "GET", WireRoutes.Me, null },
        { "PUT", WireRoutes.MyName, """{"name":"New Name"}""" },
        { "POST", WireRoutes.Rounds, $$"""{"roundId":"{{Guid.NewGuid()}}"}""" },
        { "POST", WireRoutes.RoundResult(SomeRound), """{"kills":0,"secondsSurvived":0,"shots":0,"world":0,"rumble":false}""" },
        { "GET", WireRoutes.MyAchievements, null },
        { "POST", WireRoutes.MyAchievements, """{"achievements":[]}""" },
    };

    [SkippableTheory]
    [MemberData(nameof(Guarded))]
    public async Task Without_a_valid_token_every_write_and_own_read_is_401(string method, string path, string? body)
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        // 32 bytes make 44 Base64 characters, the last of them '='; trimmed, 43 remain behind the
        // prefix, in the URL-safe alphabet. It is shaped like a token, but the server never issued
        // it.
        var forged = "plx1_" + Convert.ToBase64String(Encoding.ASCII.GetBytes(new string('x', 32))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // The real token with one character changed, in another scheme, cut short, and none at all.
        var altered = player.Token[..^1] + (player.Token[^1] == 'A' ? 'B' : 'A');
        // The altered token always differs from the real one: a final 'k' becomes 'A', a final 'A'
        // becomes 'B'. The last entry is the genuine token followed by extra text, which must not
        // pass on the strength of its valid start.
        foreach (var header in new[] { null, "Bearer " + forged, "Bearer " + altered, "Basic " + player.Token, "Bearer " + player.Token[..20], "Bearer", "Bearer " + player.Token + " x" })
        {
            // A request message cannot be sent twice, so every header gets a new one.
            var request = new HttpRequestMessage(new HttpMethod(method), path);
            if (header is not null)
            {
                // Adds the value as it stands, without parsing it first, so that odd ones reach
                // the server too.
                request.Headers.TryAddWithoutValidation("Authorization", header);
            }
            if (body is not null)
            {
                request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            }
            var response = await _server.Http.SendAsync(request);
            await Problems.Expect(response, HttpStatusCode.Unauthorized);
            // HTTP requires a challenge with a 401. Single also fails when there is none or more
            // than one.
            Assert.Equal("Bearer", response.Headers.WwwAuthenticate.Single().Scheme);
        }
    }

    [SkippableFact]
    public async Task Bodies_must_be_small_json_of_the_expected_shape()
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        // 5,011 bytes: 5,000 letters and 11 characters of JSON around them. The limit has to hold
        // both with and without a token.
        var big = $$"""{"name":"{{new string('a', 5000)}}"}""";
        await Problems.Expect(await _server.Send(HttpMethod.Post, WireRoutes.Players, null, big), HttpStatusCode.RequestEntityTooLarge);
        await Problems.Expect(await _server.Send(HttpMethod.Put, WireRoutes.MyName, player.Token, big), HttpStatusCode.RequestEntityTooLarge);

        // Without a length up front (chunked), the limit holds while reading.
        var chunked = new HttpRequestMessage(HttpMethod.Post, WireRoutes.MyAchievements)
        {
            Content = new StreamContent(new UnknownLengthStream(Encoding.UTF8.GetBytes("{\"achievements\":[" + string.Join(",", Enumerable.Repeat("""{"id":"achievement_first_kill","state":"unlocked","steps":0}""", 200)) + "]}"))),
        };
        // StreamContent sets no type of its own, and a request without one could be refused for
        // that instead of for its 12,218 bytes.
        chunked.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        chunked.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
        await Problems.Expect(await _server.Http.SendAsync(chunked), HttpStatusCode.RequestEntityTooLarge);

        // These three bodies are valid JSON of the right shape, so the 415 can come only from the
        // declared type or charset.
        await Problems.Expect(await _server.Send(HttpMethod.Post, WireRoutes.Players, null, """{"name":"Plain Text"}""", "text/plain"), HttpStatusCode.UnsupportedMediaType);
        await Problems.Expect(await _server.Send(HttpMethod.Post, WireRoutes.Players, null, """{"name":"Form"}""", "application/x-www-form-urlencoded"), HttpStatusCode.UnsupportedMediaType);
        await Problems.Expect(await _server.Send(HttpMethod.Post, WireRoutes.Players, null, """{"name":"Latin"}""", "application/json; charset=latin1"), HttpStatusCode.UnsupportedMediaType);
        // Empty, cut short, a literal null, the wrong kind of value, a wrong field type, and a
        // second value after a complete one. The null matters because it is valid JSON and yet
        // yields no object to work with.
        foreach (var bad in new[] { "", "{", "null", "[]", """{"name":5}""", """{"name":"Two Values"} {}""" })
        {
            await Problems.Expect(await _server.Send(HttpMethod.Post, WireRoutes.Players, null, bad), HttpStatusCode.BadRequest);
        }
        // The round is really open, so the refusals below are due to the body: fields left out,
        // then a number sent as a string.
        var round = await _server.OpenRound(player.Token);
        foreach (var bad in new[] { """{"kills":1}""", """{"kills":"1","secondsSurvived":0,"shots":0,"world":0,"rumble":false}""" })
        {
            await Problems.Expect(await _server.Send(HttpMethod.Post, WireRoutes.RoundResult(round), player.Token, bad), HttpStatusCode.BadRequest);
        }
        // A number too big for a double reads as infinity, which no round survives.
        await Problems.Expect(await _server.Send(HttpMethod.Post, WireRoutes.RoundResult(round), player.Token,
            """{"kills":0,"secondsSurvived":1e999,"shots":0,"world":0,"rumble":false}"""), HttpStatusCode.UnprocessableEntity);
        await Problems.Expect(await _server.Send(HttpMethod.Get, "/v1/nothing-here"), HttpStatusCode.NotFound);
        await Problems.Expect(await _server.Send(HttpMethod.Delete, WireRoutes.Players), HttpStatusCode.MethodNotAllowed);
    }

    [SkippableFact]
    public async Task The_token_never_reaches_the_log()
    {
        postgres.Require();
        // The replies are not checked; the calls are there to make the server log on different
        // paths: success, a second and different result for the same round, broken JSON, an
        // oversized body, a board read and an altered token.
        var player = await _server.CreatePlayer("Logged Player");
        var round = await _server.OpenRound(player.Token);
        await _server.Submit(player.Token, round, new RoundResult(0, 1, 0, 0, false));
        await _server.Submit(player.Token, round, new RoundResult(0, 2, 0, 0, false));
        await _server.Send(HttpMethod.Put, WireRoutes.MyName, player.Token, "{", "application/json");
        await _server.Send(HttpMethod.Put, WireRoutes.MyName, player.Token, new string('x', 9000));
        await _server.Board(BoardCatalog.KillsInGame, player.Token);
        await _server.Send(HttpMethod.Get, WireRoutes.Me, player.Token[..^1] + "Q");
        // DoesNotContain would pass on an empty log, so this proves that the capture worked.
        Assert.NotEmpty(_log.Lines);
        // The first five characters are left off the search text, so the token is found whether or
        // not it was logged with its prefix.
        Assert.DoesNotContain(_log.Lines, line => line.Contains(player.Token[5..], StringComparison.Ordinal));
    }

    /// <summary>
    /// What is wrong (used in failure messages), the raw request and the expected status. Kestrel's
    /// default limits are 8 KB for the request line and 32 KB for all headers, which 10,000 and
    /// 40,000 characters exceed.
    /// </summary>
    public static TheoryData<string, string, int> Malformed => new()
    {
        { "a header line without a colon", "GET /healthz HTTP/1.1\r\nHost: x\r\nno colon here\r\n\r\n", 400 },
        { "a length that is not a number", "POST /v1/players HTTP/1.1\r\nHost: x\r\nContent-Length: abc\r\n\r\n", 400 },
        { "a request line longer than Kestrel takes", $"GET /{new string('a', 10_000)} HTTP/1.1\r\nHost: x\r\n\r\n", 414 },
        { "headers larger than Kestrel takes", $"GET /healthz HTTP/1.1\r\nHost: x\r\nX-Big: {new string('b', 40_000)}\r\n\r\n", 431 },
        { "an HTTP version nobody speaks", "GET /healthz HTTP/1.7\r\nHost: x\r\n\r\n", 505 },
    };

    [SkippableTheory]
    [MemberData(nameof(Malformed))]
    public async Task Requests_kestrel_refuses_itself_get_a_problem_body_too(string why, string request, int status)
    {
        postgres.Require();
        // HttpClient would not send requests this broken, so the bytes go straight to a socket.
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync(_server.Address.Host, _server.Address.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        // Kestrel closes the connection after such an answer; a generous bound keeps a stuck read from hanging the run.
        using var done = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var answer = new MemoryStream();
        // Copies until the server closes the connection, so the answer is complete; after 30
        // seconds the token cancels the read and the test fails.
        await stream.CopyToAsync(answer, done.Token);
        var text = Encoding.UTF8.GetString(answer.ToArray());
        // The first blank line ends the headers, and the body starts four characters later.
        // Without one the index is -1 and the next assertion shows what did arrive.
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        Assert.True(split > 0, $"{why}: {text}");
        var head = text[..split];
        Assert.StartsWith($"HTTP/1.1 {status} ", head, StringComparison.Ordinal);
        Assert.Contains("Content-Type: application/problem+json", head, StringComparison.Ordinal);
        var problem = System.Text.Json.JsonSerializer.Deserialize(text[(split + 4)..], WireJsonContext.Default.ProblemReply)!;
        Assert.Equal(status, problem.Status);
        Assert.False(string.IsNullOrEmpty(problem.Title), why);
        // The body is what the length says.
        Assert.Contains($"Content-Length: {Encoding.UTF8.GetByteCount(text[(split + 4)..])}", head, StringComparison.Ordinal);
    }

    /// <summary>A body whose length the client does not know, so it goes chunked.</summary>
    private sealed class UnknownLengthStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent derives a Content-Length from a seekable stream. Denying seeks leaves the
        /// length unknown, so the server can't refuse on the header and must count as it reads.
        /// </summary>
        public override bool CanSeek => false;
    }
}
