using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Npgsql;
using Plorvex.Server;
using Plorvex.Server.Rounds;
using Plorvex.Server.Wire;

namespace Plorvex.Platform.Desktop.Tests.Support;

/// <summary>
/// The real game server in this process on a loopback port of its own that stays the same across
/// <see cref="Stop"/> and <see cref="Start()"/>, so a client sees it go away and come back. A headless world plays
/// far faster than the wall clock, so rounds may claim more time than has passed. Its rate limits are out of reach
/// unless the test asks for the server's own.
/// </summary>
public sealed class LocalGameServer : IAsyncDisposable
{
    private readonly GameServerCluster _cluster;
    private readonly bool _realLimits;
    private readonly string[] _limits;
    private string _database;
    private WebApplication? _app;

    private LocalGameServer(GameServerCluster cluster, string database, int port, bool realLimits, string[] limits)
    {
        _cluster = cluster;
        _database = database;
        _realLimits = realLimits;
        _limits = limits;
        Port = port;
        Http = new HttpClient { BaseAddress = Address };
    }

    public int Port { get; }

    public Uri Address => new($"http://127.0.0.1:{Port}/");

    public HttpClient Http { get; }

    /// <param name="cluster">The run's PostgreSQL.</param>
    /// <param name="realLimits">The server's own rate limits (its defaults, or <paramref name="limits"/>) rather than none to speak of.</param>
    /// <param name="limits">Settings such as <c>Server:RateLimits:PerPlayerBurst=1</c>.</param>
    public static async Task<LocalGameServer> Start(GameServerCluster cluster, bool realLimits = false, params string[] limits)
    {
        var server = new LocalGameServer(cluster, await cluster.NewDatabase(), FreePort(), realLimits, limits);
        await server.Start();
        return server;
    }

    public async Task Start()
    {
        List<string> arguments =
        [
            $"--urls=http://127.0.0.1:{Port}", $"--ConnectionStrings:Plorvex={_database}",
            // not into the test run's output
            "--Logging:Console:LogLevel:Default=None",
            "--Server:ClockAllowanceSeconds=100000",
        ];
        if (!_realLimits)
        {
            arguments.AddRange(
            [
                "--Server:RateLimits:PerAddressPerSecond=100000", "--Server:RateLimits:PerAddressBurst=100000",
                "--Server:RateLimits:PerPlayerPerSecond=100000", "--Server:RateLimits:PerPlayerBurst=100000",
                "--Server:RateLimits:NewPlayersPerAddressPerMinute=100000",
                "--Server:RateLimits:SignInsPerAddressPerMinute=100000", "--Server:RateLimits:SignInsPerMinute=100000",
                "--Server:RateLimits:SaveUploadsPerDevicePerMinute=100000",
            ]);
        }
        arguments.AddRange(_limits.Select(limit => "--" + limit));
        _app = await ServerApp.StartAsync([.. arguments]);
    }

    /// <summary>Stops, and starts again on an empty database at the same address: a server whose database was replaced.</summary>
    public async Task Replace()
    {
        await Stop();
        _database = await _cluster.NewDatabase();
        await Start();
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

    /// <summary>A board as <paramref name="token"/>'s player reads it; under the server's own limits it waits its turn as a client should.</summary>
    public async Task<BoardPage> Board(string boardId, string? token = null)
    {
        while (true)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, WireRoutes.Board(boardId, 100, 0));
            if (token is not null)
            {
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            }
            using var response = await Http.SendAsync(request);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                await Task.Delay(response.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1));
                continue;
            }
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return JsonSerializer.Deserialize(await response.Content.ReadAsStringAsync(), WireJsonContext.Default.BoardPage)!;
        }
    }

    /// <summary>Moves the round's opening <paramref name="age"/> into the past and runs the server's expiry sweep once.</summary>
    public async Task Expire(Guid round, TimeSpan age)
    {
        var services = _app!.Services;
        var source = services.GetRequiredService<NpgsqlDataSource>();
        await using (var command = source.CreateCommand("UPDATE rounds SET opened_at = opened_at - $2 WHERE round_id = $1"))
        {
            command.Parameters.Add(new NpgsqlParameter { Value = round });
            command.Parameters.Add(new NpgsqlParameter { Value = age });
            Assert.Equal(1, await command.ExecuteNonQueryAsync());
        }
        Assert.Equal(1, await services.GetServices<IHostedService>().OfType<RoundExpiry>().Single().SweepOnce());
    }

    /// <summary>Hides every player from the boards as an operator would, telling them or not.</summary>
    public async Task HideEveryone(bool tell)
    {
        var services = _app!.Services;
        var source = services.GetRequiredService<NpgsqlDataSource>();
        var moderation = new Plorvex.Server.Admin.Moderation(source, new Plorvex.Server.ServerOptions(), Plorvex.Server.Players.RefusedWords.None);
        await using var players = source.CreateCommand("SELECT player_id FROM players");
        var ids = new List<long>();
        await using (var reader = await players.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                ids.Add(reader.GetInt64(0));
            }
        }
        foreach (var id in ids)
        {
            await moderation.Hide(id, tell, "test", "a test of the notice");
        }
    }

    /// <summary>The player's kept save versions, newest first, with their records.</summary>
    public async Task<List<SaveSnapshot>> SaveVersions(string token)
    {
        var list = JsonSerializer.Deserialize(await Get(WireRoutes.MySaveVersions, token), WireJsonContext.Default.SaveVersionList)!;
        var versions = new List<SaveSnapshot>();
        foreach (var version in list.Versions)
        {
            versions.Add(JsonSerializer.Deserialize(await Get(WireRoutes.MySaveVersion(version.Version), token), WireJsonContext.Default.SaveSnapshot)!);
        }
        return versions;
    }

    private async Task<string> Get(string path, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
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
