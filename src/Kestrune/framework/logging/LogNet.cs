namespace Kestrune.Framework;

/// <summary>The log channel "Net".</summary>
public sealed class LogNet : LogWrapper<LogNet>
{
    public override NamedLogger GetLogger() => LoggerNamed("Net");
}
