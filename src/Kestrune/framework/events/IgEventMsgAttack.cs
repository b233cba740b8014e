/*
 * Carries the hit record of an attack event; a null parameter leaves it null, and another type is
 * logged, not thrown.
 */
namespace Kestrune.Framework;

public class IgEventMsgAttack : IgEventMsg
{
    public readonly IHitMessage? hitMessage;

    public IgEventMsgAttack(eIgEventType eventType, int playerId, object? param) : base(eventType, playerId, param)
    {
        if (param is null) return;
        if (param is IHitMessage hit) hitMessage = hit;
        else CDebug.LogError("IgEventMsgAttack: init fail");
    }
}
