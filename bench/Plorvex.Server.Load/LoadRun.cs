/*
 * Drives a complete load test against a real PostgreSQL cluster and one or two server processes.
 * Run starts the cluster, servers and optional replica and proxy, has all players create
 * themselves, lets them play while faults are injected at fractions of the steady time, and prints
 * the figures. Samples are grouped by the phase name held in the shared Latencies, which Run
 * changes as it moves along. Once the players have finished, Verify compares what they were told
 * with what the database holds, and that decides the exit code.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Globalization;
using Npgsql;
using Plorvex.Testing.Postgres;

namespace Plorvex.Server.Load;

/// <summary>The whole run: set-up, players, faults on a timetable, the figures, and the check that nothing acknowledged was lost.</summary>
public static class LoadRun
{
    /// <summary>
    /// Returns 0 when the check passes, 1 when a player could not be created or the check fails,
    /// and 2 when PostgreSQL is not installed. The cluster, replica and shared client are disposed
    /// by their using declarations, after the finally block has ended the proxy and servers.
    /// </summary>
    public static async Task<int> Run(LoadOptions options)
    {
        if (PostgresCluster.FindBinaries() is not { } bin)
        {
            Console.Error.WriteLine("No PostgreSQL binaries found (install Debian's postgresql or set PLORVEX_PG_BIN).");
            return 2;
        }
        // Durable commits, as a real server would run: an acknowledged result must survive the restart.
        await using var cluster = await PostgresCluster.StartNew(bin, ("fsync", "on"), ("full_page_writes", "on"), ("synchronous_commit", "on"));
        var database = await cluster.CreateDatabase("load");
        // The limit applies to each server process, as each keeps its own pool; two instances can
        // hold 128 connections between them. Verify connects with the unlimited string.
        var serverDatabase = new NpgsqlConnectionStringBuilder(database) { MaxPoolSize = 64 }.ConnectionString;
        await using var replica = options.Replica ? await cluster.StartReplica() : null;
        var logDir = Directory.CreateTempSubdirectory("plorvex-load-").FullName;
        string[] settings = options.Proxy
            // Each player has its own address behind the proxy, so the limits stay as a deployment has them.
            ? ["Server:TrustedProxies:0=127.0.0.1"]
            // Every simulated player shares one loopback address, so the address bucket is opened wide here.
            : ["Server:RateLimits:PerAddressPerSecond=1000000", "Server:RateLimits:PerAddressBurst=1000000",
               "Server:RateLimits:NewPlayersPerAddressPerMinute=1000000"];
        // A save upload after every round of 1–4 s: far more than the game makes (a round in it lasts minutes), so the
        // per-device upload limit is opened for the run.
        settings = [.. settings, "Server:RateLimits:SaveUploadsPerDevicePerMinute=1000"];
        if (replica is not null)
        {
            settings = [.. settings, $"ConnectionStrings:PlorvexRead={replica.ConnectionString("load", 64)}"];
        }
        var servers = Enumerable.Range(0, options.Instances)
            .Select(i => new ServerProcess(serverDatabase, Path.Combine(logDir, $"server{i}.log"), settings)).ToList();
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = TimeSpan.FromSeconds(2) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
        ForwardingProxy? proxy = null;
        var clients = new List<HttpClient>();
        try
        {
            var started = Stopwatch.StartNew();
            // All servers are started before the first is waited for, so their start-ups can
            // overlap.
            foreach (var server in servers)
            {
                server.Start();
            }
            foreach (var server in servers)
            {
                await server.WaitReady(http, TimeSpan.FromSeconds(60));
            }
            // Behind the proxy the players see a single target, and the choice of instance moves
            // from them to the proxy.
            Uri[] targets = [.. servers.Select(s => s.BaseAddress)];
            if (options.Proxy)
            {
                proxy = await ForwardingProxy.Start(targets);
                targets = [proxy.Address];
            }
            Console.WriteLine($"cluster on 127.0.0.1:{cluster.Port}{(replica is null ? "" : $", read replica on 127.0.0.1:{replica.Port}")}, " +
                $"{servers.Count} server instances ready in {started.Elapsed.TotalSeconds:F1} s" +
                (proxy is null ? "" : $", behind the proxy on {proxy.Address}") + $"; logs in {logDir}");

            var latencies = new Latencies();
            // A backstop for players that hang. It counts from here, so it also covers the start
            // burst: a 40 second run is cancelled after 160 seconds.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(options.Seconds + 120));
            // ToList matters: the list is enumerated for creating, for playing and for the check,
            // and a lazy query would build new players each time.
            var players = Enumerable.Range(0, options.Players)
                .Select(i => new SimulatedPlayer(i, options.Proxy ? From(i, clients) : http, targets, latencies, stop.Token)).ToList();
            var clock = Stopwatch.StartNew();
            var phases = new List<(string Phase, double From, double To)>();
            var phaseStart = 0.0;
            // Closes the current phase with its start and end on the run's clock, then renames it,
            // so that requests finishing from now on count under the new name. The first call
            // records the start burst, the name Latencies begins with.
            void Next(string phase)
            {
                phases.Add((latencies.Phase, phaseStart, clock.Elapsed.TotalSeconds));
                phaseStart = clock.Elapsed.TotalSeconds;
                latencies.Phase = phase;
            }

            // The start burst: every player creates itself at once, as after a release; then they all play.
            var created = await Task.WhenAll(players.Select(p => Task.Run(p.Create)));
            // Leaves before any figures are printed; the finally block still cleans up.
            if (created.Contains(false))
            {
                Console.Error.WriteLine("Some players could not be created; see the server logs.");
                return 1;
            }
            // Kept in a variable because the summary below finds the steady phase again by this
            // same name.
            var steadyPhase = options.Faults ? "before faults" : "steady";
            Next(steadyPhase);
            var until = DateTime.UtcNow.AddSeconds(options.Seconds);
            var steadyStart = Stopwatch.GetTimestamp();
            // The time between two requests of one player: 1000 players at 2500 requests a second
            // give 0.4 s each. Null selects the closed loop, and avoids dividing by a rate of 0.
            TimeSpan? interval = options.Rate > 0 ? TimeSpan.FromSeconds(options.Players / options.Rate) : null;
            var playing = players.Select(p => Task.Run(() => p.Play(until, steadyStart, interval))).ToArray();

            if (options.Faults)
            {
                // The replica's delays of 20, 15 and 5 % add up to the 40 % of the other branch,
                // so the later faults keep their place. In a 40 s run the replica is killed at 8 s
                // and started at 14 s, an instance is killed at 16 s and PostgreSQL restarts at 24
                // s, each a little later by the time the steps themselves take.
                if (replica is not null)
                {
                    await Task.Delay(TimeSpan.FromSeconds(options.Seconds * 0.2));
                    // The phase changes before the kill, so that the requests it disturbs are
                    // counted under it; the replica's return is marked only after Start has come
                    // back.
                    Next("replica killed");
                    replica.Stop("immediate");
                    Console.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s: killed the read replica");
                    await Task.Delay(TimeSpan.FromSeconds(options.Seconds * 0.15));
                    replica.Start();
                    Console.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s: read replica started again");
                    Next("replica back");
                    await Task.Delay(TimeSpan.FromSeconds(options.Seconds * 0.05));
                }
                else
                {
                    await Task.Delay(TimeSpan.FromSeconds(options.Seconds * 0.4));
                }
                // A lone instance is spared, since nothing would be left to answer. The killed one
                // is not started again during the run.
                if (servers.Count > 1)
                {
                    Next("instance killed");
                    servers[^1].Kill();
                    Console.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s: killed instance on port {servers[^1].Port}");
                }
                await Task.Delay(TimeSpan.FromSeconds(options.Seconds * 0.2));
                // This phase covers both the outage and the 15 % of the steady time that follows
                // it.
                Next("postgres restarted");
                var restart = Stopwatch.StartNew();
                cluster.Stop("fast");
                cluster.Start();
                Console.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s: PostgreSQL restarted in {restart.Elapsed.TotalSeconds:F1} s");
                await Task.Delay(TimeSpan.FromSeconds(options.Seconds * 0.15));
                Next("after faults");
            }
            // The faults may have used up more than the steady time, and Task.Delay rejects most
            // negative spans.
            var left = until - DateTime.UtcNow;
            if (left > TimeSpan.Zero)
            {
                await Task.Delay(left);
            }
            // Rounds under way are finished and their results sent; counted apart, as the load falls off.
            Next("wind-down");
            // Waiting for every player makes their lists of acknowledged results final before
            // Verify reads them. A player's exception surfaces here.
            await Task.WhenAll(playing);
            // Called to record the end of the wind-down; the phase named done is never added to
            // the list itself.
            Next("done");
            var elapsed = clock.Elapsed.TotalSeconds;

            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{options.Players} players, {servers.Count} instance(s){(options.Proxy ? " behind a proxy" : "")}, {elapsed:F1} s, {(options.Rate > 0 ? $"paced at {options.Rate:F0} requests/s" : "closed loop")}, {latencies.Retries} retries ({latencies.Failovers} to another instance, {latencies.RateLimited} after 429)"));
            Console.WriteLine("| phase | seconds | requests/s | reads/s |");
            Console.WriteLine("| --- | --- | --- | --- |");
            foreach (var (phase, from, to) in phases)
            {
                // The floor of one millisecond keeps a phase of no length from dividing by zero.
                // As an example, 60000 requests in 24 s print as 2500.
                var span = Math.Max(0.001, to - from);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {phase} | {from:F1}-{to:F1} | {latencies.Count(phase) / span:F0} | {latencies.Count(phase, k => k == "read") / span:F0} |"));
            }
            Console.WriteLine();
            Console.WriteLine("| phase | request | count | p50 ms | p99 ms | max ms |");
            Console.WriteLine("| --- | --- | --- | --- | --- | --- |");
            foreach (var (kind, phase, count, p50, p99, max) in latencies.Summary())
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {phase} | {kind} | {count} | {p50:F2} | {p99:F2} | {max:F1} |"));
            }
            // Lateness is measured against a timetable, which the closed loop does not have.
            if (options.Rate > 0)
            {
                Console.WriteLine();
                Console.WriteLine("how late paced requests left (the client's own delay, inside the times above):");
                foreach (var (phase, count, p50, p99, max) in latencies.LagSummary())
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {phase}: {count} requests, p50 {p50:F2} ms, p99 {p99:F2} ms, max {max:F1} ms"));
                }
            }
            var (_, steadyFrom, steadyTo) = phases.First(p => p.Phase == steadyPhase);
            var steadySpan = Math.Max(0.001, steadyTo - steadyFrom);
            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{steadyPhase}: {latencies.Count(steadyPhase) / steadySpan:F0} requests/s; reads {Figures(latencies.Of("read", steadyPhase))}; submits {Figures(latencies.Of("submit", steadyPhase))}; uploads {Figures(latencies.Of("upload", steadyPhase))}"));
            // Null when no creation time was recorded in that phase. The first entry of phases is
            // the start burst, so its end is the time all creations took together.
            if (latencies.Of("create", "start burst") is { } burst)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"start burst: {burst.Count} players created in {phases[0].To:F1} s, p50 {burst.P50:F2} ms, p99 {burst.P99:F2} ms"));
            }

            // The servers are still running here, but the players have finished.
            return await Verify(database, players) ? 0 : 1;
        }
        finally
        {
            // The proxy goes before the servers it forwards to. The client list is filled only in
            // proxy mode and is empty otherwise.
            if (proxy is not null)
            {
                await proxy.DisposeAsync();
            }
            foreach (var client in clients)
            {
                client.Dispose();
            }
            foreach (var server in servers)
            {
                server.Dispose();
            }
        }
    }

    /// <summary>
    /// A client of its own for player <paramref name="index"/>, sending from its own loopback address (all of
    /// 127.0.0.0/8 is this machine), as players behind a proxy come from their own addresses.
    /// </summary>
    private static HttpClient From(int index, List<HttpClient> clients)
    {
        var local = new IPAddress([127, 1, (byte)(index / 250), (byte)(index % 250 + 1)]);
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(2),
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding before connecting is what fixes the source address; port 0 leaves
                    // the choice of port to the system.
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    // From here the stream closes the socket. If binding or connecting throws, no
                    // stream owns it yet, so the catch block disposes it.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
        lock (clients)
        {
            // Hands the client over to Run, which disposes the whole list at the end.
            clients.Add(client);
        }
        return client;
    }

    private static string Figures((int Count, double P50, double P99)? figures) =>
        figures is { } f ? string.Create(CultureInfo.InvariantCulture, $"p50 {f.P50:F2} ms, p99 {f.P99:F2} ms ({f.Count})") : "none";

    /// <summary>Every acknowledged result is stored as acknowledged, and every player's totals are the sum of their stored rounds.</summary>
    private static async Task<bool> Verify(string database, List<SimulatedPlayer> players)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        // Accepted rounds by their id, so each acknowledged result can be looked up directly.
        var stored = new Dictionary<Guid, (long Player, int Kills, double Seconds)>();
        await using (var select = new NpgsqlCommand("SELECT round_id, player_id, kills, seconds_survived FROM rounds WHERE accepted_at IS NOT NULL", connection))
        await using (var reader = await select.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                stored[reader.GetGuid(0)] = (reader.GetInt64(1), reader.GetInt32(2), reader.GetDouble(3));
            }
        }
        var acknowledged = players.SelectMany(p => p.Acknowledged.Select(a => (p.PlayerId, a.Round, a.Result))).ToList();
        // A result counts as lost when its round is missing or when player, kills or seconds
        // differ. The seconds are compared exactly, so they must come back from the database as
        // the very same double.
        var lost = acknowledged.Count(a => !stored.TryGetValue(a.Round, out var row) || row.Player != a.PlayerId || row.Kills != a.Result.Kills || row.Seconds != a.Result.SecondsSurvived);

        var mismatched = 0L;
        await using (var totals = new NpgsqlCommand(
            "SELECT count(*) FROM players p LEFT JOIN (SELECT player_id, sum(kills) AS kills FROM rounds WHERE accepted_at IS NOT NULL GROUP BY player_id) r " +
            "ON r.player_id = p.player_id WHERE p.total_kills <> coalesce(r.kills, 0)", connection))
        {
            // The left join keeps players without accepted rounds, and coalesce gives them a sum
            // of 0, so a total left on such a player is found too.
            mismatched = (long)(await totals.ExecuteScalarAsync())!;
        }
        long countsOff;
        await using (var counts = new NpgsqlCommand(
            "SELECT count(*) FROM (SELECT board_id, score, count(*) AS players FROM board_scores GROUP BY 1, 2) b " +
            "FULL JOIN (SELECT board_id, score, sum(players) AS players FROM board_score_counts GROUP BY 1, 2 HAVING sum(players) <> 0) c USING (board_id, score) " +
            "WHERE b.players IS DISTINCT FROM c.players", connection))
        {
            // Compares the players counted per score with the stored tallies, whose rows are
            // summed first: three players at one score match rows of 2 and 1. The full join with
            // IS DISTINCT FROM also catches scores present on one side only, while tallies that
            // sum to 0 are left out, since no player stands behind them.
            countsOff = (long)(await counts.ExecuteScalarAsync())!;
        }
        // The runs of scores the ranks are summed from, at every level.
        await using (var levels = new NpgsqlCommand(
            "SELECT count(*) FROM (SELECT board_id, l AS level, score >> (8 * l) AS bucket, count(*) AS players FROM board_scores CROSS JOIN generate_series(1, 4) l GROUP BY 1, 2, 3) b " +
            "FULL JOIN (SELECT board_id, level, bucket, sum(players) AS players FROM board_score_levels GROUP BY 1, 2, 3 HAVING sum(players) <> 0) c USING (board_id, level, bucket) " +
            "WHERE b.players IS DISTINCT FROM c.players", connection))
        {
            // Each level groups scores by dropping 8 more bits: score 70000 falls in bucket 273 at
            // level 1 and bucket 1 at level 2. The differences are added to those above, so one
            // wrong score can be counted several times; only zero matters to the check.
            countsOff += (long)(await levels.ExecuteScalarAsync())!;
        }
        // Above zero is allowed: a result may be stored and its answer then lost in a kill or
        // timeout, so 5003 stored against 5000 acknowledged gives 3. Below zero fails the check,
        // as it means more acknowledgements than stored rounds, for instance one round
        // acknowledged twice, which the lookup by id would not notice.
        var unacknowledged = stored.Count - acknowledged.Count;
        Console.WriteLine();
        Console.WriteLine($"acknowledged results: {acknowledged.Count}; stored results: {stored.Count} ({unacknowledged} stored whose answer never arrived)");
        Console.WriteLine($"acknowledged but missing or different: {lost}; players whose totals differ from their stored rounds: {mismatched}; score counts off: {countsOff}");
        var ok = lost == 0 && mismatched == 0 && countsOff == 0 && unacknowledged >= 0;
        Console.WriteLine(ok ? "check: nothing acknowledged lost, nothing counted twice" : "check FAILED");
        return ok;
    }
}
