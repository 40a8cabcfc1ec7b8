/*
 * Turns each log call into a level and finished text in one list, under a lock that reads also
 * take, so threads can log while a test looks.
 */
using Microsoft.Extensions.Logging;

namespace Plorvex.Testing;

/// <summary>Keeps every log entry so a test can check that an error was (or was not) reported.</summary>
public sealed class RecordingLogger : ILogger
{
    private readonly List<(LogLevel Level, string Message)> _entries = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (_entries)
            {
                // A copy, so enumerating it is unaffected by later entries.
                return _entries.ToArray();
            }
        }
    }

    public IEnumerable<string> Errors => Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message);

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_entries)
        {
            // With an exception, "save failed" and "disk full" become "save failed | disk full";
            // its type and stack are dropped.
            _entries.Add((logLevel, formatter(state, exception) + (exception is null ? "" : " | " + exception.Message)));
        }
    }
}
