using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;

namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>
/// The reports the game service could not take yet, oldest first, mirrored in a file in the data folder so they
/// outlive the run that made them. At most <see cref="Capacity"/>: past that the oldest gives way.
/// <paramref name="waitingFor"/> names what they wait for in the log ("the store", "the game server").
/// </summary>
internal sealed class PendingReportQueue(string path, ILogger log, IWallClock clock, string waitingFor = "the store", int capacity = PendingReportQueue.MaxPending)
{
    public const int MaxPending = 1000;

    private readonly List<PendingReport> _reports = new();

    public int Count => _reports.Count;

    public int Capacity => capacity;

    public PendingReport Peek() => _reports[0];

    /// <summary>The report at <paramref name="index"/> from the oldest.</summary>
    public PendingReport this[int index] => _reports[index];

    /// <summary>Drops the oldest report, now written; <see cref="Save"/> records that.</summary>
    public void Dequeue() => _reports.RemoveAt(0);

    /// <summary>Adds a report after the others and saves the queue.</summary>
    public void Keep(PendingReport report)
    {
        Add(report);
        Save();
    }

    /// <summary>Adds <paramref name="reports"/> after the others, in order, and saves the queue once.</summary>
    public void KeepAll(IReadOnlyList<PendingReport> reports)
    {
        foreach (var report in reports)
        {
            Add(report);
        }
        Save();
    }

    /// <summary>Drops the report at <paramref name="index"/> (one not on its way) and saves the queue.</summary>
    public void RemoveAt(int index)
    {
        _reports.RemoveAt(index);
        Save();
    }

    /// <summary>Forgets every report, now written; <see cref="Save"/> records that.</summary>
    public void Clear() => _reports.Clear();

    private void Add(PendingReport report)
    {
        if (_reports.Count >= capacity)
        {
            // Unanswered for a whole session: the oldest waiting report gives way.
            log.LogWarning("{Count} game-service reports are waiting for {What}; the oldest ({Kind} of {Id}) gives way",
                _reports.Count, waitingFor, _reports[0].What, _reports[0].Id);
            _reports.RemoveAt(0);
        }
        _reports.Add(report);
        log.LogDebug("The {What} of {Id} is kept until {Waiting} takes it", report.What, report.Id, waitingFor);
    }

    /// <summary>Puts <paramref name="report"/> in the place of the one at <paramref name="index"/> and saves the queue.</summary>
    public void Replace(int index, PendingReport report)
    {
        _reports[index] = report;
        Save();
    }

    /// <summary>
    /// True while the file holds every report in the queue: a report is kept for the next run only once it is on
    /// disk. False after a <see cref="Save"/> that could not write (a full disk), until one that could.
    /// </summary>
    public bool OnDisk => _onDisk;

    private volatile bool _onDisk = true;

