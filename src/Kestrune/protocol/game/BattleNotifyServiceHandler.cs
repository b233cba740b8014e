using Kestrune.Net;
using Kestrune.Framework;

namespace Kestrune.Protocol.Game;

/// <summary>
/// The game connection's notification handler: every notification's listener runs on a later main-thread
/// step, never inside the socket's frame processing. A failing listener is logged and the next
/// notification is handled as usual.
/// </summary>
public sealed class BattleNotifyServiceHandler : GameClientService.NotifyHandler
{
    protected override void Notify(string fnName, Func<bool> callback)
    {
        NetMainThread.Post(() =>
        {
            try
            {
                if (!callback())
                    LogNet.LogWarning("{0} Can't Find Listener", fnName);
            }
            catch (Exception e)
            {
                LogNet.LogException(e);
            }
        });
    }
}
