using Kestrune.Engine;

namespace Kestrune.Framework;

/// <summary>
/// The direct logging front: formats a text and writes it straight to the engine log. Errors carry
/// the current stack. Any thread may call; a text that cannot be formatted is logged unchanged.
/// </summary>
public static class CDebug
{
    public static void Log(object? format, params object?[] args) =>
        Debug.Log(format is string s ? LogText.Format(s, args) : format);

    public static void LogWarning(object? format, params object?[] args) =>
        Debug.LogWarning(format is string s ? LogText.Format(s, args) : format);

    /// <summary>Formats only when there are arguments, then appends a line break and the stack (never formatted).</summary>
    public static void LogError(object? format, params object?[] args) =>
        Debug.LogError(format is string s ? LogText.ErrorWithStack(s, args, StackTraceUtility.ExtractStackTrace()) : format);

    public static void Assert(bool condition) { }

    public static void Assert(bool condition, string? text) { }

    /// <summary>Writes an error when <paramref name="condition"/> is false; <paramref name="pauseOnFail"/> has no effect.</summary>
    public static void Assert(bool condition, string? text, bool pauseOnFail)
    {
        if (condition) return;
        Debug.LogError(LogText.AssertFailed(text, StackTraceUtility.ExtractStackTrace()));
    }
}
