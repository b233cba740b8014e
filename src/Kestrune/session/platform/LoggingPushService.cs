using Kestrune.Framework;

namespace Kestrune.Session;

/// <summary>The desktop has no push service: requests are logged and no id ever arrives.</summary>
public sealed class LoggingPushService : IPushService
{
    public void Initialize(Action<bool, string> onRegistration) => LogSystem.Log("[Push] no push service on this platform");

    public void RequestPushId() => LogSystem.Log("[Push] push id requested; none on this platform");
}
