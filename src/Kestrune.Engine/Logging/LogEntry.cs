namespace Kestrune.Engine.Logging;

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogType Type, string Message, string StackTrace, Object? Context, DateTime TimeUtc, int ThreadId);
