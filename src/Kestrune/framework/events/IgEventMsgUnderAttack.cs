/*
 * Delivers the hit record of a hit event, taken from the fired parameter at construction and again
 * at each refill.
 */
namespace Kestrune.Framework;

public class IgEventMsgUnderAttack : IgEventMsg
{
    public IHitMessage? hitMessage { get; private set; }

    public IgEventMsgUnderAttack(eIgEventType eventType, int playerId, object? param) : base(eventType, playerId, param) => hitMessage = Take(param);

    internal override void Refill(int playerId, object? param)
    {
        base.Refill(playerId, param);
        hitMessage = Take(param);
    }

    static IHitMessage? Take(object? param)
    {
        if (param is null) return null;
        if (param is IHitMessage hit) return hit;
        // A wrong type is logged and becomes null, so listeners still get the message.
        CDebug.LogError("IgEventMsgUnderAttack: init fail");
        return null;
    }
}
