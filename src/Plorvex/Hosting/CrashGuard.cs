using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Storage;

namespace Plorvex.Hosting;

/// <summary>
/// Turns an exception nothing handled, on the main thread or any other, into a crash report in the data folder
/// and the exit code <see cref="ExitCode"/>. The process ends before anything unwinds, so no shutdown step
/// (saving among them) runs on state the failure may have left half done: the save stays as last handed over.
/// What the file writer still holds was taken whole before the failure, so it is written before the end. A
/// failure on another thread stops the main thread at its next shutdown step (<see cref="HoldIfFailing"/>), so the
/// run cannot end as a clean one while the report is being written. A marker kept while the game runs tells the
/// next start of a death nothing could report.
/// </summary>
internal sealed class CrashGuard
{
    /// <summary>The exit code of a run that ended on an unhandled exception (sysexits' internal software error).</summary>
    public const int ExitCode = 70;

    private readonly object _gate = new();
    private readonly string _dataPath;
    private readonly TextWriter _error;
    private PlorvexLoggerProvider? _logs;
    private ILogger? _log;
    private BackgroundFileWriter? _files;
    private int _failing;
    private bool _marked;

    private CrashGuard(string dataPath, TextWriter error)
    {
        _dataPath = dataPath;
        _error = error;
    }

    /// <summary>
    /// Reports exceptions of other threads from now on; the main thread's go through <see cref="Report"/>. The
    /// native build raises no event for an async void method that fails with no synchronization context (it fails
    /// fast at once); the world's main-thread context is what brings the game's async listeners here instead.
    /// </summary>
    public static CrashGuard Install(string dataPath, TextWriter error)
    {
        var guard = new CrashGuard(dataPath, error);
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex)
            {
                guard.Report(ex);
            }
        };
        return guard;
    }

    /// <summary>Where the report takes its last log lines from, and where the crash itself is logged.</summary>
    public void Attach(PlorvexLoggerProvider logs, ILogger log)
    {
        lock (_gate)
        {
            _logs = logs;
            _log = log;
        }
    }

    /// <summary>The writer whose waiting files are written before the process ends.</summary>
    public void Attach(BackgroundFileWriter files)
    {
        lock (_gate)
        {
            _files = files;
        }
    }

    /// <summary>
    /// Begins the run: a marker a clean end removes goes into the data folder, and one an earlier run left (it ended
    /// without a word) becomes a crash report from that run's log (<paramref name="previousLog"/>). Returns the newest
    /// report the player has not been told about, for the main menu's notice.
    /// </summary>
    public string? BeginRun(string previousLog, ILogger log)
    {
        CrashReport.CleanTemporaries(_dataPath);
        AtomicFile.CleanTemporaries(_dataPath, RunMarker.FileName);
        if (RunMarker.Read(_dataPath) is { } lastRun)
        {
            try
            {
                var path = CrashReport.WriteUnreported(_dataPath, GameVersion.Text, lastRun, RunMarker.LogTail(previousLog, PlorvexLoggerProvider.RecentCapacity),
                    DateTime.UtcNow);
                log.LogWarning("The last run ({Run}) ended without closing; a crash report was saved to {Path}", lastRun, LogText.Quote(path));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.LogError("The last run ({Run}) ended without closing, and no crash report could be written ({Reason})", lastRun, LogText.Quote(ex.Message));
            }
        }
        try
        {
            RunMarker.Write(_dataPath, Environment.ProcessId, DateTime.UtcNow);
            lock (_gate)
            {
                _marked = true;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The run marker {Path} could not be written ({Reason}); if this run dies without a word, the next start cannot tell",
                LogText.Quote(Path.Combine(_dataPath, RunMarker.FileName)), LogText.Quote(ex.Message));
        }
        return CrashReport.TakeUnseen(_dataPath, reason =>
            log.LogWarning("The crash notice could not be recorded as shown ({Reason}); it shows again at the next start", LogText.Quote(reason)));
    }

    /// <summary>A clean end: the marker goes, so the next start finds nothing to report.</summary>
    public void EndRun()
    {
        HoldIfFailing();
        lock (_gate)
        {
            if (_marked)
            {
                RunMarker.Remove(_dataPath);
                _marked = false;
            }
        }
    }

    /// <summary>Whether a failure is being reported (the process is about to end with <see cref="ExitCode"/>).</summary>
    public bool Failing => Volatile.Read(ref _failing) != 0;

    /// <summary>
    /// Called between the steps of the end: once another thread failed, nothing more of the end runs here (the
    /// reporting thread ends the process), so a half-finished state is not saved and the exit is not a clean one.
    /// </summary>
    public void HoldIfFailing()
    {
        if (Failing)
        {
            Thread.Sleep(Timeout.Infinite);
        }
    }

    /// <summary>How long the end waits for the file writer; a disk that hangs must not keep a crashed game open.</summary>
    public static readonly TimeSpan FinalWriteTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Writes the report and ends the process; written to be used as an exception filter, so it never returns.</summary>
    public bool Report(Exception exception)
    {
        Volatile.Write(ref _failing, 1);
        lock (_gate)
        {
            try
            {
                _log?.LogCritical(exception, "Plorvex closed unexpectedly");
                var path = CrashReport.Write(_dataPath, GameVersion.Text, exception, _logs?.RecentLines() ?? [], DateTime.UtcNow);
                _log?.LogCritical("Crash report saved to {Path}", path);
                if (_log is null)
                {
                    _error.WriteLine($"Plorvex closed unexpectedly: {exception.Message}; report saved to {path}");
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _error.WriteLine($"Plorvex closed unexpectedly ({exception.Message}); no crash report could be written: {ex.Message}");
                // The marker stays, so the next start still tells of the crash.
                _marked = false;
            }
            if (_marked)
            {
                // Reported: the next start tells of this report, not of a run that ended without a word.
                RunMarker.Remove(_dataPath);
            }
            if (_files is { } files && !files.Flush(FinalWriteTimeout))
            {
                _log?.LogError("Not every file waiting to be written was written before the end");
            }
            _logs?.Dispose();
            _error.Flush();
            Environment.Exit(ExitCode);
            return true;
        }
    }
}
