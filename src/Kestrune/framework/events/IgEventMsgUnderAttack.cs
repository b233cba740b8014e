namespace Kestrune.Framework;

public class IgEventMsgUnderAttack : IgEventMsg
{
    public readonly IHitMessage? hitMessage;

    public IgEventMsgUnderAttack(eIgEventType eventType, int playerId, object? param) : base(eventType, playerId, param)
    {
        if (param is null) return;
        if (param is IHitMessage hit) hitMessage = hit;
        else CDebug.LogError("IgEventMsgUnderAttack: init fail");
    }
}
