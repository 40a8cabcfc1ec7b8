using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Plorvex.Server.Wire;

namespace Plorvex.Platform.Desktop.Tests.Support;

/// <summary>
/// A game server on loopback whose answers to sign-ups the test chooses, for what servers of different versions
/// answer differently (one names a nameless player itself, an older one wants the game to name every player).
/// Everything else it takes as the real one would.
/// </summary>
public sealed class ScriptedGameServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private long _players;

    private ScriptedGameServer(WebApplication app) => _app = app;

    /// <summary>What a sign-up with this name gets; null: the server's own answer (a new player, named by it when nameless).</summary>
    public Func<string?, IResult?> SignUp { get; set; } = _ => null;

    /// <summary>The names sign-ups carried, in order (null: none).</summary>
    public ConcurrentQueue<string?> SignUpNames { get; } = new();

    public Uri Address => new(_app.Urls.First().TrimEnd('/') + "/");

    public static async Task<ScriptedGameServer> Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new ScriptedGameServer(app);
        app.MapPost(WireRoutes.Players, server.CreatePlayer);
        app.MapGet(WireRoutes.Me, () => Results.Json(new PlayerProfile(1, "Scripted", DateTimeOffset.UnixEpoch), WireJsonContext.Default.PlayerProfile));
        app.MapPost(WireRoutes.Rounds, () => Results.StatusCode(StatusCodes.Status201Created));
        app.MapPost(WireRoutes.Rounds + "/{round:guid}/result", () => Results.Ok());
        app.MapPost(WireRoutes.MyAchievements, () => Results.Ok());
        await app.StartAsync();
        return server;
    }

    /// <summary>A problem-details answer as the real server writes them.</summary>
    public static IResult Problem(int status, string title, string detail) =>
        Results.Text(JsonSerializer.Serialize(new ProblemReply("about:blank", title, status, detail), WireJsonContext.Default.ProblemReply),
            "application/problem+json", statusCode: status);

    private async Task<IResult> CreatePlayer(HttpRequest request)
    {
        var body = await JsonSerializer.DeserializeAsync(request.Body, WireJsonContext.Default.CreatePlayerRequest);
        var name = body?.Name;
        SignUpNames.Enqueue(name);
        if (SignUp(name) is { } answer)
        {
            return answer;
        }
        var id = Interlocked.Increment(ref _players);
        return Results.Json(new PlayerCredentials(id, name ?? $"Server Name {id}", "token-" + Guid.NewGuid().ToString("N")),
            WireJsonContext.Default.PlayerCredentials, statusCode: StatusCodes.Status201Created);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
