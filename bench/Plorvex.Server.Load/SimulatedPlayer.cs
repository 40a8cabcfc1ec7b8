using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Plorvex.Server.Rounds;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Load;

/// <summary>
/// One player as the game would behave: create itself, then round after round open, read boards while playing,
/// report a possible result, upload its save. Every call retries until it gets an answer, on the other instance when its own one
/// is gone, and a result is sent again with the same round id, so retries never count twice. Paced, a player
/// sends a request every <c>interval</c> on a fixed timetable; a request's time runs from its planned start to
/// its answer, retries included, so a slow answer is not hidden by the requests it held up.
/// </summary>
public sealed class SimulatedPlayer(int index, HttpClient http, IReadOnlyList<Uri> servers, Latencies latencies, CancellationToken stop)
{
    private static readonly string[] Boards =
        [.. new[] { "leaderboard_kills_in_game", "leaderboard_time_survived_in_game", "leaderboard_all_time_kills", "leaderboard_total_time_survived" }];
    private static readonly SpawnSchedule Regular = SpawnSchedule.Regular();

    private readonly Random _random = new(index);
    private int _server = index % servers.Count;
    private string? _token;
    private long _next;
    private long _interval;
    private long _saveVersion;
    private int _totalKills;

    /// <summary>Results the server acknowledged, by round id.</summary>
    public List<(Guid Round, RoundResult Result)> Acknowledged { get; } = [];

    public long PlayerId { get; private set; }

    /// <summary>Makes the player; false when no instance answered in time.</summary>
    public async Task<bool> Create()
    {
        PlayerCredentials? credentials = null;
        for (var attempt = 0; credentials is null; attempt++)
        {
            try
            {
                credentials = await Call("create", Stopwatch.GetTimestamp(), HttpMethod.Post, WireRoutes.Players,
                    Json(new CreatePlayerRequest(), WireJsonContext.Default.CreatePlayerRequest), WireJsonContext.Default.PlayerCredentials);
                if (credentials is null)
                {
                    return false;
                }
            }
            catch (RefusedException ex) when (ex.Status == HttpStatusCode.Conflict && attempt < 5)
            {
                // Cannot happen with a name the server gives; kept for a run against an older server.
            }
        }
        _token = credentials.Token;
        PlayerId = credentials.PlayerId;
        return true;
    }

