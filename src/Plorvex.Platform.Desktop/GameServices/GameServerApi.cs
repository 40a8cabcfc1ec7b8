using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Plorvex.Server.Wire;

namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>
/// The game server's HTTP API as the online client uses it, on worker threads only. Every call ends within the
/// request timeout and never throws for what the network or the server does: it answers a <see cref="ServerReply"/>.
/// Redirects are not followed, so the token goes nowhere but the configured server. Every request waits its turn
/// (<see cref="RequestPacer"/>), so what the game sends keeps within the server's rate limits.
/// </summary>
internal sealed class GameServerApi : IDisposable
{
    public const int MaxAnswerBytes = 256 * 1024;
    private static readonly TimeSpan MaxRetryAfter = TimeSpan.FromMinutes(5);
    /// <summary>The pause after a 429 that names none.</summary>
    private static readonly TimeSpan DefaultSlowDown = TimeSpan.FromSeconds(1);

    private readonly Uri _server;
    private readonly TimeSpan _timeout;
    private readonly RequestPacer _pacer;
    private readonly HttpClient _http;

    public GameServerApi(Uri server, TimeSpan timeout, RequestPacer pacer)
    {
        _server = server;
        _timeout = timeout;
        _pacer = pacer;
        _http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = timeout,
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        _http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
    }

    public Task<ServerReply> SendAsync(HttpMethod method, string path, string? token, string? json, CancellationToken stop) =>
        SendAsync(method, path, token, json, ((string Name, string Value)?)null, stop);

    /// <summary>As the plain send, with one more request header (a save's <c>If-Match</c>).</summary>
    public async Task<ServerReply> SendAsync(HttpMethod method, string path, string? token, string? json, (string Name, string Value)? header, CancellationToken stop)
    {
        var turn = _pacer.Reserve();
        if (turn > TimeSpan.Zero)
        {
            await Task.Delay(turn, stop).ConfigureAwait(false);
        }
        var reply = await SendNowAsync(method, path, token, json, header, stop).ConfigureAwait(false);
        if (reply.Kind == ReplyKind.SlowDown)
        {
            _pacer.Pause(reply.RetryAfter ?? DefaultSlowDown);
        }
        return reply;
    }

