namespace Kestrune.Framework;

/// <summary>The log channel "System".</summary>
public sealed class LogSystem : LogWrapper<LogSystem>
{
    public override NamedLogger GetLogger() => LoggerNamed("System");
}
