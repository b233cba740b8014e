namespace Kestrune.Framework;

/// <summary>
/// A named log channel: its calls become entries on the <see cref="LogHub"/>. A channel whose
/// <see cref="GetLogger"/> answers none is off and formats nothing. Any thread may call.
/// </summary>
public abstract class LogWrapper<T> : TSingleton<T> where T : LogWrapper<T>, new()
{
    static NamedLogger? logger;

    /// <summary>The channel's logger, or none when the channel is off.</summary>
    public abstract NamedLogger? GetLogger();

    /// <summary>The channel's logger with <paramref name="name"/>, made once per channel class.</summary>
    protected static NamedLogger LoggerNamed(string name)
    {
        var current = Volatile.Read(ref logger);
        if (current is not null) return current;
        Interlocked.CompareExchange(ref logger, new NamedLogger(name), null);
        return logger!;
    }

    public static void Log(string format, params object?[] args) => I.GetLogger()?.Log(format, args);

    public static void LogWarning(string format, params object?[] args) => I.GetLogger()?.LogWarning(format, args);

    public static void LogError(string format, params object?[] args) => I.GetLogger()?.LogError(format, args);

    public static void LogException(Exception exception) => I.GetLogger()?.LogException(exception);
}
