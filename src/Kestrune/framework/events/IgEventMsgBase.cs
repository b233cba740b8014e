namespace Kestrune.Framework;

/// <summary>
/// An event of one player, as the bus hands it to listeners. The bus refills one message per event for
/// each firing: a listener reads it during its call and copies out what it keeps.
/// </summary>
public abstract class IgEventMsgBase(eIgEventType eventType, int playerId)
{
    protected int _playerId = playerId;
    protected eIgEventType _eventType = eventType;

    public int playerId => _playerId;

    public eIgEventType eventType => _eventType;

    /// <summary>Fills the message for another firing of the same event type.</summary>
    internal virtual void Refill(int playerId, object? param) => _playerId = playerId;
}