    /// <summary>Writes the queue to its file (or removes the file when the queue is empty); false when it could not.</summary>
    public bool Save()
    {
        if (_reports.Count == 0)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The reports in it are in the store now; left there, a score would be written a second time.
                log.LogWarning("Kept game-service reports {Path} could not be removed ({Reason})", path, LogText.Quote(ex.Message));
            }
            // Nothing is waiting, so nothing can be lost whatever the file holds.
            _onDisk = true;
            return true;
        }
        var written = AtomicFile.TryWriteJson(path, json =>
        {
            json.WriteStartObject();
            json.WriteNumber("version", 1);
            json.WriteStartArray("reports");
            foreach (var report in _reports)
            {
                json.WriteStartObject();
                json.WriteNumber("kind", (int)report.Kind);
                json.WriteString("id", report.Id);
                json.WriteNumber("value", report.Value);
                if (report.Body is not null)
                {
                    json.WriteString("body", report.Body);
                }
                if (report.Held)
                {
                    json.WriteBoolean("held", true);
                }
                if (report.At is { } at)
                {
                    json.WriteString("at", StoredTime.Write(at));
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }, log, "the kept game-service reports");
        if (written && !_onDisk)
        {
            log.LogInformation("The {Count} game-service reports waiting for {What} are on disk again", _reports.Count, waitingFor);
        }
        _onDisk = written;
        return written;
    }

    /// <summary>
    /// At the end of a run: one more try to put the queue on disk, and the log says whether the reports still waiting
    /// are kept for the next run or lost with this one. False when they are lost.
    /// </summary>
    public bool KeepForNextRun()
    {
        if (_reports.Count == 0)
        {
            return true;
        }
        if (!_onDisk && !Save())
        {
            log.LogError("{Count} game-service reports waiting for {What} could not be written to {Path}; they are lost with this run",
                _reports.Count, waitingFor, path);
            return false;
        }
        log.LogInformation("{Count} game-service reports waiting for {What} are kept in {Path} for the next run", _reports.Count, waitingFor, path);
        return true;
    }

    /// <summary>Reads the reports an earlier run kept, keeping those <paramref name="known"/> still accepts.</summary>
    public void Load(Func<PendingReport, bool> known)
    {
        if (!FileEntry.Exists(path))
        {
            return;
        }
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(FileEntry.ReadSmall(path, 4 * 1024 * 1024));
            foreach (var item in document.RootElement.GetProperty("reports").EnumerateArray())
            {
                var report = new PendingReport((ReportKind)item.GetProperty("kind").GetInt32(),
                    item.GetProperty("id").GetString() ?? string.Empty, item.GetProperty("value").GetInt64(),
                    item.TryGetProperty("body", out var body) ? body.GetString() : null,
                    item.TryGetProperty("held", out var held) && held.GetBoolean(),
                    item.TryGetProperty("at", out var at) ? StoredTime.Parse(at.GetString() ?? string.Empty) : null);
                // The catalogue may have changed since: what it no longer knows is dropped.
                if (Enum.IsDefined(report.Kind) && known(report) && _reports.Count < capacity)
                {
                    _reports.Add(report);
                }
            }
            log.LogInformation("{Count} game-service reports kept from an earlier run wait for {What}", _reports.Count, waitingFor);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException
            or FormatException or IOException or UnauthorizedAccessException)
        {
            _reports.Clear();
            AtomicFile.KeepAside(path, clock.Now,
                aside => log.LogError("Kept game-service reports {Path} could not be read ({Reason}); kept aside as {Aside}",
                    path, LogText.Quote(ex.Message), aside),
                keep => log.LogError("Kept game-service reports {Path} could not be read nor kept aside ({Reason})", path, LogText.Quote(keep.Message)));
        }
    }
}

/// <summary>
/// <see cref="SaveUpload"/>: the newest save record, replaced while it waits; <see cref="SaveKeep"/>: a record
/// that must reach the server as a version of its own (the side not chosen), never folded. Both carry the version
/// they are based on in <see cref="PendingReport.Value"/>.
/// </summary>
internal enum ReportKind : byte { Reveal, Unlock, Increment, Score, OpenRound, RoundResult, Achievements, SaveUpload, SaveKeep }

/// <summary>
/// One report to the game service, as it waits in the queue. <see cref="Body"/> is the request a server report
/// sends, as JSON; a <see cref="Held"/> one is not sent yet (a round result while a continue may still follow);
/// <see cref="At"/> is when the game made it, the time the local store writes with it.
/// </summary>
internal readonly record struct PendingReport(ReportKind Kind, string Id, long Value, string? Body = null, bool Held = false, DateTime? At = null)
{
    public string What => Kind switch
    {
        ReportKind.Reveal => "reveal",
        ReportKind.Unlock => "unlock",
        ReportKind.Increment => "increment",
        ReportKind.OpenRound => "opening",
        ReportKind.RoundResult => "result",
        ReportKind.Achievements => "achievements",
        ReportKind.SaveUpload => "save upload",
        ReportKind.SaveKeep => "kept save",
        _ => "score report",
    };
}
