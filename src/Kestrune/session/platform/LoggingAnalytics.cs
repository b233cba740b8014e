using Kestrune.Framework;

namespace Kestrune.Session;

/// <summary>The desktop has no analytics service: events are written to the log only.</summary>
public sealed class LoggingAnalytics : IAnalytics
{
    public void LogLogin(string method, bool success) =>
        LogSystem.Log("[Analytics] login method={0} success={1}", method, success ? "true" : "false");

    public void LogEvent(string name, string parameter, string value) =>
        LogSystem.Log("[Analytics] {0} {1}={2}", name, parameter, value);
}
