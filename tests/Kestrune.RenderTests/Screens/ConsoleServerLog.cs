using Microsoft.Extensions.Logging;

namespace Kestrune.RenderTests.Screens;

/// <summary>The local server's log lines on the picture taker's output, after "server:", for a failed road to show.</summary>
internal sealed class ConsoleServerLog : ILoggerFactory, ILogger
{
    public ILogger CreateLogger(string categoryName) => this;

    public void AddProvider(ILoggerProvider provider) { }

    public void Dispose() { }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (IsEnabled(logLevel)) Console.WriteLine("server: " + formatter(state, exception));
    }
}