    private async Task<ServerReply> SendNowAsync(HttpMethod method, string path, string? token, string? json, (string Name, string Value)? header, CancellationToken stop)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stop);
        deadline.CancelAfter(_timeout);
        try
        {
            using var request = new HttpRequestMessage(method, new Uri(_server, path.TrimStart('/')));
            if (token is not null)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            }
            if (header is { } extra)
            {
                request.Headers.TryAddWithoutValidation(extra.Name, extra.Value);
            }
            if (json is not null)
            {
                request.Content = new StringContent(json, Encoding.UTF8, "application/json");
            }
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var body = await ReadAsync(response, deadline.Token).ConfigureAwait(false);
            return Classify((int)response.StatusCode, body, RetryAfter(response));
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return ServerReply.Unreachable($"no answer within {_timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException ex)
        {
            return ServerReply.Unreachable(ex.HttpRequestError == HttpRequestError.Unknown ? ex.Message : ex.HttpRequestError.ToString());
        }
        catch (IOException ex)
        {
            return ServerReply.Unreachable(ex.Message);
        }
        catch (InvalidDataException ex)
        {
            return ServerReply.Unreachable(ex.Message);
        }
    }

    public Task<ServerReply> SendAsync<T>(HttpMethod method, string path, string? token, T body, JsonTypeInfo<T> type, CancellationToken stop) =>
        SendAsync(method, path, token, JsonSerializer.Serialize(body, type), stop);

    /// <summary>The answer's body as <typeparamref name="T"/>, or null when it is not one.</summary>
    public static T? Parse<T>(ServerReply reply, JsonTypeInfo<T> type) where T : class
    {
        if (reply.Body is null)
        {
            return null;
        }
        try
        {
            // A body that is the JSON literal null also gives null, without an exception.
            return JsonSerializer.Deserialize(reply.Body, type);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public void Dispose() => _http.Dispose();

    private static ServerReply Classify(int status, string? body, TimeSpan? retryAfter)
    {
        if (status is >= 200 and < 300)
        {
            return new ServerReply(ReplyKind.Ok, status, body, null, null);
        }
        var problem = body is null ? null : Problem(body);
        var kind = status switch
        {
            401 => ReplyKind.Unauthorized,
            410 => ReplyKind.Gone,
            429 => ReplyKind.SlowDown,
            408 or >= 500 => ReplyKind.Retry,
            _ => ReplyKind.Refused,
        };
        var reason = problem?.Detail ?? problem?.Title ?? $"HTTP {status}";
        return new ServerReply(kind, status, body, reason, retryAfter);
    }

    private static ProblemReply? Problem(string body)
    {
        try
        {
            // An error body need not be JSON, such as a proxy's HTML page; the reason then falls
            // back to the status, as in "HTTP 502".
            return JsonSerializer.Deserialize(body, WireJsonContext.Default.ProblemReply);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        // The header holds either a number of seconds or a date, which is turned into a wait from
        // now. A zero or past wait counts as none.
        var wait = header?.Delta ?? (header?.Date is { } date ? date - DateTimeOffset.UtcNow : null);
        return wait is { } w && w > TimeSpan.Zero ? (w < MaxRetryAfter ? w : MaxRetryAfter) : null;
    }

    private static async Task<string?> ReadAsync(HttpResponseMessage response, CancellationToken deadline)
    {
        // A missing length compares as false here, so the loop below has to enforce the limit as
        // well.
        if (response.Content.Headers.ContentLength is > MaxAnswerBytes)
        {
            throw new InvalidDataException($"the answer is over {MaxAnswerBytes} bytes");
        }
        // The addition binds before the ??, so a declared 500 gives 501 bytes, and the spare byte
        // lets the final empty read happen without growing. With no declared length it starts at
        // 16384.
        var buffer = new byte[Math.Min(MaxAnswerBytes + 1, (int?)response.Content.Headers.ContentLength + 1 ?? 16 * 1024)];
        var length = 0;
        var stream = await response.Content.ReadAsStreamAsync(deadline).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            while (true)
            {
                // A read into a full buffer would return 0 and look like the end of the body, so
                // room is made first. Doubling goes from 16384 up to 262144 and then 262145;
                // filling that last byte proves the answer is too long, while exactly 262144 bytes
                // still pass.
                if (length == buffer.Length)
                {
                    if (buffer.Length > MaxAnswerBytes)
                    {
                        throw new InvalidDataException($"the answer is over {MaxAnswerBytes} bytes");
                    }
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxAnswerBytes + 1));
                }
                var read = await stream.ReadAsync(buffer.AsMemory(length), deadline).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }
                length += read;
            }
        }
        // Decoded only once complete, so a character split between two reads stays whole.
        return length == 0 ? null : Encoding.UTF8.GetString(buffer, 0, length);
    }
}

internal enum ReplyKind : byte
{
    /// <summary>2xx: done.</summary>
    Ok,
    /// <summary>A final 4xx: this request will never be taken as it is.</summary>
    Refused,
    /// <summary>410: what the request is about is gone for good (a round removed, or a result older than the server keeps open).</summary>
    Gone,
    /// <summary>The token is unknown to the server.</summary>
    Unauthorized,
    /// <summary>No answer, a time-out, 408 or 5xx: worth asking again later.</summary>
    Retry,
    /// <summary>429: the server answers, and asks for fewer requests until Retry-After has passed.</summary>
    SlowDown,
}

/// <summary>What one request came to; <see cref="Reason"/> is for the log (never holds the token).</summary>
internal readonly record struct ServerReply(ReplyKind Kind, int Status, string? Body, string? Reason, TimeSpan? RetryAfter)
{
    /// <summary>
    /// Status 0 marks that no usable answer came; without a RetryAfter the caller's own backoff
    /// sets the pause.
    /// </summary>
    public static ServerReply Unreachable(string reason) => new(ReplyKind.Retry, 0, null, reason, null);
}
