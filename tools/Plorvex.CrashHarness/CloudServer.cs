using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Reflection;
using System.Text.Json;
using Plorvex.Server.Wire;
using Plorvex.Testing.Postgres;

namespace Plorvex.CrashHarness;

/// <summary>
/// The real game server, as its own process on a loopback port over a throwaway PostgreSQL, for kills during save
/// uploads: the game runs with <c>--game-server</c> against it, and after each kill the harness reads the player's
/// newest save there.
/// </summary>
public sealed class CloudServer : IAsyncDisposable
{
    private readonly PostgresCluster _cluster;
    private readonly Process _server;
    private readonly HttpClient _http;

    private CloudServer(PostgresCluster cluster, Process server, Uri address)
    {
        _cluster = cluster;
        _server = server;
        Address = address;
        _http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
    }

    public Uri Address { get; }

    public static async Task<CloudServer> Start(params string[] settings)
    {
        var bin = PostgresCluster.FindBinaries()
            ?? throw new InvalidOperationException("No PostgreSQL server binaries (initdb, pg_ctl, postgres): install Debian's postgresql package or set PLORVEX_PG_BIN");
        var dll = typeof(CloudServer).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ServerDll").Value!;
        var cluster = await PostgresCluster.StartNew(bin);
        var database = await cluster.CreateDatabase("kills");
        var address = new Uri($"http://127.0.0.1:{FreePort()}/");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Autoplay plays far faster than a person: the clock allowance is opened; the upload limit stays as deployed.
        foreach (var argument in new[] { dll, $"--urls={address.ToString().TrimEnd('/')}", $"--ConnectionStrings:Plorvex={database}", "--Server:ClockAllowanceSeconds=100000" }.Concat(settings))
        {
            start.ArgumentList.Add(argument);
        }
        var server = Process.Start(start)!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var cloud = new CloudServer(cluster, server, address);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try
            {
                using var ready = await cloud._http.GetAsync(WireRoutes.Ready);
                if (ready.IsSuccessStatusCode)
                {
                    return cloud;
                }
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            if (server.HasExited || DateTime.UtcNow > until)
            {
                await cloud.DisposeAsync();
                throw new InvalidOperationException($"the game server at {address} did not become ready");
            }
            await Task.Delay(100);
        }
    }

    /// <summary>The newest save the server holds for the player of <paramref name="folder"/>; null before it has one.</summary>
    public SaveSnapshot? Newest(string folder) => Read(folder, WireRoutes.MySave, WireJsonContext.Default.SaveSnapshot);

    /// <summary>The versions the server keeps for the player of <paramref name="folder"/>, newest first; null before there is one.</summary>
    public SaveVersionList? Versions(string folder) => Read(folder, WireRoutes.MySaveVersions, WireJsonContext.Default.SaveVersionList);

    /// <summary>One version of the player's save.</summary>
    public SaveSnapshot? Version(string folder, long version) => Read(folder, WireRoutes.MySaveVersion(version), WireJsonContext.Default.SaveSnapshot);

    /// <summary>The player <paramref name="folder"/> is signed in as, or null before its first sign-up.</summary>
    public PlayerProfile? Player(string folder) => Read(folder, WireRoutes.Me, WireJsonContext.Default.PlayerProfile);

    private T? Read<T>(string folder, string route, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) where T : class
    {
        if (Token(folder) is not { } token)
        {
            return null;
        }
        using var request = new HttpRequestMessage(HttpMethod.Get, route);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = _http.Send(request);
        if (response.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }
        response.EnsureSuccessStatusCode();
        using var body = response.Content.ReadAsStream();
        return JsonSerializer.Deserialize(body, type);
    }

    private static string? Token(string folder)
    {
        var players = Path.Combine(folder, "gameserver-players.json");
        if (!File.Exists(players))
        {
            return null;
        }
        using var document = JsonDocument.Parse(File.ReadAllBytes(players));
        var list = document.RootElement.GetProperty("players");
        return list.GetArrayLength() == 0 ? null : list[0].GetProperty("token").GetString();
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        if (!_server.HasExited)
        {
            _server.Kill(entireProcessTree: true);
            await _server.WaitForExitAsync();
        }
        _server.Dispose();
        await _cluster.DisposeAsync();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
