using System.Globalization;

namespace Kestrune.Framework;

/// <summary>Formatting rules shared by <see cref="CDebug"/> and the log channels.</summary>
public static class LogText
{
    /// <summary>
    /// Formats with the invariant culture. A text that is not a valid format (a stray brace, a
    /// placeholder beyond the arguments) comes back unchanged: a log call never fails its caller.
    /// </summary>
    public static string Format(string format, object?[]? args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args ?? []);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    /// <summary>
    /// The text of an error line: the message formatted only when there are arguments, then a line
    /// break and the stack. The stack is appended after formatting, so braces in it are never read
    /// as placeholders.
    /// </summary>
    public static string ErrorWithStack(string format, object?[]? args, string stack)
    {
        string message = args is { Length: > 0 } ? Format(format, args) : format;
        return message + "\n" + stack;
    }

    /// <summary>
    /// A credential as it may stand in a log line or an analytics event: its first four characters and
    /// "…", enough to tell two apart, never enough to sign in with. Empty stays empty.
    /// </summary>
    public static string Secret(string? value)
    {
        if (string.IsNullOrEmpty(value)) return string.Empty;
        return value.Length <= 4 ? "…" : value[..4] + "…";
    }

    /// <summary>The assert line: "assert failed! " + text + two line breaks + stack + line break.</summary>
    public static string AssertFailed(string? text, string stack) => "assert failed! " + text + "\n\n" + stack + "\n";
}
