/*
 * Gathers a server's log lines in one queue that a test can search. Once a test adds the provider
 * to the logging builder, the loggers CreateLogger hands out all write to their owner's Lines.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Plorvex.Server.Tests.Support;

/// <summary>Every log line the server writes, at every level, with its exception.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Concurrent, because requests handled in parallel may log at the same moment.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Formatters usually leave the exception out, so it is appended in full, message and stack
        /// trace included.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
