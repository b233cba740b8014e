using Kestrune.Engine;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Framework;

/// <summary>One entry of the log hub.</summary>
public sealed record LogHubEntry(
    string LoggerName,
    LogType LogType,
    DateTime Timestamp,
    string Message,
    Object? Context = null,
    Exception? Exception = null,
    string? StackTrace = null,
    object? State = null);
