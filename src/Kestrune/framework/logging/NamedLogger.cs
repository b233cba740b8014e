using Kestrune.Engine;

namespace Kestrune.Framework;

/// <summary>A logger with a name that publishes its entries to the <see cref="LogHub"/>. Any thread may call.</summary>
public sealed class NamedLogger(string name)
{
    public string Name { get; } = name;

    public void Log(string format, object?[] args) => Publish(LogType.Log, LogText.Format(format, args));

    public void LogWarning(string format, object?[] args) => Publish(LogType.Warning, LogText.Format(format, args));

    public void LogError(string format, object?[] args) => Publish(LogType.Error, LogText.Format(format, args));

    public void LogException(Exception exception) =>
        LogHub.Publish(new LogHubEntry(Name, LogType.Exception, FrameworkClock.LocalNow(), exception.ToString(), Exception: exception));

    void Publish(LogType type, string message) => LogHub.Publish(new LogHubEntry(Name, type, FrameworkClock.LocalNow(), message));
}
