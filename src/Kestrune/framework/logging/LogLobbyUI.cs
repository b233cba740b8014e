namespace Kestrune.Framework;

/// <summary>The log channel "LobbyUI".</summary>
public sealed class LogLobbyUI : LogWrapper<LogLobbyUI>
{
    public override NamedLogger GetLogger() => LoggerNamed("LobbyUI");
}
