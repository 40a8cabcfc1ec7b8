using System.Text.Json;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.RemoteConfig;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;

namespace Plorvex.Platform.Desktop.RemoteConfig;

/// <summary>
/// Desktop remote configuration: a flat JSON object fetched over http(s) from a configured address on a worker
/// task, with a time-out and a size limit, validated against the schema, cached in the data folder and handed to
/// the main thread through the world's queue for it (<see cref="World.MainThread"/>), at the next frame's point for
/// posted work. Add it to the world as a system before asking for a fetch.
/// </summary>
public sealed class RemoteConfigService : WorldSystem, IRemoteConfigService
{
    public const string CacheFileName = "remote-config.json";
    /// <summary>The command-line value that names the address (filled from <c>--remote-config URL</c>).</summary>
    public const string AddressArgument = "remote-config";
    /// <summary>The preference that names the address when the command line does not.</summary>
    public const string AddressPreferenceKey = "RemoteConfigAddress";
    /// <summary>
    /// 262,144 bytes. The limit is checked against the declared length and again while the body is
    /// read; the cache file may be four times as large.
    /// </summary>
    public const int MaxDocumentBytes = 256 * 1024;
    /// <summary>
    /// One budget for the whole fetch, redirects and body included, not for each request. It also
    /// caps each connection attempt.
    /// </summary>
    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(3);
    public const int MaxRedirects = 3;

    private readonly RemoteConfigSchema _schema;
    private readonly ILogger _log;
    private readonly IWallClock _clock;
    private readonly string _cachePath;
    private readonly Uri? _address;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _stop = new();
    private readonly SendOrPostCallback _deliver;
    private Dictionary<string, ConfigSlot> _current;
    private Dictionary<string, ConfigSlot>? _cache;
    private int _fetching;
    // Deliveries posted to the main thread and not run yet.
    private int _undelivered;
    private bool _disposed;

    public RemoteConfigService(DataFolder data, ILogger log, IWallClock clock, RemoteConfigSchema schema, string? address)
    {
        _schema = schema;
        _log = log;
        _clock = clock;
        _cachePath = data.File(CacheFileName);
        _address = ParseAddress(address, log);
        _current = schema.Defaults();
        Origin = ConfigOrigin.Default;
        _deliver = state => Deliver((Delivery)state!);
        AtomicFile.CleanTemporaries(data.Path, CacheFileName);
        _cache = LoadCache();
        _http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = FetchTimeout,
            // Redirects are followed by hand: only to http(s), a few at most, under the same deadline.
            AllowAutoRedirect = false,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public event Action<RemoteConfigDelivery>? ConfigDelivered;

    public ConfigOrigin Origin { get; private set; }

    /// <summary>The http(s) address in use, or null when none (or an unusable one) was configured.</summary>
    public Uri? Address => _address;

    /// <summary>True from a fetch request until its outcome has been delivered.</summary>
    public bool IsFetching => Volatile.Read(ref _fetching) != 0 || Volatile.Read(ref _undelivered) != 0;

    /// <summary>The configured address: the command-line value first, else the preference; null when neither is set.</summary>
    public static string? ResolveAddress(IReadOnlyDictionary<string, string> arguments, PreferenceStore prefs)
    {
        // A blank argument counts as not given, so the preference is still consulted.
        if (arguments.TryGetValue(AddressArgument, out var fromArguments) && !string.IsNullOrWhiteSpace(fromArguments))
        {
            return fromArguments;
        }
        var fromPrefs = prefs.GetString(AddressPreferenceKey);
        return string.IsNullOrWhiteSpace(fromPrefs) ? null : fromPrefs;
    }

    public void RequestFetch()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (World is null)
        {
            throw new InvalidOperationException("The remote configuration is delivered on the world's main thread: add it to the world as a system first.");
        }
        Post(new Delivery(ConfigOrigin.Default, ConfigRequestStatus.Success, _schema.Defaults()));
        if (_cache is not null)
        {
            Post(new Delivery(ConfigOrigin.Cached, ConfigRequestStatus.Success, _cache));
        }
        if (_address is not null && Interlocked.Exchange(ref _fetching, 1) == 0)
        {
            var address = _address;
            _ = Task.Run(() => FetchAsync(address, _stop.Token));
        }
    }

    public int GetInt(string key, int defaultValue) => GetIntValue(key, defaultValue).Value;

    /// <summary>
    /// A missing key or one of another kind yields the caller's default, marked
    /// ConfigOrigin.Default even while Origin is Remote. For example, asking for an int with
    /// default 5 under a key that holds a bool returns 5.
    /// </summary>
    public RemoteConfigValue<int> GetIntValue(string key, int defaultValue) =>
        _current.TryGetValue(key, out var slot) && slot.Kind == ConfigKind.Int
            ? new RemoteConfigValue<int>(slot.Int, Origin)
            : new RemoteConfigValue<int>(defaultValue, ConfigOrigin.Default);

    public bool GetBool(string key, bool defaultValue) => GetBoolValue(key, defaultValue).Value;

