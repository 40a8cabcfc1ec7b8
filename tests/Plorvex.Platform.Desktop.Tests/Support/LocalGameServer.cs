using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Plorvex.Server;
using Plorvex.Server.Wire;

namespace Plorvex.Platform.Desktop.Tests.Support;

/// <summary>
/// The real game server in this process on a loopback port of its own that stays the same across
/// <see cref="Stop"/> and <see cref="Start()"/>, so a client sees it go away and come back. A headless world plays
/// far faster than the wall clock, so rounds may claim more time than has passed.
/// </summary>
public sealed class LocalGameServer : IAsyncDisposable
{
    private readonly string _database;
    private WebApplication? _app;

    private LocalGameServer(string database, int port)
    {
        _database = database;
        Port = port;
        Http = new HttpClient { BaseAddress = Address };
    }

    public int Port { get; }

    public Uri Address => new($"http://127.0.0.1:{Port}/");

    public HttpClient Http { get; }

    public static async Task<LocalGameServer> Start(GameServerCluster cluster)
    {
        var server = new LocalGameServer(await cluster.NewDatabase(), FreePort());
        await server.Start();
        return server;
    }

    public async Task Start()
    {
        _app = await ServerApp.StartAsync(
        [
            $"--urls=http://127.0.0.1:{Port}", $"--ConnectionStrings:Plorvex={_database}",
            // not into the test run's output
            "--Logging:Console:LogLevel:Default=None",
            "--Server:ClockAllowanceSeconds=100000",
            "--Server:RateLimits:PerAddressPerSecond=100000", "--Server:RateLimits:PerAddressBurst=100000",
            "--Server:RateLimits:PerPlayerPerSecond=100000", "--Server:RateLimits:PerPlayerBurst=100000",
            "--Server:RateLimits:NewPlayersPerAddressPerMinute=100000",
        ]);
    }

    public async Task Stop()
    {
        if (_app is { } app)
        {
            _app = null;
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    public async Task<BoardPage> Board(string boardId, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, WireRoutes.Board(boardId, 100, 0));
        if (token is not null)
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        }
        using var response = await Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonSerializer.Deserialize(await response.Content.ReadAsStringAsync(), WireJsonContext.Default.BoardPage)!;
    }

    public async Task<AchievementList> Achievements(string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, WireRoutes.MyAchievements);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonSerializer.Deserialize(await response.Content.ReadAsStringAsync(), WireJsonContext.Default.AchievementList)!;
    }

    public async ValueTask DisposeAsync()
    {
        await Stop();
        Http.Dispose();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
