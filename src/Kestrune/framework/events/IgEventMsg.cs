namespace Kestrune.Framework;

/// <summary>An event that carries nothing beyond its type and player.</summary>
public class IgEventMsg(eIgEventType eventType, int playerId, object? param) : IgEventMsgBase(eventType, playerId)
{
    /// <summary>The parameter the event was fired with.</summary>
    protected object? Param { get; private set; } = param;

    internal override void Refill(int playerId, object? param)
    {
        base.Refill(playerId, param);
        Param = param;
    }
}