    public RemoteConfigValue<bool> GetBoolValue(string key, bool defaultValue) =>
        _current.TryGetValue(key, out var slot) && slot.Kind == ConfigKind.Bool
            ? new RemoteConfigValue<bool>(slot.Bool, Origin)
            : new RemoteConfigValue<bool>(defaultValue, ConfigOrigin.Default);

    public string GetString(string key, string defaultValue) => GetStringValue(key, defaultValue).Value;

    public RemoteConfigValue<string> GetStringValue(string key, string defaultValue) =>
        _current.TryGetValue(key, out var slot) && slot.Kind == ConfigKind.String
            ? new RemoteConfigValue<string>(slot.String!, Origin)
            : new RemoteConfigValue<string>(defaultValue, ConfigOrigin.Default);

    private void Post(Delivery delivery)
    {
        Interlocked.Increment(ref _undelivered);
        World.MainThread.Post(_deliver, delivery);
    }

    /// <summary>Hands a finished step to the listeners, on the main thread.</summary>
    private void Deliver(Delivery delivery)
    {
        Interlocked.Decrement(ref _undelivered);
        if (_disposed)
        {
            return;
        }
        if (delivery.Values is not null)
        {
            _current = delivery.Values;
            Origin = delivery.Origin;
            if (delivery.Origin == ConfigOrigin.Remote)
            {
                _cache = delivery.Values;
            }
        }
        if (delivery.EndsFetch)
        {
            Volatile.Write(ref _fetching, 0);
        }
        var report = new RemoteConfigDelivery(Origin, delivery.Status);
        _log.LogInformation("Remote configuration delivered: origin {Origin}, status {Status}", report.Origin, report.Status);
        Raise(report);
    }

