using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Analytics;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;

namespace Plorvex.Platform.Desktop.Analytics;

/// <summary>
/// Desktop analytics: every event is appended as one JSON line to a file in the data folder; nothing leaves the
/// machine. When the file passes its size limit it becomes the single older generation and a new file starts.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";
    public const string OlderFileName = "analytics.1.jsonl";
    public const long DefaultMaxFileBytes = 4 * 1024 * 1024;

    private readonly ILogger _log;
    private readonly IWallClock _clock;
    private readonly string _path;
    private readonly string _olderPath;
    private readonly long _maxFileBytes;

    public JsonLinesAnalytics(DataFolder data, ILogger log, IWallClock clock, long maxFileBytes = DefaultMaxFileBytes)
    {
        // With a limit of zero every existing file would count as full, and each event would push
        // the one before it over the older file.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFileBytes);
        _log = log;
        _clock = clock;
        _path = data.File(FileName);
        _olderPath = data.File(OlderFileName);
        _maxFileBytes = maxFileBytes;
    }

    public string FilePath => _path;

    public void CustomEvent(string name, IReadOnlyDictionary<string, int>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Append("custom", json =>
        {
            json.WriteString("name", name);
            // Written even when parameters is null, so the line then holds an empty object rather
            // than lacking the property.
            json.WriteStartObject("parameters");
            if (parameters is not null)
            {
                foreach (var (key, value) in parameters)
                {
                    json.WriteNumber(key, value);
                }
            }
            json.WriteEndObject();
        });
    }

    public void AdComplete(bool rewarded, string? network, string? placementId) =>
        Append("ad_complete", json =>
        {
            json.WriteBoolean("rewarded", rewarded);
            // A null network or placement id becomes a JSON null, so the property is still
            // present.
            json.WriteString("network", network);
            json.WriteString("placement_id", placementId);
        });

    public void ItemAcquired(AcquisitionType currencyType, string transactionContext, float amount,
        string? itemId = null, string? itemType = null, string? level = null, string? transactionId = null)
    {
        ArgumentNullException.ThrowIfNull(transactionContext);
        Append("item_acquired", json =>
        {
            // Any value other than Soft is recorded as premium.
            json.WriteString("currency_type", currencyType == AcquisitionType.Soft ? "soft" : "premium");
            json.WriteString("transaction_context", transactionContext);
            // The JSON writer throws on NaN and infinity, and the callback runs outside Append's
            // try, so the exception would reach the game.
            if (float.IsFinite(amount))
            {
                json.WriteNumber("amount", amount);
            }
            else
            {
                json.WriteNull("amount");
            }
            json.WriteString("item_id", itemId);
            json.WriteString("item_type", itemType);
            json.WriteString("level", level);
            json.WriteString("transaction_id", transactionId);
        });
    }

    private void Append(string kind, Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", _clock.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture));
            json.WriteString("event", kind);
            body(json);
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            if (FileEntry.Kind(_path, followLinks: false) == FileEntryKind.SymbolicLink)
            {
                RefuseLink();
            }
            // Opening a FIFO or a device for writing can block or write anywhere: only a file is appended to.
            var entry = FileEntry.Kind(_path);
            if (entry is not (FileEntryKind.Missing or FileEntryKind.RegularFile))
            {
                throw new IOException($"{_path} is {FileEntry.Describe(entry)}, not a file");
            }
            RotateIfFull();
            // One write per line: a crash can at worst leave a torn last line, which readers skip.
            using var file = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
            file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            file.Flush(flushToDisk: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.LogError(ex, "Could not record analytics event {Event} in {Path}", kind, _path);
        }
    }

    /// <summary>
    /// The events are the game's own record, added to line by line; through a link they would be added to whatever
    /// file it leads to, which may be anything. The link is kept aside (nothing it leads to is touched) and a new file
    /// of the game's own starts in its place.
    /// </summary>
    private void RefuseLink()
    {
        var target = File.ResolveLinkTarget(_path, returnFinalTarget: false)?.FullName ?? "?";
        var aside = AtomicFile.KeepAside(_path, _clock.Now,
            where => _log.LogWarning("{Path} is a link to {Target}; events are only added to a file of the game's own, so the link is kept aside as {Aside} and a new file starts",
                _path, target, where),
            ex => _log.LogError("{Path} is a link to {Target} and could not be moved aside ({Reason}); no events are recorded",
                _path, target, Diagnostics.LogText.Quote(ex.Message)),
            "link");
        if (aside is null)
        {
            throw new IOException($"{_path} is a link, not a file of the game's own");
        }
    }

    /// <summary>
    /// The size is checked before the append, so a file can pass the limit by its last line: with a
    /// limit of 100, a file of 99 bytes takes a 60-byte line, and the next event moves it.
    /// </summary>
    private void RotateIfFull()
    {
        var info = new FileInfo(_path);
        if (info.Exists && info.Length >= _maxFileBytes)
        {
            File.Move(_path, _olderPath, overwrite: true);
        }
    }
}
