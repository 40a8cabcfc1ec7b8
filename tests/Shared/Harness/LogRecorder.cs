/*
 * Collects log entries from loggers of different categories in one shared list. Each logger made
 * by CreateLogger holds its category and a reference to the recorder, and appends to the
 * recorder's list under a lock. Messages and Errors filter a snapshot taken through Entries.
 */
using Microsoft.Extensions.Logging;

namespace Plorvex.Testing;

/// <summary>A logger factory that keeps every entry with its category, so a test can read what a service did.</summary>
public sealed class LogRecorder : ILoggerFactory
{
    private readonly List<(string Category, LogLevel Level, string Message)> _entries = new();

    public IReadOnlyList<(string Category, LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (_entries)
            {
                // Returns a copy, so a caller can enumerate it while other threads go on logging.
                return _entries.ToArray();
            }
        }
    }

    public IEnumerable<string> Messages(string category) =>
        Entries.Where(e => e.Category == category).Select(e => e.Message);

    public IEnumerable<string> Errors => Entries.Where(e => e.Level >= LogLevel.Error).Select(e => $"{e.Category}: {e.Message}");

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }

    private sealed class Logger(LogRecorder owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (owner._entries)
            {
                // The exception reaches only the formatter; its text is kept only where the
                // formatter includes it.
                owner._entries.Add((category, logLevel, formatter(state, exception)));
            }
        }
    }
}