    private void Raise(RemoteConfigDelivery report)
    {
        if (ConfigDelivered is not { } handlers)
        {
            return;
        }
        // Handlers are called one at a time because invoking the combined delegate would stop at
        // the first exception.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<RemoteConfigDelivery>)handler)(report);
            }
            catch (Exception ex)
            {
                // One broken listener must not keep the configuration from the others.
                _log.LogError(ex, "A remote configuration listener failed");
            }
        }
    }

    private async Task FetchAsync(Uri address, CancellationToken stop)
    {
        Delivery outcome;
        try
        {
            var values = await DownloadAndValidateAsync(address, stop).ConfigureAwait(false);
            WriteCache(values);
            outcome = new Delivery(ConfigOrigin.Remote, ConfigRequestStatus.Success, values, EndsFetch: true);
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
            // The world ended while the fetch ran; nobody is left to deliver to.
            return;
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the fetch ends here with a Failed delivery: a stuck fetch would block every later one.
            var reason = ex is OperationCanceledException ? $"no answer within {FetchTimeout.TotalSeconds:0} s" : ex.Message;
            _log.LogError("Remote configuration from {Address} rejected ({Reason}); keeping the {Kind}",
                Redacted(address), LogText.Quote(reason), _cache is null ? "defaults" : "cached configuration");
            outcome = new Delivery(ConfigOrigin.Default, ConfigRequestStatus.Failed, null, EndsFetch: true);
        }
        Post(outcome);
    }

    private async Task<Dictionary<string, ConfigSlot>> DownloadAndValidateAsync(Uri address, CancellationToken stop)
    {
        // Fires on shutdown or on the deadline, whichever comes first.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stop);
        deadline.CancelAfter(FetchTimeout);
        using var response = await FollowAsync(address, deadline.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new InvalidDataException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
        }
        // Refuses an oversized document before reading its body. The pattern is false for a null
        // length, so a response that declares none goes on to the counted read below.
        if (response.Content.Headers.ContentLength is > MaxDocumentBytes)
        {
            throw new InvalidDataException($"the document is {response.Content.Headers.ContentLength} bytes, over the {MaxDocumentBytes} byte limit");
        }
        // The extra byte tells a full document from one that is too long: 262,144 bytes leave one
        // byte free and pass, while 262,145 fill the buffer and are rejected.
        var buffer = new byte[MaxDocumentBytes + 1];
        var length = 0;
        var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            while (length < buffer.Length)
            {
                // A read may return fewer bytes than asked for, so the loop appends until 0 marks
                // the end of the stream or the buffer is full.
                var read = await stream.ReadAsync(buffer.AsMemory(length), deadline.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }
                length += read;
            }
        }
        if (length > MaxDocumentBytes)
        {
            throw new InvalidDataException($"the document is over the {MaxDocumentBytes} byte limit");
        }
        // Parses only the bytes received. The document is disposed on return, so the validated
        // values must not depend on it.
        using var document = JsonDocument.Parse(buffer.AsMemory(0, length));
        return _schema.Validate(document.RootElement, out var error) ?? throw new InvalidDataException(error);
    }

    /// <summary>
    /// The caller owns and disposes the returned response; responses that redirect are disposed
    /// here. Other statuses, errors included, are returned for the caller to judge.
    /// </summary>
    private async Task<HttpResponseMessage> FollowAsync(Uri address, CancellationToken deadline)
    {
        var current = address;
        for (var hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, current);
            // Returns once the headers are in. The default option would buffer the body first,
            // before the size checks could apply.
            var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308))
            {
                return response;
            }
            var location = response.Headers.Location;
            response.Dispose();
            if (location is null)
            {
                throw new InvalidDataException($"the server answered {status} without a location");
            }
            // A relative location is resolved against the address of this hop, not the first one:
            // "/b.json" answered for "/a/x.json" leads to "/b.json" on the same host.
            var next = location.IsAbsoluteUri ? location : new Uri(current, location);
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
            {
                throw new InvalidDataException($"a redirect to a {next.Scheme} address is not followed");
            }
            // hop counts from 0, so redirects at hops 0, 1 and 2 are followed and one at hop 3
            // throws, after four requests.
            if (hop == MaxRedirects)
            {
                throw new InvalidDataException($"more than {MaxRedirects} redirects");
            }
            current = next;
        }
    }

    /// <summary>
    /// Runs on the worker, before the outcome is queued. LoadCache reads back only the "values"
    /// object, so its name and shape must match there.
    /// </summary>
    private void WriteCache(Dictionary<string, ConfigSlot> values) =>
        // A failed write leaves the previous cache; the fetched values still serve this run.
        AtomicFile.TryWriteJson(_cachePath, json =>
        {
            json.WriteStartObject();
            json.WriteNumber("version", 1);
            json.WriteString("saved", StoredTime.Write(_clock.Now));
            json.WriteStartObject("values");
            foreach (var (key, slot) in values)
            {
                switch (slot.Kind)
                {
                    case ConfigKind.Int:
                        json.WriteNumber(key, slot.Int);
                        break;
                    case ConfigKind.Bool:
                        json.WriteBoolean(key, slot.Bool);
                        break;
                    default:
                        json.WriteString(key, slot.String);
                        break;
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }, _log, "the remote configuration cache");

    /// <summary>
    /// Validates the saved values against the current schema again, so a file that no longer fits
    /// it is not used. Every failure caught here ends in null, which leaves the service on the
    /// defaults.
    /// </summary>
    private Dictionary<string, ConfigSlot>? LoadCache()
    {
        // No file is the normal state before the first successful fetch, so nothing is logged.
        if (!FileEntry.Exists(_cachePath))
        {
            return null;
        }
        string? error = null;
        try
        {
            // The saved file wraps the values in further properties and can exceed the download it
            // came from, hence the larger limit.
            using var document = JsonDocument.Parse(FileEntry.ReadSmall(_cachePath, MaxDocumentBytes * 4));
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("values", out var values)
                && _schema.Validate(values, out error) is { } valid)
            {
                return valid;
            }
            // Keeps the schema's own message if validation failed; this text serves when the root
            // is not an object or lacks "values".
            error ??= "it has no values object";
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException
            or FormatException or ArgumentException)
        {
            // InvalidOperationException: text that is not valid UTF-16 once unescaped, such as a lone surrogate.
            error = ex.Message;
        }
        AtomicFile.KeepAside(_cachePath, _clock.Now,
            aside => _log.LogError("Remote configuration cache {Path} could not be used ({Error}); kept aside as {Aside}", _cachePath, LogText.Quote(error), aside),
            ex => _log.LogError("Remote configuration cache {Path} could not be used ({Error}) nor moved aside ({Reason})",
                _cachePath, LogText.Quote(error), LogText.Quote(ex.Message)));
        return null;
    }

    private static Uri? ParseAddress(string? address, ILogger log)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return null;
        }
        // Text that is not an absolute address leaves uri null and is logged with scheme "none"; a
        // well-formed address of another kind is logged with its own scheme.
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return uri;
        }
        // The rejected text may carry credentials, so only its scheme is logged.
        log.LogError("Remote configuration address (scheme '{Scheme}') is not an http or https address; using defaults and the cache",
            uri?.Scheme ?? "none");
        return null;
    }

    /// <summary>The address without user information, query or fragment, which may hold secrets.</summary>
    internal static string Redacted(Uri address) => $"{address.Scheme}://{address.Authority}{address.AbsolutePath}";

    public override void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        // Set first, so a second Dispose returns at once and RequestFetch throws. The token is
        // cancelled before the client is disposed, so a fetch broken off by the disposal ends
        // silently instead of being logged as rejected.
        _disposed = true;
        // The worker may still hold the token, so the source is cancelled but not disposed.
        _stop.Cancel();
        _http.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// One queued change. Null Values means keep the current set, and EndsFetch is set only on the
    /// worker's outcome, so the defaults and cache entries do not release the fetch flag.
    /// </summary>
    private sealed record Delivery(ConfigOrigin Origin, ConfigRequestStatus Status, Dictionary<string, ConfigSlot>? Values, bool EndsFetch = false);
}
