using Kestrune.Net;
using Kestrune.Framework;

namespace Kestrune.Protocol.Lobby;

/// <summary>
/// The lobby connection's notification handler: traces each notification and runs its listener on a later
/// main-thread step. A failing listener is left to the main-thread hand-off, which logs it and goes on.
/// </summary>
public sealed class LobbyNotifyServiceHandler : LobbyClientService.NotifyHandler
{
    protected override void Notify(string fnName, Func<bool> callback)
    {
        NetMainThread.Post(() =>
        {
            LogNetPacket.Log("[RecvNotify] {0}", fnName);
            if (!callback())
                LogNet.LogWarning("{0} Can't Find Listener", fnName);
        });
    }
}
