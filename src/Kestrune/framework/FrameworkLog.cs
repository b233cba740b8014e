using System.Diagnostics;

namespace Kestrune.Framework;

/// <summary>The framework's one door to the engine log.</summary>
internal static class FrameworkLog
{
    internal static Action<FrameworkLogLevel, object?> Writer = static (_, _) => { };

    internal static void Write(FrameworkLogLevel level, object? message) => Writer(level, message);

    /// <summary>The current call stack as text, without the logging frames.</summary>
    internal static string StackText() => new StackTrace(2, true).ToString().TrimEnd('\r', '\n');
}
