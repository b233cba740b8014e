using System.Diagnostics;

namespace Kestrune.Engine;

/// <summary>Stack text for log lines.</summary>
public static class StackTraceUtility
{
    /// <summary>The caller's stack as text, one frame per line, innermost first.</summary>
    public static string ExtractStackTrace() => new StackTrace(1, true).ToString();

    /// <summary>The exception's stack with its inner exceptions, as text.</summary>
    public static string ExtractStringFromException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var text = exception.StackTrace ?? "";
        for (var inner = exception.InnerException; inner is not null; inner = inner.InnerException)
            text += Environment.NewLine + "Rethrow as " + inner.GetType().Name + ": " + inner.Message + Environment.NewLine + inner.StackTrace;
        return text;
    }
}
