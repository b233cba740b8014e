/*
 * Gives a death event the hit record and refill handling of its base.
 */
namespace Kestrune.Framework;

public class IgEventMsgDead(eIgEventType eventType, int playerId, object? param) : IgEventMsgUnderAttack(eventType, playerId, param);
