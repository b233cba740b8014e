/*
 * Hands the log calls of one category to the shared provider, which holds the minimum level and
 * writes the file.
 */
using Microsoft.Extensions.Logging;

namespace Kestrune.LocalServer.Logging;

/// <summary>One category's logger of a <see cref="FileLoggerProvider"/>.</summary>
sealed class FileLogger(FileLoggerProvider provider, string category) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => provider.IsEnabled(logLevel);

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Checked first, so a suppressed line costs no formatting.
        if (IsEnabled(logLevel))
            provider.Write(logLevel, category, formatter(state, exception), exception);
    }
}
