/*
 * Runs the server app inside the test process against a given database and calls it over HTTP.
 * Start turns settings into command-line arguments and waits until the app listens; only then does
 * the private constructor read the address and aim the client at it. Requests from the helpers
 * here go through the first Send. CreatePlayer, OpenRound and Board also check the status and fail
 * on an unexpected one, while Send and Submit hand back the raw response. To submit a result, a
 * test needs a token from CreatePlayer and then a round id from OpenRound.
 */
using Microsoft.AspNetCore.Builder;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests.Support;

/// <summary>The real server on a loopback port of its own, with an HTTP client aimed at it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    /// <summary>Limits high enough that only the rate-limit tests meet them.</summary>
    public static readonly string[] Unlimited =
    [
        "Server:RateLimits:PerAddressPerSecond=100000", "Server:RateLimits:PerAddressBurst=100000",
        "Server:RateLimits:PerPlayerPerSecond=100000", "Server:RateLimits:PerPlayerBurst=100000",
        "Server:RateLimits:NewPlayersPerAddressPerMinute=100000",
        "Server:RateLimits:SignInsPerAddressPerMinute=100000", "Server:RateLimits:SignInsPerMinute=100000",
        "Server:RateLimits:SaveUploadsPerDevicePerMinute=100000",
    ];

    private readonly WebApplication _app;

    private RunningServer(WebApplication app)
    {
        _app = app;
        // Start asks for port 0, which leaves the choice to the system, so the real port is known
        // only from the started app. Single throws unless exactly one address is bound.
        Address = new Uri(app.Urls.Single());
        Http = new HttpClient { BaseAddress = Address };
    }

    public Uri Address { get; }

    public HttpClient Http { get; }

    public IServiceProvider Services => _app.Services;

    public static async Task<RunningServer> Start(string connectionString, IEnumerable<string>? settings = null, Action<WebApplicationBuilder>? configure = null)
    {
        // The console would print every start and migration into the test run's own output; a test that reads the log adds its own.
        var args = new List<string> { "--urls=http://127.0.0.1:0", $"--ConnectionStrings:Plorvex={connectionString}", "--Logging:Console:LogLevel:Default=None" };
        // A caller's settings replace Unlimited instead of adding to it, so a test that passes its
        // own list must repeat any raised limit it still needs.
        args.AddRange((settings ?? Unlimited).Select(s => "--" + s));
        return new RunningServer(await ServerApp.StartAsync([.. args], configure));
    }

    public Task<HttpResponseMessage> Send(HttpMethod method, string path, string? token = null, string? json = null, string contentType = "application/json")
    {
        var request = new HttpRequestMessage(method, path);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8);
            // StringContent starts out as text/plain with a charset. Replacing the whole header
            // sends exactly what the caller gave, so a test can also send a wrong type.
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        return Http.SendAsync(request);
    }

    public Task<HttpResponseMessage> Send<T>(HttpMethod method, string path, string? token, T body, JsonTypeInfo<T> type) =>
        Send(method, path, token, JsonSerializer.Serialize(body, type));

    /// <summary>
    /// A body holding the JSON literal null ends in the exception here; an empty or malformed one
    /// already fails inside Deserialize.
    /// </summary>
    public static async Task<T> Read<T>(HttpResponseMessage response, JsonTypeInfo<T> type) =>
        JsonSerializer.Deserialize(await response.Content.ReadAsStringAsync(), type)
        ?? throw new InvalidOperationException("empty answer");

    public async Task<PlayerCredentials> CreatePlayer(string? name = null)
    {
        // The default name is "P" and 12 random hex digits, so players made in one database do not
        // clash by name.
        var response = await Send(HttpMethod.Post, WireRoutes.Players, null,
            new CreatePlayerRequest(name ?? "P" + Guid.NewGuid().ToString("N")[..12]), WireJsonContext.Default.CreatePlayerRequest);
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        return await Read(response, WireJsonContext.Default.PlayerCredentials);
    }

    public async Task<Guid> OpenRound(string token)
    {
        var id = Guid.NewGuid();
        var response = await Send(HttpMethod.Post, WireRoutes.Rounds, token, new OpenRoundRequest(id), WireJsonContext.Default.OpenRoundRequest);
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        return id;
    }

    /// <summary>
    /// The status is left unchecked so that a test can expect a refusal.
    /// </summary>
    public Task<HttpResponseMessage> Submit(string token, Guid round, RoundResult result) =>
        Send(HttpMethod.Post, WireRoutes.RoundResult(round), token, result, WireJsonContext.Default.RoundResult);

    public async Task<BoardPage> Board(string boardId, string? token = null, int top = 10, int around = 2)
    {
        var response = await Send(HttpMethod.Get, WireRoutes.Board(boardId, top, around), token);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return await Read(response, WireJsonContext.Default.BoardPage);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, then the app stops in order before its services are disposed.
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
