/*
 * Each enabled log call becomes one timestamped string that goes to up to three places: a bounded
 * in-memory queue, standard error and a file. A logger holds only its owner and category; it
 * checks the level and formats the message, then the provider's Write builds the entry and sends
 * it out. One lock covers the queue and both writers, so entries from several threads reach each
 * of them in the same order. A file that fails to open or to take a write is dropped, and the
 * other outputs carry on.
 */
using System.Text;
using Microsoft.Extensions.Logging;

namespace Plorvex.Platform.Diagnostics;

/// <summary>
/// Writes log lines to standard error and, when given a path, to a log file (the previous run's file is kept
/// as <c>.1</c>). Lines are written whole and flushed, so a crash keeps everything before it.
/// </summary>
public sealed class PlorvexLoggerProvider : ILoggerProvider
{
    /// <summary>
    /// Held for every use of _recent and, once the constructor is done, of _file.
    /// </summary>
    private readonly object _gate = new();
    private readonly TextWriter? _stderr;
    private readonly Queue<string> _recent = new(RecentCapacity);
    /// <summary>
    /// Null when no path was given, the open failed, a write failed or the provider was disposed;
    /// Write then skips the file.
    /// </summary>
    private StreamWriter? _file;

    /// <summary>How many of the newest lines <see cref="RecentLines"/> keeps (for a crash report).</summary>
    public const int RecentCapacity = 50;

    public PlorvexLoggerProvider(string? logFile, bool writeToStandardError = true, LogLevel minimum = LogLevel.Information)
    {
        Minimum = minimum;
#pragma warning disable RS0030 // The logger is the one place that writes to the console.
        _stderr = writeToStandardError ? Console.Error : null;
#pragma warning restore RS0030
        if (logFile is not null)
        {
            try
            {
                // The move must come before the open, because FileMode.Create would empty the old
                // file. A failed move also lands in the catch, so no file is opened at all.
                if (File.Exists(logFile))
                {
                    File.Move(logFile, logFile + ".1", overwrite: true);
                }
                _file = new StreamWriter(new FileStream(logFile, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
                // Set only once the open has succeeded, and kept after the file is dropped, so a
                // non-null path does not prove that the file is still being written.
                LogFile = logFile;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _stderr?.WriteLine($"warn: log file {LogText.Quote(logFile)} could not be opened ({LogText.Quote(ex.Message)}); logging to standard error only");
            }
        }
    }

    public LogLevel Minimum { get; }
    public string? LogFile { get; }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>The newest lines written, oldest first, at most <see cref="RecentCapacity"/>.</summary>
    public IReadOnlyList<string> RecentLines()
    {
        lock (_gate)
        {
            // A copy, so the caller can go through it while other threads keep logging.
            return [.. _recent];
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            DropFile();
        }
    }

    private void Write(LogLevel level, string category, string message, Exception? exception)
    {
        // The time is taken before the lock, so entries from two threads can stand slightly out of
        // time order.
        var line = new StringBuilder(128)
            .Append(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ"))
            .Append(' ').Append(Label(level)).Append(' ').Append(category).Append(": ").Append(LogText.EscapeControls(message));
        if (exception is not null)
        {
            line.Append(Environment.NewLine).Append(exception);
        }
        var text = line.ToString();
        lock (_gate)
        {
            // Makes room before adding: the 51st entry pushes out the first. An entry with an
            // exception spans several lines but counts as one.
            if (_recent.Count == RecentCapacity)
            {
                _recent.Dequeue();
            }
            _recent.Enqueue(text);
            _stderr?.WriteLine(text);
            if (_file is not null)
            {
                try
                {
                    _file.WriteLine(text);
                    _file.Flush();
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // A full disk must not stop the game: the file is given up, standard error goes on.
                    _stderr?.WriteLine($"warn: log file {LogText.Quote(LogFile)} can no longer be written ({LogText.Quote(ex.Message)}); logging to standard error only");
                    DropFile();
                }
            }
        }
    }

    private void DropFile()
    {
        // Callers hold _gate. The field is cleared first, so even if Dispose throws while
        // flushing, later writes no longer touch this file.
        var file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Its last buffered line cannot reach the disk either.
        }
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        LogLevel.Critical => "crit",
        _ => "none",
    };

    private sealed class Logger(PlorvexLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// None is the highest level value, so the comparison alone would let it through.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= owner.Minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                owner.Write(logLevel, category, formatter(state, exception), exception);
            }
        }
    }
}
