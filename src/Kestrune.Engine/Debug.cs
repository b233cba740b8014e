using System.Globalization;
using Kestrune.Engine.Core;
using Kestrune.Engine.Logging;

namespace Kestrune.Engine;

/// <summary>
/// The engine log. Any thread may log. Each line goes to the sinks at once (on the logging thread) and
/// raises <see cref="Application.logMessageReceived"/> on the main thread: at once when logged there,
/// otherwise through the dispatcher at the next frame.
/// </summary>
public static class Debug
{
    static readonly object sinkGate = new();
    static ILogSink[] sinks = [];

    /// <summary>Adds a sink for every line of the process (console, file, test capture).</summary>
    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (sinkGate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (sinkGate) sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
    }

    public static void Log(object? message, Object? context = null) => Write(LogType.Log, Text(message), "", context);

    public static void LogWarning(object? message, Object? context = null) => Write(LogType.Warning, Text(message), "", context);

    /// <summary>An error line, with the caller's stack.</summary>
    public static void LogError(object? message, Object? context = null) =>
        Write(LogType.Error, Text(message), StackTraceUtility.ExtractStackTrace(), context);

    /// <summary>An uncaught failure: the exception's type and message, with its stack.</summary>
    public static void LogException(Exception exception, Object? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message,
            StackTraceUtility.ExtractStringFromException(exception), context);
    }

    public static void LogAssertion(object? message, Object? context = null) =>
        Write(LogType.Assert, Text(message), StackTraceUtility.ExtractStackTrace(), context);

    /// <summary>Logs an assertion failure when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message = null, Object? context = null)
    {
        if (!condition) LogAssertion(message ?? "Assertion failed", context);
    }

    /// <summary>Formats with the invariant culture.</summary>
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(CultureInfo.InvariantCulture, format, args));

    public static void LogWarningFormat(string format, params object?[] args) =>
        LogWarning(string.Format(CultureInfo.InvariantCulture, format, args));

    public static void LogErrorFormat(string format, params object?[] args) =>
        LogError(string.Format(CultureInfo.InvariantCulture, format, args));

    /// <summary>A line of any type, formatted with the invariant culture; <see cref="LogOption.NoStacktrace"/> leaves the stack out.</summary>
    public static void LogFormat(LogType logType, LogOption logOptions, Object? context, string format, params object?[] args)
    {
        string text = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
        bool stack = logOptions != LogOption.NoStacktrace && logType is LogType.Error or LogType.Assert or LogType.Exception;
        Write(logType, text, stack ? StackTraceUtility.ExtractStackTrace() : "", context);
    }

    static string Text(object? message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "",
    };

    internal static void Write(LogType type, string message, string stackTrace, Object? context)
    {
        var runtime = EngineRuntime.Current;
        var entry = new LogEntry(type, message, stackTrace, context, runtime?.Clock.UtcNow ?? DateTime.UtcNow,
            Environment.CurrentManagedThreadId);
        var current = sinks;
        foreach (var sink in current)
        {
            try { sink.Write(entry); }
            catch (Exception)
            {
                // A broken sink must not break logging, nor log about itself.
            }
        }
        runtime?.RaiseLogMessage(entry);
    }
}
