using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Storage;

namespace Plorvex.Hosting;

/// <summary>
/// Turns an exception nothing handled, on the main thread or any other, into a crash report in the data folder
/// and the exit code <see cref="ExitCode"/>. The process ends before anything unwinds, so no shutdown step
/// (saving among them) runs on state the failure may have left half done: the save stays as last handed over.
/// What the file writer still holds was taken whole before the failure, so it is written before the end.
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

    /// <summary>How long the end waits for the file writer; a disk that hangs must not keep a crashed game open.</summary>
    public static readonly TimeSpan FinalWriteTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Writes the report and ends the process; written to be used as an exception filter, so it never returns.</summary>
    public bool Report(Exception exception)
    {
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
