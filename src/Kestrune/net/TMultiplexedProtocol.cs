namespace Kestrune.Net;

/// <summary>Notification names are the service name, this separator and the bare name ("noti:G2C_BattleStartNotify").</summary>
public static class TMultiplexedProtocol
{
    public const string SEPARATOR = ":";
}
