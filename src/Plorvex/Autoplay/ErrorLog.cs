/*
 * Collects log entries of level Error and above in one list shared by the loggers it hands out.
 * CreateLogger gives each category a nested Logger, which formats its entries and passes them to
 * Add. A lock guards the list, as logging and reading Errors may happen on different threads.
 */
using Microsoft.Extensions.Logging;

namespace Plorvex.Autoplay;

/// <summary>A logger provider that keeps every error (and worse) logged during the run, for the bot's report.</summary>
public sealed class ErrorLog : ILoggerProvider
{
    private readonly List<string> _errors = new();
    private readonly Lock _gate = new();

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_gate)
            {
                // A copy, so a caller can go through it while further errors are added.
                return _errors.ToArray();
            }
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private void Add(string entry)
    {
        lock (_gate)
        {
            _errors.Add(entry);
        }
    }

    private sealed class Logger(ErrorLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }
            var message = $"{category}: {formatter(state, exception)}";
            // With an exception the entry ends in its type and message, as in "Category: text
            // (IOException: disk full)".
            owner.Add(exception is null ? message : $"{message} ({exception.GetType().Name}: {exception.Message})");
        }
    }
}
