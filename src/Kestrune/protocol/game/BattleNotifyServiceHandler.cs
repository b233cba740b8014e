using Kestrune.Net;
using Kestrune.Framework;

namespace Kestrune.Protocol.Game;

/// <summary>
/// The game connection's notification handler: every notification's listener runs on a later main-thread
/// step, never inside the socket's frame processing. A failing listener is logged and the next
/// notification is handled as usual. <paramref name="roundOver"/> runs at once, where the round's end or
/// failure is read.
/// </summary>
public sealed class BattleNotifyServiceHandler(Action? roundOver = null) : GameClientService.NotifyHandler
{
    protected override void Notify(string fnName, Func<bool> callback)
    {
        // Not a step later with the listeners: what the frame would relay in between reaches a server whose
        // round is over.
        if (roundOver is not null && fnName is nameof(GameClientService.Iface.G2C_BattleEndNotify) or nameof(GameClientService.Iface.G2C_BattleFailedResultNotify))
            roundOver();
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
