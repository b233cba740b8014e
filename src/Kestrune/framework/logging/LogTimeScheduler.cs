/*
 * Publishes log entries under one fixed name, through a logger made on first use.
 */
namespace Kestrune.Framework;

/// <summary>The log channel "TimeScheduler".</summary>
public sealed class LogTimeScheduler : LogWrapper<LogTimeScheduler>
{
    public override NamedLogger GetLogger() => LoggerNamed("TimeScheduler");
}
