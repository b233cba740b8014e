namespace Kestrune.Framework;

/// <summary>The log channel "Battle".</summary>
public sealed class LogBattle : LogWrapper<LogBattle>
{
    public override NamedLogger GetLogger() => LoggerNamed("Battle");
}
