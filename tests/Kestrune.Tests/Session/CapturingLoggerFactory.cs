/*
 * Collects log text for tests to search: the loggers it creates write to one shared queue, so
 * lines of different categories sit together in the order they arrived. The queue is concurrent,
 * so logging threads can add lines while a test counts them.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Kestrune.Tests.Session;

/// <summary>Keeps every formatted line the local server logs, at every level.</summary>
public sealed class CapturingLoggerFactory : ILoggerFactory
{
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>
    /// Counts matching lines, not occurrences, and is case-sensitive.
    /// </summary>
    public int Count(string contains) => Lines.Count(l => l.Contains(contains, StringComparison.Ordinal));

    public ILogger CreateLogger(string categoryName) => new Logger(Lines);

    public void AddProvider(ILoggerProvider provider) { }

    public void Dispose() { }

    sealed class Logger(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Only the formatter's text is kept; level, category and event id are dropped, and an
        /// exception shows only if the formatter includes it.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception));
    }
}
