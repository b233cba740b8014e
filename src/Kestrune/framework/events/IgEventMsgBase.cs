namespace Kestrune.Framework;

/// <summary>An event of one player, as the bus hands it to listeners.</summary>
public abstract class IgEventMsgBase(eIgEventType eventType, int playerId)
{
    protected readonly int _playerId = playerId;
    protected readonly eIgEventType _eventType = eventType;

    public int playerId => _playerId;

    public eIgEventType eventType => _eventType;
}