    /// <summary>
    /// Plays until <paramref name="until"/>. With an interval, the first request is planned at
    /// <paramref name="start"/> plus a random part of one interval, so the players' timetables interleave.
    /// </summary>
    public async Task Play(DateTime until, long start, TimeSpan? interval)
    {
        if (interval is { } every)
        {
            _interval = (long)(every.TotalSeconds * Stopwatch.Frequency);
            _next = start + (long)(_random.NextDouble() * _interval);
        }
        while (DateTime.UtcNow < until && !stop.IsCancellationRequested)
        {
            var round = Guid.NewGuid();
            var opened = await Call("open", await Turn(), HttpMethod.Post, WireRoutes.Rounds, Json(new OpenRoundRequest(round), WireJsonContext.Default.OpenRoundRequest),
                WireJsonContext.Default.RoundOpened);
            if (opened is null)
            {
                return;
            }
            var clock = Stopwatch.StartNew();
            var length = 1.0 + _random.NextDouble() * 3.0;
            while (clock.Elapsed.TotalSeconds < length && !stop.IsCancellationRequested)
            {
                await Call("read", await Turn(), HttpMethod.Get, WireRoutes.Board(Boards[_random.Next(Boards.Length)]), null, WireJsonContext.Default.BoardPage);
                if (_interval == 0)
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(200 + _random.Next(200)), CancellationToken.None);
                }
            }
            var planned = await Turn();
            // Survived at most what the client's own clock saw, which the server's clock has seen too.
            var seconds = Math.Round(clock.Elapsed.TotalSeconds * 0.9, 3);
            var kills = _random.Next((int)Regular.MaxSpawns(seconds) + 1);
            var result = new RoundResult(kills, seconds, kills + _random.Next(5), _random.Next(3), false);
            var accepted = await Call("submit", planned, HttpMethod.Post, WireRoutes.RoundResult(round), Json(result, WireJsonContext.Default.RoundResult),
                WireJsonContext.Default.RoundAccepted);
            if (accepted is not null)
            {
                Acknowledged.Add((round, result));
            }
            _totalKills += kills;
            await Upload(await Turn());
        }
    }

    /// <summary>The save after the round, as the game uploads it: based on the version this player last stored.</summary>
    private async Task Upload(long planned)
    {
        var record = new SaveRecord { Items = ["Hat", "Heart1"] };
        record.SetInt(SaveRecordFields.IndexOf("totalKills"), _totalKills);
        record.SetInt(SaveRecordFields.IndexOf("totalCurrentCoins"), _totalKills * 3);
        record.SetInt(SaveRecordFields.IndexOf("multiplier"), 1);
        var based = _saveVersion == 0 ? ("If-None-Match", "*") : ("If-Match", WireRoutes.SaveTag(_saveVersion));
        try
        {
            if (await Call("upload", planned, HttpMethod.Put, WireRoutes.MySave, SaveRecordJson.Write(record), WireJsonContext.Default.SaveStored, based) is { } stored)
            {
                _saveVersion = stored.Version;
            }
        }
        catch (RefusedException ex) when (ex.Status == HttpStatusCode.PreconditionFailed)
        {
            // A try whose answer was lost was stored after all: the newest version is this player's own.
            if (await Call("save read", Stopwatch.GetTimestamp(), HttpMethod.Get, WireRoutes.MySave, null, WireJsonContext.Default.SaveSnapshot) is { } newest)
            {
                _saveVersion = newest.Version;
            }
        }
    }

    /// <summary>Waits for the next planned start and returns it (closed loop: now); how late the wait ended is recorded.</summary>
    private async Task<long> Turn()
    {
        if (_interval == 0)
        {
            return Stopwatch.GetTimestamp();
        }
        var planned = _next;
        _next += _interval;
        var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), planned);
        if (wait > TimeSpan.Zero)
        {
            await Task.Delay(wait, CancellationToken.None);
        }
        // A late request is timed from its planned start, so the client's own delay cannot hide server time; a timer
        // that ends a little early times the request from its send instead.
        var now = Stopwatch.GetTimestamp();
        latencies.Lag(Stopwatch.GetElapsedTime(planned, now).TotalMilliseconds);
        return Math.Min(planned, now);
    }

    private static string Json<T>(T value, JsonTypeInfo<T> type) => JsonSerializer.Serialize(value, type);

    /// <summary>The answer, or null when the run ended before any instance answered.</summary>
    private async Task<T?> Call<T>(string kind, long planned, HttpMethod method, string path, string? body, JsonTypeInfo<T> type,
        (string Name, string Value)? header = null) where T : class
    {
        var wait = 50;
        // Retries go on a little past the end of the run, so what was sent is answered.
        var giveUp = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < giveUp)
        {
            var server = servers[_server];
            using var request = new HttpRequestMessage(method, new Uri(server, path));
            if (_token is not null)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
            }
            if (body is not null)
            {
                request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            }
            if (header is { } extra)
            {
                request.Headers.TryAddWithoutValidation(extra.Name, extra.Value);
            }
            try
            {
                using var response = await http.SendAsync(request);
                var text = await response.Content.ReadAsStringAsync();
                if (response.IsSuccessStatusCode)
                {
                    latencies.Add(kind, Stopwatch.GetElapsedTime(planned).TotalMilliseconds);
                    return JsonSerializer.Deserialize(text, type);
                }
                if (response.StatusCode is not (HttpStatusCode.ServiceUnavailable or HttpStatusCode.TooManyRequests or HttpStatusCode.InternalServerError
                    or HttpStatusCode.BadGateway))
                {
                    throw new RefusedException(response.StatusCode, $"{kind}: {(int)response.StatusCode} {text}");
                }
                if (response.StatusCode == HttpStatusCode.TooManyRequests)
                {
                    latencies.Limited();
                }
                latencies.Retried(otherInstance: false);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or System.Net.Sockets.SocketException or IOException)
            {
                // The instance is gone or stuck: the next try goes to another.
                _server = (_server + 1) % servers.Count;
                latencies.Retried(otherInstance: true);
            }
            await Task.Delay(wait + _random.Next(wait), CancellationToken.None);
            wait = Math.Min(wait * 2, 1000);
        }
        return null;
    }
}

/// <summary>An answer that retrying cannot change.</summary>
public sealed class RefusedException(HttpStatusCode status, string message) : Exception(message)
{
    public HttpStatusCode Status { get; } = status;
}
