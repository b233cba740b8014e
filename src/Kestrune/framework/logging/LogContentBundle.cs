/*
 * Publishes log entries under one fixed name, through a logger made on first use.
 */
namespace Kestrune.Framework;

/// <summary>The log channel "ContentBundleManager".</summary>
public sealed class LogContentBundle : LogWrapper<LogContentBundle>
{
    public override NamedLogger GetLogger() => LoggerNamed("ContentBundleManager");
}
