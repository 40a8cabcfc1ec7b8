using System.Text.Json;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;

namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>
/// What this machine knows of its save on each game server: whether cloud saves are on, the version and record
/// (by hash) the two sides last agreed on, when the save last reached the server and the last pair of sides the
/// player was asked about. One small file in the data folder; a damaged one is kept aside and cloud saves start
/// over from a comparison, which loses nothing.
/// </summary>
internal sealed class CloudSaveStateFile(string path, ILogger log, IWallClock clock)
{
    public const string FileName = "gameserver-cloudsave.json";
    private const int MaxBytes = 64 * 1024;

    private readonly Dictionary<string, CloudSaveState> _servers = new(StringComparer.Ordinal);
    private bool _loaded;

    public CloudSaveState Find(string server)
    {
        Load();
        return _servers.TryGetValue(server, out var state) ? state : new CloudSaveState();
    }

    public void Store(string server, CloudSaveState state)
    {
        Load();
        _servers[server] = state;
        AtomicFile.TryWriteJson(path, json =>
        {
            json.WriteStartObject();
            json.WriteNumber("version", 1);
            json.WriteStartArray("servers");
            foreach (var (key, kept) in _servers)
            {
                json.WriteStartObject();
                json.WriteString("server", key);
                json.WriteBoolean("enabled", kept.Enabled);
                json.WriteNumber("agreedVersion", kept.AgreedVersion);
                if (kept.AgreedHash is not null)
                {
                    json.WriteString("agreedHash", kept.AgreedHash);
                }
                if (kept.LastReached is { } reached)
                {
                    json.WriteString("lastReached", StoredTime.Write(reached));
                }
                if (kept.AskedPair is not null)
                {
                    json.WriteString("askedPair", kept.AskedPair);
                }
                if (kept.Sent is { Length: > 0 } sent)
                {
                    json.WriteStartArray("sent");
                    foreach (var hash in sent)
                    {
                        json.WriteStringValue(hash);
                    }
                    json.WriteEndArray();
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }, log, "the cloud save state");
    }

    private void Load()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        if (!FileEntry.Exists(path))
        {
            return;
        }
        try
        {
            using var document = JsonDocument.Parse(FileEntry.ReadSmall(path, MaxBytes));
            foreach (var item in document.RootElement.GetProperty("servers").EnumerateArray())
            {
                var server = item.GetProperty("server").GetString();
                if (string.IsNullOrEmpty(server))
                {
                    continue;
                }
                _servers[server] = new CloudSaveState(
                    item.GetProperty("enabled").GetBoolean(),
                    item.GetProperty("agreedVersion").GetInt64(),
                    item.TryGetProperty("agreedHash", out var hash) ? hash.GetString() : null,
                    item.TryGetProperty("lastReached", out var reached) ? StoredTime.Parse(reached.GetString() ?? string.Empty) : null,
                    item.TryGetProperty("askedPair", out var pair) ? pair.GetString() : null,
                    item.TryGetProperty("sent", out var sent) ? sent.EnumerateArray().Select(h => h.GetString() ?? string.Empty).Take(CloudSaveState.MaxSent).ToArray() : null);
            }
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException
            or IOException or UnauthorizedAccessException)
        {
            _servers.Clear();
            AtomicFile.KeepAside(path, clock.Now,
                aside => log.LogError("Cloud save state {Path} could not be read ({Reason}); kept aside as {Aside}, the saves are compared afresh",
                    path, LogText.Quote(ex.Message), aside),
                keep => log.LogError("Cloud save state {Path} could not be read nor kept aside ({Reason})", path, LogText.Quote(keep.Message)));
        }
    }
}

/// <summary>
/// <see cref="AgreedVersion"/> and <see cref="AgreedHash"/>: the server version and the record (SHA-256 of its
/// canonical JSON) both sides last held; 0 and null before they ever agreed. <see cref="Sent"/>: the records (by
/// hash) this machine has queued for upload since then, so a server version that is one of them, whose answer was
/// lost on the way, is known for this machine's own and not taken for another device's.
/// </summary>
internal sealed record CloudSaveState(bool Enabled = true, long AgreedVersion = 0, string? AgreedHash = null, DateTime? LastReached = null, string? AskedPair = null, string[]? Sent = null)
{
    public const int MaxSent = 8;

    public CloudSaveState WithSent(string hash)
    {
        var kept = (Sent ?? []).Where(h => h != hash).TakeLast(MaxSent - 1).Append(hash).ToArray();
        return this with { Sent = kept };
    }
}
