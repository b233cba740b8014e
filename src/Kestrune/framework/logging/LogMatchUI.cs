namespace Kestrune.Framework;

/// <summary>The log channel "MatchUI".</summary>
public sealed class LogMatchUI : LogWrapper<LogMatchUI>
{
    public override NamedLogger GetLogger() => LoggerNamed("MatchUI");
}
