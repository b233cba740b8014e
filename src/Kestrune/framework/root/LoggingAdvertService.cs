namespace Kestrune.Framework;

/// <summary>The desktop has no advert service: starting it only says so.</summary>
public sealed class LoggingAdvertService : IAdvertService
{
    public void Initialize(string gameId) => CDebug.Log("[Advert] No advert service on this platform; game id {0} not started.", gameId);
}
